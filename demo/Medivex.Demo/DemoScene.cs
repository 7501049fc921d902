/*
 * Fills a scene with a repeatable city on a square grid centred on the origin, and returns the
 * parts that tests and benchmarks need. Build sets light and fog, lays the ground, has
 * BuildStreets merge the roads, markings and pavements into three meshes, then adds buildings and
 * trees as instances. IsPark decides for all of these which blocks stay free of buildings.
 * Positions derive from Pitch and half, so the streets and the instances must keep using the same
 * formulas to stay aligned. Orbit then moves the camera each frame.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Demo;

/// <summary>
/// A small lit city for the window smoke test and the render benchmark: ground, roads with markings,
/// pavements, instanced buildings in a few colours, instanced trees, sun, sky and fog, and a camera that
/// slowly circles the centre.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// 96 blocks are not parks, so 500 means five full passes of 96 (480) and 20 buildings of a
    /// sixth.
    /// </summary>
    public const int DefaultBuildingCount = 500;

    private const int Blocks = 10;           // blocks per side
    private const float BlockSize = 26f;     // pavement square, metres
    private const float RoadWidth = 9f;
    /// <summary>
    /// Distance between neighbouring road centre lines: 26 + 9 = 35 m.
    /// </summary>
    private const float Pitch = BlockSize + RoadWidth;

    /// <summary>What <see cref="Build"/> made, for tests and the benchmark.</summary>
    public sealed record Parts(Camera Camera, Light Sun, IReadOnlyList<InstancedBatch> Buildings, InstancedBatch Trees, MeshRenderer Ground);

    /// <summary>Builds the demo into <paramref name="scene"/> with <paramref name="buildings"/> instanced boxes.</summary>
    public static Parts Build(Scene scene, int buildings = DefaultBuildingCount)
    {
        var world = RenderWorld.Of(scene);
        var s = world.Settings;
        s.SkyColor = new Color(0.33f, 0.56f, 0.88f);
        s.SkyHorizonColor = new Color(0.80f, 0.87f, 0.93f);
        s.AmbientSkyColor = new Color(0.58f, 0.63f, 0.72f);
        s.AmbientGroundColor = new Color(0.40f, 0.38f, 0.35f);
        s.Fog = FogMode.Linear;
        // Fog takes the horizon's colour so distant ground fades into the sky; it is complete at
        // 420, well before the far clip plane at 600.
        s.FogColor = s.SkyHorizonColor;
        s.FogStart = 90f;
        s.FogEnd = 420f;

        var sunObj = scene.CreateObject("Sun");
        sunObj.Transform.Rotation = MathUtil.FromEuler(50f, 35f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.84f);
        sun.Intensity = 0.7f;

        // 10 × 35 / 2 = 175, so the outermost road centre lines lie at -175 and 175 on both axes.
        float half = Blocks * Pitch * 0.5f;

        var groundObj = scene.CreateObject("Ground");
        var ground = groundObj.AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(1600f, 1600f, 1);
        ground.Material = new Material(new Color(0.36f, 0.52f, 0.30f), "Grass");

        BuildStreets(scene, half);

        // The fixed seed gives the same city each time. Buildings draw from it first and trees
        // afterwards, so adding or removing a draw, or changing the building count, also shifts
        // the trees.
        var rng = new Random(20240301);
        var palette = new[]
        {
            new Color(0.82f, 0.78f, 0.70f), new Color(0.72f, 0.48f, 0.38f), new Color(0.55f, 0.62f, 0.70f),
            new Color(0.85f, 0.70f, 0.46f), new Color(0.50f, 0.56f, 0.50f),
        };
        var unitBox = MeshBuilder.Box(Vector3.One);
        var batches = new List<InstancedBatch>();
        var cityRoot = scene.CreateObject("Buildings");
        for (int i = 0; i < palette.Length; i++)
        {
            var b = scene.CreateObject("Buildings " + i, cityRoot.Transform).AddComponent<InstancedBatch>();
            b.Mesh = unitBox;
            b.Material = new Material(palette[i], "Facade " + i);
            batches.Add(b);
        }

        // Fill blocks with up to a 3 × 3 arrangement of buildings, the centre taller, until the count is met.
        int placed = 0;
        // Each pass puts at most one building in each block that is not a park. Nine passes fill
        // the nine lots, so the blocks hold 96 × 9 = 864.
        for (int ring = 0; placed < buildings; ring++)
        {
            for (int bx = 0; bx < Blocks && placed < buildings; bx++)
                for (int bz = 0; bz < Blocks && placed < buildings; bz++)
                {
                    if (IsPark(bx, bz)) continue;
                    // All lots are taken: setting bx as well as breaking ends both loops, and the
                    // code after them places the remainder.
                    if (ring >= 9) { bx = Blocks; break; }
                    // For a given block, rings 0 to 8 give nine different lots, so none is used
                    // twice. The block terms vary the starting lot: ring 0 in block (1, 0) gives
                    // lot 3, which is lx 0, lz 1.
                    int lot = (ring + bx * 3 + bz * 5) % 9;
                    int lx = lot % 3, lz = lot / 3;
                    // Road centre line, plus half a road to the block's edge, plus the middle of
                    // the lot: block 0, lot column 0 gives -175 + 4.5 + 4.33 = -166.17.
                    float cx = -half + bx * Pitch + RoadWidth * 0.5f + BlockSize * (lx + 0.5f) / 3f;
                    float cz = -half + bz * Pitch + RoadWidth * 0.5f + BlockSize * (lz + 0.5f) / 3f;
                    float centreBias = 1f - MathF.Min(1f, MathF.Sqrt(cx * cx + cz * cz) / half);
                    // Squaring the bias keeps the towers near the middle: up to 45 m extra at the
                    // centre, but at most 11.25 m halfway out, where the bias is 0.5.
                    float h = 5f + (float)rng.NextDouble() * 14f + centreBias * centreBias * 45f * (float)rng.NextDouble();
                    // A lot is 8.67 m wide and a building at most 7.47 m, which leaves at least
                    // 1.2 m between neighbours.
                    float w = BlockSize / 3f - 1.2f - (float)rng.NextDouble() * 1.5f;
                    float d = BlockSize / 3f - 1.2f - (float)rng.NextDouble() * 1.5f;
                    // Half the height plus 0.15 stands the box on the pavement's top; the
                    // remainder cycles through the colours.
                    batches[placed % batches.Count].Add(new Vector3(cx, h * 0.5f + 0.15f, cz), Quaternion.Identity, new Vector3(w, h, d));
                    placed++;
                }
            if (ring >= 9 && placed < buildings)
            {
                // More than the blocks hold: stack the rest outside the city on a ring.
                int left = buildings - placed;
                // left stays fixed while placed climbs, so the angles are even: 900 buildings
                // leave 36, set 10 degrees apart at radii 215, 229 and 243.
                for (int k = 0; k < left; k++)
                {
                    float a = k * 2f * MathF.PI / left;
                    float r = half + 40f + (k % 3) * 14f;
                    batches[placed % batches.Count].Add(new Vector3(MathF.Sin(a) * r, 4f, MathF.Cos(a) * r), Quaternion.Identity, new Vector3(8f, 8f, 8f));
                    placed++;
                }
            }
        }

        var trees = scene.CreateObject("Trees").AddComponent<InstancedBatch>();
        // Trunk and crown are merged with their own colours, so one batch draws whole trees.
        trees.Mesh = MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cylinder(0.25f, 2f, 6), Matrix4x4.CreateTranslation(0, 1f, 0), new Color(0.45f, 0.32f, 0.2f)),
            new CombineInstance(MeshBuilder.Cone(1.6f, 4.5f, 7), Matrix4x4.CreateTranslation(0, 4f, 0), new Color(0.22f, 0.50f, 0.24f)),
        }, "Tree");
        trees.Material = new Material("Tree");
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                if (!IsPark(bx, bz)) continue;
                float x0 = -half + bx * Pitch + RoadWidth * 0.5f, z0 = -half + bz * Pitch + RoadWidth * 0.5f;
                for (int t = 0; t < 14; t++)
                {
                    // The 2.5 m margin on each side keeps trunks off the park's edge.
                    float tx = x0 + 2.5f + (float)rng.NextDouble() * (BlockSize - 5f);
                    float tz = z0 + 2.5f + (float)rng.NextDouble() * (BlockSize - 5f);
                    float sc = 0.8f + (float)rng.NextDouble() * 0.6f;
                    trees.Add(new Vector3(tx, 0.15f, tz), MathUtil.FromEuler(0, (float)rng.NextDouble() * 360f, 0), new Vector3(sc));
                }
            }

        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 600f;
        var orbit = camObj.AddComponent<Orbit>();
        orbit.Radius = half * 0.95f;
        orbit.Height = 38f;
        // Poses the camera at once, after Radius and Height are set, so it is right before the
        // first Update.
        orbit.Place();

        return new Parts(cam, sun, batches, trees, ground);
    }

    /// <summary>
    /// Shared by buildings, trees and pavement tint. Changing the number of parks also changes how
    /// many buildings the blocks hold.
    /// </summary>
    private static bool IsPark(int bx, int bz) => (bx == 3 && bz == 6) || (bx == 6 && bz == 2) || (bx == 1 && bz == 1) || (bx == 8 && bz == 8);

    private static void BuildStreets(Scene scene, float half)
    {
        var box = MeshBuilder.Box(Vector3.One);
        var asphalt = new List<CombineInstance>();
        var markings = new List<CombineInstance>();
        var pavements = new List<CombineInstance>();
        float extent = half + 60f;
        var road = new Color(0.25f, 0.26f, 0.28f);
        // Eleven roads each way for ten blocks, since both outer edges get one.
        for (int i = 0; i <= Blocks; i++)
        {
            float c = -half + i * Pitch;
            // The left matrix applies first, so the box is scaled about its own centre and then
            // moved.
            asphalt.Add(new(box, Scale(RoadWidth, 0.06f, extent * 2) * Matrix4x4.CreateTranslation(c, 0.03f, 0), road));
            // The extra millimetre of height keeps the two road tops from coinciding at crossings,
            // where they would flicker.
            asphalt.Add(new(box, Scale(extent * 2, 0.061f, RoadWidth) * Matrix4x4.CreateTranslation(0, 0.03f, c), road));
            for (float t = -extent + 2f; t < extent; t += 6f)
            {
                // Dashes stop short of the crossings.
                float local = ((t + half) % Pitch + Pitch) % Pitch;
                if (local < RoadWidth * 0.5f + 1f || local > Pitch - RoadWidth * 0.5f - 1f) continue;
                markings.Add(new(box, Scale(0.25f, 0.02f, 2.6f) * Matrix4x4.CreateTranslation(c, 0.07f, t)));
                markings.Add(new(box, Scale(2.6f, 0.02f, 0.25f) * Matrix4x4.CreateTranslation(t, 0.07f, c)));
            }
        }
        for (int bx = 0; bx < Blocks; bx++)
            for (int bz = 0; bz < Blocks; bz++)
            {
                float cx = -half + bx * Pitch + Pitch * 0.5f, cz = -half + bz * Pitch + Pitch * 0.5f;
                var tint = IsPark(bx, bz) ? new Color(0.40f, 0.60f, 0.33f) : new Color(0.72f, 0.71f, 0.68f);
                // 0.3 m thick around y = 0, so the top is at 0.15, the height on which buildings
                // and trees are placed.
                pavements.Add(new(box, Scale(BlockSize, 0.3f, BlockSize) * Matrix4x4.CreateTranslation(cx, 0f, cz), tint));
            }
        Add(scene, "Roads", MeshBuilder.Merge(asphalt, "Roads"), new Material("Asphalt"));
        // Only the markings take their colour from the material; roads and pavements carry theirs
        // in the merged pieces.
        Add(scene, "Road markings", MeshBuilder.Merge(markings, "Markings"), new Material(new Color(0.95f, 0.95f, 0.9f), "Marking"));
        Add(scene, "Pavements", MeshBuilder.Merge(pavements, "Pavements"), new Material("Pavement"));
    }

    private static Matrix4x4 Scale(float x, float y, float z) => Matrix4x4.CreateScale(x, y, z);

    private static void Add(Scene scene, string name, Mesh mesh, Material material)
    {
        var r = scene.CreateObject(name).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>Circles the camera around the origin, looking slightly down at the centre.</summary>
    public sealed class Orbit : Component
    {
        public float Radius { get; set; } = 100f;
        public float Height { get; set; } = 40f;
        /// <summary>Degrees per second (scaled time).</summary>
        public float Speed { get; set; } = 6f;
        /// <summary>
        /// Degrees: 0 puts the camera on +Z, 90 on +X.
        /// </summary>
        public float Angle { get; set; } = 30f;

        protected override void Update()
        {
            // Wrapping keeps the angle small however long the demo runs; at 6 degrees per second a
            // lap takes 60 s.
            Angle = MathUtil.Wrap360(Angle + Speed * Time.DeltaTime);
            Place();
        }

        /// <summary>
        /// Depends only on the current properties, so a caller can set Angle and pose the camera
        /// without waiting for a frame.
        /// </summary>
        public void Place()
        {
            float a = Angle * MathUtil.Deg2Rad;
            Transform.Position = new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
            Transform.LookAt(new Vector3(0, 8f, 0));
        }
    }
}
