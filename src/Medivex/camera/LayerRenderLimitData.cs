namespace Medivex.Cameras;

/// <summary>How far a camera draws the objects of one named layer.</summary>
public sealed class LayerRenderLimitData
{
    public string LayerName = "";

    /// <summary>World units.</summary>
    public float RenderDistance = 200f;
}
