namespace Medivex.Controls;

/// <summary>One connected controller as the platform reports it, classified by its name.</summary>
public sealed class ControllerData
{
    public InputManager.ButtonMapType Type;

    /// <summary>The controller's name as the platform reports it, lower-cased ("" for an empty slot).</summary>
    public string RefName;

    public bool IsTriggersFlipped;
    public bool IsDS3;

    public ControllerData(InputManager.ButtonMapType InType, string InRefName, bool InIsTriggersFlipped, bool InIsDS3)
    {
        Type = InType;
        RefName = InRefName;
        IsTriggersFlipped = InIsTriggersFlipped;
        IsDS3 = InIsDS3;
    }
}
