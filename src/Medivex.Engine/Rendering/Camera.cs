using System.Numerics;

namespace Medivex.Engine;

/// <summary>What a camera fills its image with before drawing.</summary>
public enum CameraClear
{
    /// <summary>A vertical gradient from <see cref="RenderSettings.SkyColor"/> to <see cref="RenderSettings.SkyHorizonColor"/>.</summary>
    Sky,
    /// <summary><see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
}

/// <summary>
/// A perspective view of the scene from its object's transform, looking along the transform's forward (+Z)
/// with +X to the right of the image and +Y up. Screen points are pixels with the origin at the top left of
/// the image and y down (as mouse and touch positions and the interface), z = depth along the camera's
/// forward in world units; viewport points are the same with x and y in 0..1 ((0, 0) top left).
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private float fieldOfView = 60f;
    private float near = 0.3f;
    private float far = 1000f;

    /// <summary>The enabled camera tagged "MainCamera" in the current scene, else the first enabled camera; null when none.</summary>
    public static Camera? Main => Scene.Current is { IsDisposed: false } s ? RenderWorld.Of(s).MainCamera : null;

    /// <summary>Vertical field of view in degrees (1..179).</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1f, 179f); }

    /// <summary>World units.</summary>
    public float NearClipPlane { get => near; set => near = MathF.Max(1e-4f, value); }
    public float FarClipPlane { get => far; set => far = MathF.Max(near + 1e-3f, value); }

    /// <summary>
    /// Per-layer draw distance in world units, 32 entries (0 = up to the far plane). An object on layer L is
    /// skipped when its bounding sphere lies wholly beyond LayerCullDistances[L] from the camera.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => layerCullDistances;
        set
        {
            if (value == null || value.Length != 32) throw new ArgumentException("Layer cull distances need exactly 32 entries.");
            layerCullDistances = value;
        }
    }
    private float[] layerCullDistances = new float[32];

    /// <summary>Bit L set = layer L is drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClear ClearMode { get; set; } = CameraClear.Sky;
    public Color ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras draw in ascending depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the window.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Full-screen pass over this camera's image before the interface (null = none).</summary>
    public PostEffect? PostEffect { get; set; }

    /// <summary>Pixel size of the image: the target texture, else the window (1280 × 720 headless).</summary>
    public int PixelWidth => TargetTexture?.Width ?? World.ScreenWidth;
    public int PixelHeight => TargetTexture?.Height ?? World.ScreenHeight;
    public float Aspect => PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;

    /// <summary>What this camera saw at the last cull (after LateUpdate each frame).</summary>
    public CullResult LastCull { get; } = new();

    private RenderWorld World => RenderWorld.Of(Scene);

    protected internal override void OnEnable() => World.Register(this);
    protected internal override void OnDisable() => World.Unregister(this);

    /// <summary>World to camera space (x right, y up, z forward), row-vector convention.</summary>
    public Matrix4x4 ViewMatrix => ViewFrom(Transform.Position, Transform.Rotation);

    /// <summary>Camera space to OpenGL clip space (depth -w..w), row-vector convention, for this camera's aspect.</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(fieldOfView, Aspect, near, far);

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    public static Matrix4x4 ViewFrom(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));

    /// <summary>
    /// A perspective projection for a camera looking along +Z (left-handed view space): clip x = x·f/aspect,
    /// clip y = y·f, clip w = z, and depth -1 at <paramref name="near"/> to +1 at <paramref name="far"/>.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathUtil.Deg2Rad * 0.5f);
        float range = far - near;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / range, 1,
            0, 0, -2f * far * near / range, 0);
    }

    /// <summary>Pixels from the top left (y down); z is the depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    /// <summary>0..1 across the image from the top left (y down); z is the depth in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewProjectionMatrix);
        float w = clip.W;
        if (MathF.Abs(w) < 1e-7f) w = 1e-7f;
        return new Vector3(clip.X / w * 0.5f + 0.5f, 0.5f - clip.Y / w * 0.5f, clip.W);
    }

    /// <summary>The world point at viewport (x, y) and depth z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        return Transform.Position + Vector3.Transform(dir * viewport.Z, Transform.Rotation);
    }

    /// <summary>The world point at screen pixel (x, y from the top left, y down) and depth z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
        => ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    /// <summary>A ray from the near plane through screen pixel (x, y from the top left, y down).</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(new Vector2(screen.X / PixelWidth, screen.Y / PixelHeight));

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var dir = ViewDirection(viewport.X, viewport.Y);
        var rot = Transform.Rotation;
        return new Ray(Transform.Position + Vector3.Transform(dir * near, rot), Vector3.Transform(dir, rot));
    }

    // Camera-space direction with z = 1 through a viewport point.
    private Vector3 ViewDirection(float vx, float vy)
    {
        float t = MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * t * Aspect, (1f - vy * 2f) * t, 1f);
    }

    /// <summary>The view volume, in world space.</summary>
    public Frustum GetFrustum() => Frustum.FromViewProjection(ViewProjectionMatrix);
}
