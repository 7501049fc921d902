using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Player;

/// <summary>One hand tool of the walking player: its kind and the model shown in the first-person view while it is held.</summary>
public sealed class FPSTool
{
    public FPSToolType ToolType = FPSToolType.NONE;

    /// <summary>The tool's model under the walking character; active exactly while the tool is in hand.</summary>
    public SceneObject? Model;

    public FPSTool() { }

    public FPSTool(FPSToolType toolType, SceneObject? model)
    {
        ToolType = toolType;
        Model = model;
    }
}
