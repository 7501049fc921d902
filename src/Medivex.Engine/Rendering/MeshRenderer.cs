using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// Draws a mesh with a material at its object's transform. While enabled and active it is culled each frame
/// against every enabled camera (frustum, culling mask, per-layer distance); <see cref="IsVisible"/> follows,
/// and the object's components get OnBecameVisible / OnBecameInvisible when it changes.
/// </summary>
public sealed class MeshRenderer : Component
{
    internal int slot = -1;
    internal int visibleStamp;
    private int cachedTransformVersion = -1;
    private int cachedMeshVersion = -1;
    private Mesh? cachedMesh;
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private Vector3 worldCenter;
    private float worldRadius;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }

    /// <summary>
    /// Distance band in which this renderer draws, measured from the camera to the object's position:
    /// from <see cref="MinDrawDistance"/> up to, not including, <see cref="MaxDrawDistance"/> (0 = no upper
    /// bound). Two renderers on objects at the same place, the near one's maximum equal to the far one's
    /// minimum, make a level-of-detail pair of which exactly one draws. Layer cull distances still apply.
    /// </summary>
    public float MinDrawDistance { get; set; }
    public float MaxDrawDistance { get; set; }

    /// <summary>Seen by at least one camera at the last cull.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>World bounding sphere (refreshed by culling; call <see cref="RefreshBounds"/> for an up-to-date value).</summary>
    public Vector3 BoundsCenter => worldCenter;
    public float BoundsRadius => worldRadius;

    /// <summary>Local-to-world matrix as last refreshed.</summary>
    public Matrix4x4 WorldMatrix => worldMatrix;
    internal ref readonly Matrix4x4 worldMatrixRef => ref worldMatrix;

    protected internal override void OnEnable() => RenderWorld.Of(Scene).Register(this);
    protected internal override void OnDisable() => RenderWorld.Of(Scene).Unregister(this);

    /// <summary>Recomputes the world matrix and bounding sphere when the transform or mesh changed.</summary>
    public void RefreshBounds()
    {
        var t = Transform;
        int tv = t.Version;
        var mesh = Mesh;
        int mv = mesh?.Version ?? -1;
        if (tv == cachedTransformVersion && mesh == cachedMesh && mv == cachedMeshVersion) return;
        cachedTransformVersion = tv; cachedMesh = mesh; cachedMeshVersion = mv;
        worldMatrix = t.LocalToWorldMatrix;
        if (mesh == null) { worldCenter = t.Position; worldRadius = 0; return; }
        worldCenter = Vector3.Transform(mesh.BoundsCenter, worldMatrix);
        worldRadius = mesh.BoundsRadius * RenderWorld.MaxAxisScale(worldMatrix);
    }
}
