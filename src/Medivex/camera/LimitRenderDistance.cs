using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Cameras;

/// <summary>
/// Gives the camera on its object per-layer draw distances from <see cref="RenderLimitData"/>: objects on a
/// listed layer are not drawn beyond its distance; other layers keep the far plane. A later entry for the
/// same layer wins; names that are not layers are skipped.
/// </summary>
public sealed class LimitRenderDistance : Component
{
    public const int LayerCount = Layers.Count;

    public Camera? SelfCamera { get; private set; }

    /// <summary>Scene-set, read at creation.</summary>
    public List<LayerRenderLimitData> RenderLimitData = new();

    protected override void Awake()
    {
        SelfCamera = GetComponent<Camera>();
        if (SelfCamera == null)
        {
            Log.Error("LimitRenderDistance was not attached to a camera! (" + SceneObject.Name + ")");
            return;
        }
        var distances = new float[LayerCount];
        for (int i = 0; i < RenderLimitData.Count; i++)
        {
            var entry = RenderLimitData[i];
            if (entry == null) continue;
            int layer = LayerMask.NameToLayer(entry.LayerName);
            if (layer < 0 || layer >= LayerCount) continue;
            distances[layer] = entry.RenderDistance;
        }
        SelfCamera.LayerCullDistances = distances;
    }
}
