using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The drawing side of a scene: its cameras, renderers, batches, lights, look settings and overlays.
/// After LateUpdate every frame it culls for each enabled camera (so visibility callbacks work headless too);
/// the window host then draws what the cameras kept. One per scene, made on first use by <see cref="Of"/>.
/// </summary>
public sealed class RenderWorld : ISceneSystem
{
    [ThreadStatic] private static Scene? lastScene;
    [ThreadStatic] private static RenderWorld? lastWorld;

    private readonly List<Camera> cameras = new();
    private readonly List<Camera> cameraOrder = new();
    private readonly List<MeshRenderer> renderers = new();
    private readonly List<InstancedBatch> batches = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Light> lights = new();
    private readonly List<IOverlayRenderer> overlays = new();
    private readonly List<MeshRenderer> changed = new();
    private static readonly Action<Component> becameVisible = static c => c.OnBecameVisible();
    private static readonly Action<Component> becameInvisible = static c => c.OnBecameInvisible();
    private int stamp;

    private RenderWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>The render world of <paramref name="scene"/>, made and added as a scene system on first use.</summary>
    public static RenderWorld Of(Scene scene)
    {
        if (ReferenceEquals(scene, lastScene) && lastWorld != null) return lastWorld;
        var w = scene.GetSystem<RenderWorld>();
        if (w == null)
        {
            w = new RenderWorld(scene);
            scene.AddSystem(w);
        }
        lastScene = scene;
        lastWorld = w;
        return w;
    }

    public RenderSettings Settings { get; } = new();

    /// <summary>Window size in pixels; the window host keeps it current (1280 × 720 headless).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Enabled cameras in the order they draw (ascending depth).</summary>
    public IReadOnlyList<Camera> Cameras => cameraOrder;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<InstancedBatch> Batches => batches;
    public IReadOnlyList<ParticleSystem> ParticleSystems => particles;
    public IReadOnlyList<IOverlayRenderer> Overlays => overlays;

    /// <summary>The first enabled light, or null (the renderer then uses ambient light only).</summary>
    public Light? Sun => lights.Count > 0 ? lights[0] : null;

    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].Tag == Camera.MainCameraTag) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Adds an overlay drawn over the 3D image every frame (see <see cref="IOverlayRenderer"/>).</summary>
    public void AddOverlay(IOverlayRenderer overlay)
    {
        if (overlays.Contains(overlay)) return;
        int i = overlays.Count;
        while (i > 0 && overlays[i - 1].OverlayOrder > overlay.OverlayOrder) i--;
        overlays.Insert(i, overlay);
    }

    public void RemoveOverlay(IOverlayRenderer overlay) => overlays.Remove(overlay);

    internal void Register(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Unregister(Camera c) => cameras.Remove(c);
    internal void Register(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Unregister(Light l) => lights.Remove(l);

    internal void Register(MeshRenderer r)
    {
        if (r.slot >= 0) return;
        r.slot = renderers.Count;
        renderers.Add(r);
    }

    internal void Unregister(MeshRenderer r)
    {
        if (r.slot < 0) return;
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[r.slot] = moved;
        moved.slot = r.slot;
        renderers.RemoveAt(last);
        r.slot = -1;
        if (r.IsVisible)
        {
            r.IsVisible = false;
            if (!r.SceneObject.IsDestroyed) Scene.Send(r.SceneObject, becameInvisible, includeDisabled: true);
        }
    }

    internal void Register(InstancedBatch b)
    {
        if (b.slot >= 0) return;
        b.slot = batches.Count;
        batches.Add(b);
    }

    internal void Unregister(InstancedBatch b)
    {
        if (b.slot < 0) return;
        int last = batches.Count - 1;
        var moved = batches[last];
        batches[b.slot] = moved;
        moved.slot = b.slot;
        batches.RemoveAt(last);
        b.slot = -1;
    }

    internal void Register(ParticleSystem p)
    {
        if (p.slot >= 0) return;
        p.slot = particles.Count;
        particles.Add(p);
    }

    internal void Unregister(ParticleSystem p)
    {
        if (p.slot < 0) return;
        int last = particles.Count - 1;
        var moved = particles[last];
        particles[p.slot] = moved;
        moved.slot = p.slot;
        particles.RemoveAt(last);
        p.slot = -1;
    }

    void ISceneSystem.OnLateFrame() => CullAll();

    void ISceneSystem.Dispose()
    {
        cameras.Clear(); cameraOrder.Clear(); renderers.Clear(); batches.Clear(); particles.Clear(); lights.Clear(); overlays.Clear();
        if (ReferenceEquals(lastScene, Scene)) { lastScene = null; lastWorld = null; }
    }

    /// <summary>Culls for every enabled camera and delivers visibility changes. Runs after LateUpdate each frame.</summary>
    public void CullAll()
    {
        stamp++;
        cameraOrder.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            int at = cameraOrder.Count;
            while (at > 0 && cameraOrder[at - 1].Depth > cam.Depth) at--;
            cameraOrder.Insert(at, cam);
        }
        var main = MainCamera;
        for (int i = 0; i < batches.Count; i++) batches[i].VisibleCount = 0;
        for (int i = 0; i < cameraOrder.Count; i++) Cull(cameraOrder[i], cameraOrder[i].LastCull, cameraOrder[i] == main);

        changed.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((r.visibleStamp == stamp) != r.IsVisible) changed.Add(r);
        }
        // Callbacks may enable or disable renderers, so they run after the scan.
        for (int i = 0; i < changed.Count; i++)
        {
            var r = changed[i];
            if (r.slot < 0) continue;
            bool now = r.visibleStamp == stamp;
            if (now == r.IsVisible) continue;
            r.IsVisible = now;
            Scene.Send(r.SceneObject, now ? becameVisible : becameInvisible);
        }
    }

    /// <summary>Fills <paramref name="result"/> with what <paramref name="camera"/> sees now.</summary>
    public void Cull(Camera camera, CullResult result) => Cull(camera, result, false);

    private void Cull(Camera camera, CullResult result, bool isMain)
    {
        result.Clear();
        var frustum = camera.GetFrustum();
        var eye = camera.Transform.Position;
        float far = camera.FarClipPlane;
        var limits = camera.LayerCullDistances;
        int mask = camera.CullingMask;

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            var material = r.Material;
            if (mesh == null || material == null || mesh.TriangleCount == 0) continue;
            int layer = r.SceneObject.Layer & 31;
            if ((mask & (1 << layer)) == 0) continue;
            r.RefreshBounds();
            var c = r.BoundsCenter;
            float rad = r.BoundsRadius;
            float limit = limits[layer];
            if (limit > 0 && limit < far && Beyond(c, rad, eye, limit)) continue;
            if (!frustum.Intersects(c, rad)) continue;
            if (r.MinDrawDistance > 0 || r.MaxDrawDistance > 0)
            {
                float d2 = Vector3.DistanceSquared(r.WorldMatrix.Translation, eye);
                if (d2 < r.MinDrawDistance * r.MinDrawDistance) continue;
                if (r.MaxDrawDistance > 0 && d2 >= r.MaxDrawDistance * r.MaxDrawDistance) continue;
            }
            r.visibleStamp = stamp;
            if (material.IsTransparent)
            {
                int n = result.transparent.Count;
                if (n == result.transparentKeys.Length)
                {
                    Array.Resize(ref result.transparentKeys, n * 2);
                    Array.Resize(ref result.transparentSorted, n * 2);
                }
                // Negative squared distance: an ascending sort puts the farthest first.
                result.transparentKeys[n] = -Vector3.DistanceSquared(c, eye);
                result.transparentSorted[n] = r;
                result.transparent.Add(r);
            }
            else
            {
                int n = result.opaque.Count;
                if (n == result.opaqueKeys.Length)
                {
                    Array.Resize(ref result.opaqueKeys, n * 2);
                    Array.Resize(ref result.opaqueSorted, n * 2);
                }
                // Nearest point of the bounding sphere first. Level flat pieces (ground, roads, lots, low terrain) hide
                // almost nothing but cover much of the screen, so they go after everything that stands up, the parts
                // of them behind buildings and cars then failing the depth test instead of being shaded and drawn
                // over; among themselves the smaller first, since a lot or a street lies on the terrain, not under it.
                result.opaqueKeys[n] = IsLevelFlat(r, mesh) ? FlatSortOffset + rad : Vector3.Distance(c, eye) - rad;
                result.opaqueSorted[n] = r;
                result.opaque.Add(r);
            }
        }
        if (result.transparent.Count > 1) Array.Sort(result.transparentKeys, result.transparentSorted, 0, result.transparent.Count);
        if (result.opaque.Count > 1)
        {
            // Near to far, so under a software rasteriser hidden surfaces fail the depth test before shading.
            int n = result.opaque.Count;
            Array.Sort(result.opaqueKeys, result.opaqueSorted, 0, n);
            for (int k = 0; k < n; k++) result.opaque[k] = result.opaqueSorted[k];
        }

        for (int i = 0; i < batches.Count; i++)
        {
            var b = batches[i];
            if (b.Mesh == null || b.Material == null || b.Count == 0 || b.Mesh.TriangleCount == 0) continue;
            int layer = b.SceneObject.Layer & 31;
            if ((mask & (1 << layer)) == 0) continue;
            b.Refresh();
            float limit = limits[layer];
            bool useLimit = limit > 0 && limit < far;
            float minD = b.MinDrawDistance, maxD = b.MaxDrawDistance;
            bool useBand = minD > 0 || maxD > 0;
            float min2 = minD * minD, max2 = maxD > 0 ? maxD * maxD : float.MaxValue;
            if (!frustum.Intersects(b.allCenter, b.allRadius)) continue;
            if (useLimit && Beyond(b.allCenter, b.allRadius, eye, limit)) continue;
            int start = result.instanceCount;
            int need = start + b.Count;
            if (need > result.instances.Length) Array.Resize(ref result.instances, Math.Max(need, result.instances.Length * 2));
            var spheres = b.spheres;
            var gpu = b.gpu;
            var dst = result.instances;
            int w = start;
            for (int k = 0; k < b.Count; k++)
            {
                var s = spheres[k];
                var c = new Vector3(s.X, s.Y, s.Z);
                if (useLimit && Beyond(c, s.W, eye, limit)) continue;
                if (!frustum.Intersects(c, s.W)) continue;
                if (useBand)
                {
                    ref readonly var g = ref gpu[k];
                    float d2 = Vector3.DistanceSquared(new Vector3(g.M14, g.M24, g.M34), eye);
                    if (d2 < min2 || d2 >= max2) continue;
                }
                dst[w++] = gpu[k];
            }
            if (w == start) continue;
            result.instanceCount = w;
            result.batches.Add(new CullResult.BatchSlice(b, start, w - start));
            if (isMain) b.VisibleCount = w - start;
        }

        // Particle effects: whole effects, farthest first, drawn after every transparent surface.
        for (int i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (p.ParticleCount == 0) continue;
            int layer = p.SceneObject.Layer & 31;
            if ((mask & (1 << layer)) == 0) continue;
            if (!frustum.Intersects(p.boundsCenter, p.boundsRadius)) continue;
            float key = -Vector3.DistanceSquared(p.boundsCenter, eye);
            int at = result.particles.Count;
            result.particles.Add(p);
            result.particleKeys.Add(key);
            while (at > 0 && result.particleKeys[at - 1] > key)
            {
                result.particles[at] = result.particles[at - 1];
                result.particleKeys[at] = result.particleKeys[at - 1];
                at--;
            }
            result.particles[at] = p;
            result.particleKeys[at] = key;
        }
    }

    private const float FlatSortOffset = 1e7f;

    /// <summary>
    /// True for a mesh whose height is under a fortieth of its width and whose up axis points up in the world: a
    /// piece of ground, not a wall or a roof edge that could stand in front of something.
    /// </summary>
    internal static bool IsLevelFlat(MeshRenderer r, Mesh mesh)
    {
        var e = mesh.BoundsExtents;
        ref readonly var m = ref r.worldMatrixRef;
        float upLen2 = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        if (upLen2 <= 0f || m.M22 * m.M22 < 0.9f * upLen2) return false;
        float height = e.Y * MathF.Sqrt(upLen2);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13), sz = MathF.Sqrt(m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);
        float width = MathF.Max(e.X * sx, e.Z * sz);
        return height * 40f < width;
    }

    private static bool Beyond(Vector3 c, float radius, Vector3 eye, float limit)
    {
        float reach = limit + radius;
        return Vector3.DistanceSquared(c, eye) > reach * reach;
    }

    /// <summary>Largest axis scale of a row-vector matrix (length of its longest basis row).</summary>
    internal static float MaxAxisScale(in Matrix4x4 m)
    {
        float x = m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13;
        float y = m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23;
        float z = m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33;
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }
}
