using Medivex.Engine;
using Medivex.World;

namespace Medivex.Content;

/// <summary>Puts a map's sky, ambient light and fog into the render settings whenever the map is switched on.</summary>
public sealed class MapLookApplier : Component
{
    public MapLook? Look { get; set; }

    protected override void OnEnable() => Look?.Apply(RenderWorld.Of(Scene).Settings);
}
