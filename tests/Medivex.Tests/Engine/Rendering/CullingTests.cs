/*
 * Checks which renderers and instances a camera sees, the order it lists them in, and how static
 * parts are merged into fewer meshes. CullingTests places boxes in front of one main camera, runs
 * a frame so that culling happens, then reads IsVisible, VisibleCount or the camera's LastCull.
 * Changes to objects or the camera show up after the next frame. StaticBatchTests builds merged
 * renderers and compares their counts and bounds with the parts that went in.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Rendering;

[Collection("Game")]
public class CullingTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly Camera cam;
    /// <summary>
    /// Its bounding sphere has a radius of √3 / 2, about 0.87, which Renderer's size parameter
    /// multiplies.
    /// </summary>
    private readonly Mesh unitBox = MeshBuilder.Box(Vector3.One);
    private readonly Material opaque = new(Color.Gray);

    public CullingTests()
    {
        var o = fx.Create("cam");
        // The tag makes this the main camera ahead of any other, which the main camera test relies
        // on and then takes away.
        o.Tag = Camera.MainCameraTag;
        cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 500f;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Has to sit on the same object as the renderer whose changes it records.
    /// </summary>
    private sealed class VisibilityLog : Component
    {
        public readonly List<string> Events = new();
        protected override void OnBecameVisible() => Events.Add("visible");
        protected override void OnBecameInvisible() => Events.Add("invisible");
    }

    /// <summary>
    /// Objects share one mesh and material unless a test replaces them, so position, layer and
    /// scale are what tell them apart.
    /// </summary>
    private MeshRenderer Renderer(Vector3 position, int layer = 0, float size = 1f)
    {
        var o = fx.Create("box");
        o.Layer = layer;
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = unitBox;
        r.Material = opaque;
        return r;
    }

    /// <summary>
    /// The half width of the view is about 1.03 times the depth. At depth 20 the right edge is near
    /// x = 20.5, so the centre at x = 25 lies about 3.1 m outside the side plane, well within the
    /// 17.3 m sphere of a box of size 20. The unit box at x = 40 is 13.6 m outside and is culled.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 20, 1, true)]      // straight ahead
    [InlineData(0, 0, -20, 1, false)]    // behind
    [InlineData(40, 0, 20, 1, false)]    // far outside the right edge of a 60° view
    [InlineData(-40, 0, 20, 1, false)]   // and the left
    [InlineData(0, 30, 20, 1, false)]    // above the top edge
    [InlineData(0, 0, 520, 1, false)]    // beyond the far plane
    [InlineData(0, 0, 499.8, 1, true)]   // its sphere still reaches inside the far plane
    [InlineData(0, 0, 0.1, 1, true)]     // around the camera, crossing the near plane
    [InlineData(25, 0, 20, 20, true)]    // centre outside the view, but a big object reaches in
    public void Renderers_are_culled_on_their_bounding_spheres(float x, float y, float z, float size, bool visible)
    {
        var r = Renderer(new Vector3(x, y, z), size: size);
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(visible, r.IsVisible);
    }

    [Fact]
    public void Per_layer_cull_distances_limit_only_their_layer()
    {
        var near8 = Renderer(new Vector3(0, 0, 40), layer: 8);
        var far8 = Renderer(new Vector3(0, 0, 80), layer: 8);
        var far0 = Renderer(new Vector3(0, 0, 80), layer: 0);
        var far9 = Renderer(new Vector3(0, 0, 300), layer: 9);
        // One entry per layer, indexed by layer number.
        var d = new float[32];
        d[8] = 60f;      // 0 everywhere else: the far plane
        cam.LayerCullDistances = d;
        fx.Host.RunFrame(1f / 60f);
        Assert.True(near8.IsVisible);
        Assert.False(far8.IsVisible);
        Assert.True(far0.IsVisible);
        Assert.True(far9.IsVisible);

        // A limit beyond the far plane does not extend the view.
        d[9] = 1000f;
        // At 600 m the box is within its layer's new 1000 m limit but past the 500 m far plane,
        // and the nearer of the two limits wins.
        far9.Transform.Position = new Vector3(0, 0, 600);
        fx.Host.RunFrame(1f / 60f);
        Assert.False(far9.IsVisible);
    }

    [Fact]
    public void The_culling_mask_hides_whole_layers()
    {
        var a = Renderer(new Vector3(0, 0, 20), layer: 3);
        var b = Renderer(new Vector3(1, 0, 20), layer: 4);
        // The mask has every bit set but bit 3, so layer 4 stays in view.
        cam.CullingMask = ~(1 << 3);
        fx.Host.RunFrame(1f / 60f);
        Assert.False(a.IsVisible);
        Assert.True(b.IsVisible);
    }

    [Fact]
    public void Visibility_callbacks_fire_once_per_change()
    {
        var r = Renderer(new Vector3(0, 0, 20));
        var log = r.SceneObject.AddComponent<VisibilityLog>();
        // Three frames in view must give a single "visible" event, because callbacks follow
        // changes and not frames.
        fx.Host.RunFrames(3);
        r.Transform.Position = new Vector3(0, 0, -20);
        fx.Host.RunFrames(2);
        r.Transform.Position = new Vector3(0, 0, 30);
        fx.Host.RunFrame(1f / 60f);
        r.Enabled = false;             // switched off while seen: it stops being visible
        fx.Host.RunFrames(2);
        Assert.Equal(new[] { "visible", "invisible", "visible", "invisible" }, log.Events);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Moving_the_camera_is_enough_to_change_visibility()
    {
        var r = Renderer(new Vector3(0, 0, 20));
        fx.Host.RunFrame(1f / 60f);
        Assert.True(r.IsVisible);
        // The renderer itself is untouched, so visibility cannot be something that is refreshed
        // only when the object moves.
        cam.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        fx.Host.RunFrame(1f / 60f);
        Assert.False(r.IsVisible);
    }

    [Fact]
    public void Parent_moves_refresh_child_bounds()
    {
        var parent = fx.Create("parent");
        var r = Renderer(new Vector3(0, 0, 20));
        // The parent is at the origin and the child keeps its place at z = 20. Moving the parent
        // to -100 therefore takes the child to -80.
        r.Transform.SetParent(parent.Transform, keepWorldPose: true);
        fx.Host.RunFrame(1f / 60f);
        Assert.True(r.IsVisible);
        parent.Transform.Position = new Vector3(0, 0, -100);
        fx.Host.RunFrame(1f / 60f);
        Assert.False(r.IsVisible);
        Assert.Equal(-80f, r.BoundsCenter.Z, 1e-3f);
    }

    [Fact]
    public void Instanced_batches_cull_each_instance()
    {
        var b = fx.Create("batch").AddComponent<InstancedBatch>();
        b.Mesh = unitBox;
        b.Material = opaque;
        b.Add(new Vector3(0, 0, 20));      // visible
        b.Add(new Vector3(0, 0, -20));     // behind
        b.Add(new Vector3(100, 0, 20));    // off to the side
        // Add returns the instance's index, which Set and InstanceSphere take.
        int last = b.Add(new Vector3(2, 0, 30));
        // Set replaces the whole matrix. Scale comes first so that it does not stretch the offset:
        // the instance is 4 m wide and centred at (3, 0, 40).
        b.Set(last, Matrix4x4.CreateScale(4) * Matrix4x4.CreateTranslation(3, 0, 40));
        var d = new float[32];
        cam.LayerCullDistances = d;
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(2, b.VisibleCount);
        Assert.Equal(2, cam.LastCull.InstanceCount);
        // W holds the sphere's radius, here 4 × √3 / 2, about 3.46.
        Assert.Equal(4f * MathF.Sqrt(3f) / 2f, b.InstanceSphere(last).W, 1e-4f);

        // Moving the batch object moves every instance.
        b.Transform.Position = new Vector3(0, 0, 60);
        // The instances are now at depths 80, 40, 80 and 100. The one at x = 100 is still outside,
        // as the view reaches about x = 82 at depth 80.
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(3, b.VisibleCount);

        // The array was handed over earlier and is changed in place. The new limit must work
        // without assigning it again, so the camera reads the caller's array when it culls.
        d[0] = 70f;
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(1, b.VisibleCount);   // only the instance now 40 m ahead is within 70 m
    }

    [Fact]
    public void Transparent_renderers_come_after_opaque_ones_farthest_first()
    {
        var glass = new Material(new Color(1, 1, 1, 0.5f));
        var o1 = Renderer(new Vector3(0, 0, 10));
        // The depths 15, 40 and 25 are deliberately out of order, so creation order cannot pass
        // for sorting. Blending needs what lies behind to be drawn first.
        var t1 = Renderer(new Vector3(0, 0, 15)); t1.Material = glass;
        var t2 = Renderer(new Vector3(0, 0, 40)); t2.Material = glass;
        var t3 = Renderer(new Vector3(0, 0, 25)); t3.Material = glass;
        fx.Host.RunFrame(1f / 60f);
        var c = cam.LastCull;
        Assert.Equal(1, c.OpaqueCount);
        Assert.Equal(3, c.TransparentCount);
        // The list holds opaque renderers first, so the transparent ones start at index
        // OpaqueCount, here 1.
        Assert.Same(o1, c.GetRenderer(0));
        Assert.Same(t2, c.GetRenderer(1));
        Assert.Same(t3, c.GetRenderer(2));
        Assert.Same(t1, c.GetRenderer(3));
    }

    [Fact]
    public void Opaque_renderers_come_nearest_first_by_the_near_side_of_their_bounds()
    {
        var mid = Renderer(new Vector3(0, 0, 30));
        var far = Renderer(new Vector3(0, 0, 90));
        var near = Renderer(new Vector3(0, 0, 10));
        // A big area mesh whose centre is farther than the small box but whose near side is closest.
        var area = Renderer(new Vector3(0, 0, 60), size: 100f);
        // The near side is that of the bounding sphere. The area's sphere has a radius of 86.6 and
        // starts at 60 - 86.6 = -26.6, ahead of the small box at about 9.1. Its box face, at z =
        // 10, would come after that box's face at 9.5.
        fx.Host.RunFrame(1f / 60f);
        var c = cam.LastCull;
        Assert.Equal(4, c.OpaqueCount);
        Assert.Same(area, c.GetRenderer(0));
        Assert.Same(near, c.GetRenderer(1));
        Assert.Same(mid, c.GetRenderer(2));
        Assert.Same(far, c.GetRenderer(3));

        // The order follows the camera.
        cam.Transform.Position = new Vector3(0, 0, 120);
        cam.Transform.Rotation = MathUtil.FromEuler(0, 180, 0);
        fx.Host.RunFrame(1f / 60f);
        // c was fetched before this frame, yet it shows the new order: the cull result is reused,
        // so earlier readings do not survive another frame. From z = 120 looking back, the boxes
        // are 30, 90 and 110 m away.
        Assert.Same(area, c.GetRenderer(0));
        Assert.Same(far, c.GetRenderer(1));
        Assert.Same(near, c.GetRenderer(3));
    }

    [Fact]
    public void Level_flat_pieces_come_after_standing_ones_and_smaller_before_larger()
    {
        var slab = MeshBuilder.Box(new Vector3(1f, 0.01f, 1f));
        // Scaling x and z alone keeps the slab 0.01 thick at any width, so it stays flat. The
        // optional turn is what stands a slab up.
        MeshRenderer Flat(Vector3 at, float width, Quaternion? turn = null)
        {
            var r = Renderer(at);
            r.Mesh = slab;
            r.Transform.LocalScale = new Vector3(width, 1f, width);
            if (turn is { } q) r.Transform.Rotation = q;
            return r;
        }
        // The terrain reaches nearest the camera and the street lies on it; both would sort first by their near side.
        var terrain = Flat(new Vector3(0, -0.5f, 200), 600f);
        var street = Flat(new Vector3(0, 0, 40), 60f);
        var far = Renderer(new Vector3(0, 0, 90));
        var near = Renderer(new Vector3(0, 0, 10));
        // A thin slab stood on its edge is a wall that can hide what is behind it: it keeps its place by distance.
        var wall = Flat(new Vector3(0, 0, 50), 20f, MathUtil.FromEuler(90, 0, 0));
        // By near side alone the terrain (about -224) and the street (about -2) would lead. As
        // flat pieces they go last instead, the 60 m street before the 600 m terrain, while the
        // wall sorts at about 36, between the boxes at 9 and 89.
        fx.Host.RunFrame(1f / 60f);
        var c = cam.LastCull;
        Assert.Equal(5, c.OpaqueCount);
        Assert.Same(near, c.GetRenderer(0));
        Assert.Same(wall, c.GetRenderer(1));
        Assert.Same(far, c.GetRenderer(2));
        Assert.Same(street, c.GetRenderer(3));
        Assert.Same(terrain, c.GetRenderer(4));
    }

    /// <summary>
    /// The maximum is exclusive and the minimum inclusive, so a shared switch distance leaves
    /// neither a gap nor a double.
    /// </summary>
    [Theory]
    [InlineData(20f, true, false)]
    [InlineData(79.9f, true, false)]
    [InlineData(80f, false, true)]      // the switch distance belongs to the far version
    [InlineData(300f, false, true)]
    public void A_draw_distance_pair_shows_exactly_one_version(float distance, bool nearShown, bool farShown)
    {
        var nearVersion = Renderer(new Vector3(0, 0, distance));
        nearVersion.MaxDrawDistance = 80f;
        // The larger size gives this version a sphere of radius 2.6 against 0.87. Measured to the
        // sphere's near side the two would switch at different distances, so both have to be
        // measured to the common centre.
        var farVersion = Renderer(new Vector3(0, 0, distance), size: 3f);   // other bounds, same place
        farVersion.MinDrawDistance = 80f;
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(nearShown, nearVersion.IsVisible);
        Assert.Equal(farShown, farVersion.IsVisible);
    }

    [Fact]
    public void Instanced_draw_distance_bands_split_instances_between_two_batches()
    {
        // Both batches hold the same five instances, so the bands alone decide which batch draws
        // each one. The scale grows with z to give every instance different bounds.
        InstancedBatch Batch(float min, float max)
        {
            var b = fx.Create("batch").AddComponent<InstancedBatch>();
            b.Mesh = unitBox;
            b.Material = opaque;
            b.MinDrawDistance = min;
            b.MaxDrawDistance = max;
            foreach (float z in new[] { 10f, 49f, 50f, 120f, 400f }) b.Add(Matrix4x4.CreateScale(1f + z / 100f) * Matrix4x4.CreateTranslation(0, 0, z));
            return b;
        }
        var nearTrees = Batch(0, 50f);
        // A maximum of 0 means no upper limit. This band takes 50 and 120, the layer limit of 200
        // m cuts 400, and the near band takes 10 and 49.
        var farTrees = Batch(50f, 0);
        var d = new float[32];
        d[0] = 200f;   // the layer limit still applies to the far band
        cam.LayerCullDistances = d;
        fx.Host.RunFrame(1f / 60f);
        Assert.Equal(2, nearTrees.VisibleCount);
        Assert.Equal(2, farTrees.VisibleCount);
        Assert.Equal(4, cam.LastCull.InstanceCount);
    }

    [Fact]
    public void Main_camera_is_the_tagged_one_else_the_first_enabled()
    {
        var other = fx.Create("other").AddComponent<Camera>();
        Assert.Same(cam, Camera.Main);
        // With no tagged camera left, the choice falls to the first enabled one, and cam was
        // created before other.
        cam.SceneObject.Tag = "Untagged";
        Assert.Same(cam, Camera.Main);
        cam.Enabled = false;
        Assert.Same(other, Camera.Main);
        // An inactive object rules its camera out just as disabling the camera does. With none
        // left the result is null.
        other.SceneObject.SetActive(false);
        Assert.Null(Camera.Main);
    }

    [Fact]
    public void Culling_a_warm_city_allocates_nothing()
    {
        // The fixed seed gives the same layout on each run, so the lists grow to the same sizes.
        var rnd = new Random(7);
        for (int i = 0; i < 300; i++) Renderer(new Vector3(rnd.Next(-200, 200), 0, rnd.Next(-50, 400)), layer: i % 4);
        var b = fx.Create("batch").AddComponent<InstancedBatch>();
        b.Mesh = unitBox;
        b.Material = opaque;
        for (int i = 0; i < 1000; i++) b.Add(new Vector3(rnd.Next(-300, 300), 0, rnd.Next(-300, 300)));
        var glass = new Material(new Color(1, 1, 1, 0.3f));
        // Transparent renderers, draw distances and a batch with a minimum distance are mixed in,
        // so that their paths through culling are measured as well.
        for (int i = 0; i < 40; i++) Renderer(new Vector3(rnd.Next(-50, 50), 0, rnd.Next(5, 200))).Material = glass;
        for (int i = 0; i < 40; i++) Renderer(new Vector3(rnd.Next(-50, 50), 0, rnd.Next(5, 200))).MaxDrawDistance = 100f;
        b.MinDrawDistance = 20f;
        var world = RenderWorld.Of(fx.Scene);
        // 50 turns of 7.2° make a full circle. Calling CullAll directly, instead of running
        // frames, keeps allocations by the rest of the engine out of the measurement.
        void TurnAround()
        {
            for (int i = 0; i < 50; i++)
            {
                cam.Transform.Rotation = MathUtil.FromEuler(0, i * 7.2f, 0);
                world.CullAll();
            }
        }
        TurnAround();   // lists reach their working size
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The second round repeats the same angles, so it needs no more room than the first. The
        // counter covers this thread, so work moved to another thread would not be counted.
        TurnAround();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a pass in which nothing was culled in: an empty view would allocate
        // nothing either.
        Assert.True(cam.LastCull.OpaqueCount + cam.LastCull.InstanceCount > 0);
    }
}

/// <summary>
/// Covers both ways to merge: parts added by hand to a StaticBatch, and the children of an existing
/// object through CombineChildren.
/// </summary>
[Collection("Game")]
public class StaticBatchTests : IDisposable
{
    private readonly EngineFixture fx = new();
    public void Dispose() => fx.Dispose();

    [Fact]
    public void Parts_merge_per_area_material_and_layer_and_keep_their_geometry()
    {
        var box = MeshBuilder.Box(Vector3.One);
        var brick = new Material(Color.Red, "brick");
        var glass = new Material(Color.Blue, "glass");
        // Cells are 50 m wide, so parts at x = 0 to 38 fall in one and those at 100 to 138 in
        // another.
        var batch = new StaticBatch(cellSize: 50f);
        for (int i = 0; i < 40; i++)
        {
            // x 0..39 in cell 0, x 100..139 in cell 2; alternate materials; every tenth on layer 5
            float x = i < 20 ? i * 2 : 100 + (i - 20) * 2;
            // Every tenth index is even, so the parts on layer 5 are brick without exception.
            batch.Add(box, Matrix4x4.CreateTranslation(x, 0, 10), i % 2 == 0 ? brick : glass, null, i % 10 == 0 ? 5 : 0);
        }
        var renderers = batch.Build(fx.Scene);
        Assert.Equal(6, renderers.Count);     // 2 areas × 2 materials, plus the layer-5 parts (brick only) in each area
        // Equal totals show that no part was lost or merged twice.
        Assert.Equal(40 * box.VertexCount, renderers.Sum(r => r.Mesh!.VertexCount));
        Assert.Equal(40 * box.TriangleCount, renderers.Sum(r => r.Mesh!.TriangleCount));
        Assert.All(renderers.Where(r => r.SceneObject.Layer == 5), r => Assert.Same(brick, r.Material));
        var far = renderers.Where(r => r.Mesh!.BoundsCenter.X > 90).ToList();
        // The mesh bounds are compared with world x, so the vertices have to include each part's
        // position. The leftmost box in this area starts at 100 - 0.5 = 99.5.
        Assert.All(far, r => Assert.InRange(r.Mesh!.BoundsCenter.X - r.Mesh.BoundsExtents.X, 99f, 140f));
    }

    [Fact]
    public void Combining_children_switches_the_originals_off_and_keeps_world_positions()
    {
        var root = fx.Create("block");
        root.Transform.Position = new Vector3(10, 0, 0);
        var mat = new Material(Color.Gray);
        var originals = new List<MeshRenderer>();
        for (int i = 0; i < 5; i++)
        {
            var o = fx.Create("part" + i, root.Transform);
            // The root is at x = 10, so the parts stand at world x = 10, 13, 16, 19 and 22.
            o.Transform.LocalPosition = new Vector3(i * 3, 0, 20);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(Vector3.One);
            r.Material = mat;
            originals.Add(r);
        }
        // One material, one layer and a 100 m cell that holds all five parts must give a single
        // renderer.
        var merged = StaticBatch.CombineChildren(root.Transform, 100f);
        var only = Assert.Single(merged);
        // Left on, the originals would be drawn on top of the merged mesh.
        Assert.All(originals, r => Assert.False(r.Enabled));
        Assert.Same(root.Transform, only.Transform.Parent);
        fx.Host.RunFrame(1f / 60f);
        // Bounds are refreshed before they are read. The parts span x = 9.5 to 22.5 with the
        // centre at 16, and counting the root's offset twice would give 26.
        only.RefreshBounds();
        // World span of the parts: x from 10 - 0.5 to 10 + 12 + 0.5.
        Assert.Equal(16f, only.BoundsCenter.X, 1e-3f);
        Assert.Equal(20f, only.BoundsCenter.Z, 1e-3f);
        Assert.False(only.IsVisible);   // no camera in this scene sees it
    }
}
