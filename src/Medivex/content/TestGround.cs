/*
 * Builds a flat driving area with a ramp and a pool, and can run the game on it in a window. Build
 * sets up sky, fog, sun and geometry, and can be called without a window. RunWindow adds the input
 * device, the game, the vehicles and a camera, then enters the host's loop. Starter waits there
 * for its third update, spawns the vehicle and gives ChaseCamera its target; until then the camera
 * does nothing.
 */
using System.Numerics;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Content;

/// <summary>
/// A plain place to drive: a large flat apron with lane markings and cones, a ramp, and a water pool (a "Water" trigger
/// on the water layer). Also a simple chase camera so the ground can be driven without the city's camera.
/// </summary>
public static class TestGround
{
    /// <summary>
    /// Side of the ground's square collider, which so reaches 700 units from the centre. The drawn
    /// surfaces scale with it: the apron to 630 and the grass to 1120.
    /// </summary>
    public const float Size = 1400f;
    /// <summary>
    /// In the middle lane, 40 units before the first cone at z -20, and slightly above the ground's
    /// top at y 0.
    /// </summary>
    public static readonly Vector3 SpawnPosition = new(0, 0.05f, -60f);
    public static readonly Vector3 RampPosition = new(40f, 0, 40f);
    public static readonly Vector3 PoolCentre = new(-60f, 0, 30f);
    public static readonly Vector3 PoolSize = new(26f, 3f, 18f);

    public sealed record Parts(SceneObject Ground, SceneObject Ramp, SceneObject Pool, Light Sun);

    /// <summary>
    /// Creates the objects at fixed places in the given scene, overwrites its sky, ambient and fog
    /// settings, and returns the main objects so that callers need not look them up by name.
    /// </summary>
    public static Parts Build(Scene scene)
    {
        scene.MakeCurrent();
        var world = RenderWorld.Of(scene);
        var s = world.Settings;
        s.SkyColor = new Color(0.33f, 0.56f, 0.88f);
        s.SkyHorizonColor = new Color(0.80f, 0.87f, 0.93f);
        s.AmbientSkyColor = new Color(0.6f, 0.65f, 0.74f);
        s.AmbientGroundColor = new Color(0.42f, 0.4f, 0.36f);
        s.Fog = FogMode.Linear;
        // Fog in the horizon's colour lets distant ground fade into the sky. It is complete at
        // 520, inside both the collider's 700 and the far clip plane RunWindow sets, so neither
        // edge shows from near the centre.
        s.FogColor = s.SkyHorizonColor;
        s.FogStart = 120f;
        s.FogEnd = 520f;

        var sunObj = scene.CreateObject("Sun");
        sunObj.Transform.Rotation = MathUtil.FromEuler(48f, 30f, 0f);
        var sun = sunObj.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.85f);
        sun.Intensity = 0.75f;

        var ground = scene.CreateObject("TestGround");
        ground.Tag = Tags.Ground;
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(Size, 1f, Size);
        // The box is 1 thick, so a centre at -0.5 puts its top exactly at y 0, the height the
        // other parts are measured from.
        gc.Center = new Vector3(0, -0.5f, 0);
        var grass = scene.CreateObject("Grass", ground.Transform).AddComponent<MeshRenderer>();
        grass.Mesh = MeshBuilder.Plane(Size * 1.6f, Size * 1.6f, 1);
        grass.Material = new Material(new Color(0.38f, 0.55f, 0.31f), "Grass");
        // The flat layers are stacked to keep them from flickering through one another: grass at
        // -0.02, the apron's top at 0.01 and the markings' top at 0.03.
        grass.Transform.LocalPosition = new Vector3(0, -0.02f, 0);

        // One unit cube serves for the apron, markings, cone bases and pool rim. The matrices
        // scale first and translate second; the other way round the offset would be scaled too,
        // and a lane line at x 14 would land at 14 × 0.22 = 3.08.
        var box = MeshBuilder.Box(Vector3.One);
        var apron = new List<CombineInstance>
        {
            new(box, Matrix4x4.CreateScale(Size * 0.9f, 0.04f, Size * 0.9f) * Matrix4x4.CreateTranslation(0, -0.01f, 0), new Color(0.3f, 0.31f, 0.33f)),
        };
        var marks = new List<CombineInstance>();
        // Dashes of 3.5 every 8 units leave gaps of 4.5. This gives 51 dashes in each of the three
        // lines at x -14, 0 and 14; the yellow row below crosses them at z 90.
        for (float z = -200f; z <= 200f; z += 8f)
            for (int lane = -1; lane <= 1; lane++)
                marks.Add(new(box, Matrix4x4.CreateScale(0.22f, 0.02f, 3.5f) * Matrix4x4.CreateTranslation(lane * 14f, 0.02f, z), new Color(0.95f, 0.95f, 0.9f)));
        for (float x = -200f; x <= 200f; x += 8f)
            marks.Add(new(box, Matrix4x4.CreateScale(3.5f, 0.02f, 0.22f) * Matrix4x4.CreateTranslation(x, 0.02f, 90f), new Color(0.98f, 0.82f, 0.2f)));
        // A slalom of cones down the middle lane.
        var cone = MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cone(0.28f, 0.75f, 10), Matrix4x4.CreateTranslation(0, 0.42f, 0), new Color(1f, 0.45f, 0.05f)),
            new CombineInstance(box, Matrix4x4.CreateScale(0.6f, 0.05f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.03f, 0), new Color(0.15f, 0.15f, 0.15f)),
        }, "Cone");
        var cones = new List<CombineInstance>();
        // Even cones stand at x -2 and odd ones at 2, 14 units apart, from z -20 to -20 + 9 × 14 =
        // 106. They are merged into one mesh for drawing and get no collider, so a vehicle passes
        // through them.
        for (int i = 0; i < 10; i++) cones.Add(new(cone, Matrix4x4.CreateTranslation(i % 2 == 0 ? -2f : 2f, 0, -20f + i * 14f)));
        AddRenderer(scene, ground, "Apron", MeshBuilder.Merge(apron, "Apron"), new Material("Asphalt"));
        AddRenderer(scene, ground, "Markings", MeshBuilder.Merge(marks, "Markings"), new Material("Paint"));
        AddRenderer(scene, ground, "Cones", MeshBuilder.Merge(cones, "Cones"), new Material("Cone"));

        // Ramp: a tilted slab up to a 2.4 m deck, and a slab down again.
        var ramp = scene.CreateObject("Ramp");
        ramp.Transform.Position = RampPosition;
        // The numbers make the tops meet. Half the slab's length, 9.2, times sin 7.5° is about
        // 1.2, so around a middle height of 1.2 the top runs from 0 to 2.4, and the deck's top is
        // 2.15 + 0.25 = 2.4. Lengthwise the slab ends near z -1.9, just over the deck's edge at
        // -2. Changing pitch, length or thickness means working out the others again.
        Slab(scene, ramp, "RampUp", new Vector3(0, 1.2f - 0.25f, -11f), new Vector3(10f, 0.5f, 18.4f), -7.5f, new Color(0.78f, 0.55f, 0.25f));
        Slab(scene, ramp, "Deck", new Vector3(0, 2.15f, 4f), new Vector3(10f, 0.5f, 12f), 0, new Color(0.7f, 0.5f, 0.24f));
        Slab(scene, ramp, "RampDown", new Vector3(0, 1.2f - 0.25f, 19f), new Vector3(10f, 0.5f, 18.4f), 7.5f, new Color(0.78f, 0.55f, 0.25f));

        // Water pool: a sunken basin under a trigger volume.
        var pool = scene.CreateObject("WaterPool");
        pool.Transform.Position = PoolCentre;
        var water = scene.CreateObject("Water", pool.Transform);
        water.Tag = Tags.Water;
        water.Layer = Layers.Water;
        var trigger = water.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = PoolSize;
        // The trigger spans y -0.3 to 2.7, so it starts below the ground's top and takes in a
        // vehicle standing there. The ground's collider carries on underneath, and a trigger does
        // not block, so vehicles roll through the water at ground level.
        trigger.Center = new Vector3(0, PoolSize.Y * 0.5f - 0.3f, 0);
        var surface = scene.CreateObject("Surface", pool.Transform).AddComponent<MeshRenderer>();
        surface.Mesh = MeshBuilder.Box(PoolSize.X, 0.06f, PoolSize.Z);
        surface.Material = new Material(new Color(0.16f, 0.45f, 0.75f), "Water");
        surface.Transform.LocalPosition = new Vector3(0, 0.05f, 0);
        // The two long bars are 1.2 wider than the pool and so cover the corners, while the side
        // bars fit between them. The offset of 0.3 is half a bar's width and puts the inner edges
        // on the pool's outline.
        var rim = new List<CombineInstance>
        {
            new(box, Matrix4x4.CreateScale(PoolSize.X + 1.2f, 0.18f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.09f, PoolSize.Z * 0.5f + 0.3f), new Color(0.85f, 0.85f, 0.82f)),
            new(box, Matrix4x4.CreateScale(PoolSize.X + 1.2f, 0.18f, 0.6f) * Matrix4x4.CreateTranslation(0, 0.09f, -PoolSize.Z * 0.5f - 0.3f), new Color(0.85f, 0.85f, 0.82f)),
            new(box, Matrix4x4.CreateScale(0.6f, 0.18f, PoolSize.Z) * Matrix4x4.CreateTranslation(PoolSize.X * 0.5f + 0.3f, 0.09f, 0), new Color(0.85f, 0.85f, 0.82f)),
            new(box, Matrix4x4.CreateScale(0.6f, 0.18f, PoolSize.Z) * Matrix4x4.CreateTranslation(-PoolSize.X * 0.5f - 0.3f, 0.09f, 0), new Color(0.85f, 0.85f, 0.82f)),
        };
        AddRenderer(scene, pool, "Rim", MeshBuilder.Merge(rim, "Rim"), new Material("Stone"));
        return new Parts(ground, ramp, pool, sun);
    }

    /// <summary>
    /// Collider and mesh sit on the same tilted object and share one size, so what is driven on
    /// matches what is seen. The Ground tag is set here because the parent ramp object does not
    /// carry it.
    /// </summary>
    private static void Slab(Scene scene, SceneObject parent, string name, Vector3 local, Vector3 size, float pitch, Color color)
    {
        var obj = scene.CreateObject(name, parent.Transform);
        obj.Tag = Tags.Ground;
        obj.Transform.LocalPosition = local;
        obj.Transform.LocalRotation = MathUtil.FromEuler(pitch, 0, 0);
        var c = obj.AddComponent<BoxCollider>();
        c.Size = size;
        var r = obj.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(size, color);
        r.Material = new Material("Ramp");
    }

    /// <summary>
    /// The new object stays at its parent's origin, so mesh coordinates are relative to the parent:
    /// the ground's origin for the markings, the pool's centre for the rim.
    /// </summary>
    private static void AddRenderer(Scene scene, SceneObject parent, string name, Mesh mesh, Material material)
    {
        var r = scene.CreateObject(name, parent.Transform).AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }

    /// <summary>
    /// A plain chase camera for the test ground: behind the direction of travel (the nose at a standstill), eased,
    /// looking a little above the vehicle.
    /// </summary>
    public sealed class ChaseCamera : Component
    {
        public Transform? Target;
        public float Distance = 11f, Height = 4.2f, LookHeight = 1.6f;
        /// <summary>
        /// Smoothed flat direction from the camera to the vehicle, kept from frame to frame at unit
        /// length.
        /// </summary>
        private Vector3 heading = Vector3.UnitZ;

        protected override void LateUpdate()
        {
            if (Target == null) return;
            var rb = Target.SceneObject.GetComponent<Rigidbody>();
            var v = rb?.Velocity ?? Vector3.Zero;
            v.Y = 0;
            // Above 2 units per second the camera follows the motion, so in a long reverse it
            // swings round to the vehicle's front. Slower than that, or without a Rigidbody, it
            // uses the nose, because the direction of a tiny velocity jumps about.
            var want = v.Length() > 2f ? Vector3.Normalize(v) : Flat(Target.Forward);
            float dt = Time.DeltaTime;
            // At 60 frames per second this closes 5% of the gap per frame. Min caps the share at
            // 1, so a frame longer than a third of a second lands on the target instead of
            // overshooting it.
            heading = Vector3.Normalize(Vector3.Lerp(heading, want, MathF.Min(1f, dt * 3f)));
            var pos = Target.Position - heading * Distance + Vector3.UnitY * Height;
            Transform.Position = Vector3.Lerp(Transform.Position, pos, MathF.Min(1f, dt * 10f));
            // Has to follow the move, since the view direction depends on where the camera now
            // stands.
            Transform.LookAt(Target.Position + Vector3.UnitY * LookHeight);
        }

        /// <summary>
        /// The vector is a copy, so clearing Y leaves the caller's value alone. A direction
        /// pointing almost straight up or down has no usable flat part and yields +Z, which avoids
        /// normalising a zero vector.
        /// </summary>
        private static Vector3 Flat(Vector3 v) { v.Y = 0; return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ; }
    }

    /// <summary>An autopilot for demonstrations: flat out with a gentle weave.</summary>
    public sealed class WeaveDriver : IDrivingInput
    {
        public float GetAcceleration() => Time.TimeSinceStart < 1.5f ? 0f : 1f;
        /// <summary>
        /// Steering begins 1.5 seconds after the throttle. Subtracting 3 starts the sine at 0, so
        /// the wheel does not jerk; it first peaks at 0.45 about 1.7 seconds later, and a full
        /// weave takes about 7 seconds.
        /// </summary>
        public float GetHorizontalTurn() => Time.TimeSinceStart < 3f ? 0f : 0.45f * MathF.Sin((Time.TimeSinceStart - 3f) * 0.9f);
    }

    /// <summary>
    /// Opens the game's interface over the test ground in a real window with vehicle <paramref name="vehicleId"/>, the
    /// siren on, and the keyboard and pad driving (or the autopilot). With a screenshot path it takes one after
    /// <paramref name="screenshotFrames"/> frames and quits.
    /// </summary>
    public static int RunWindow(int vehicleId = 0, bool autopilot = false, string? screenshotPath = null, int screenshotFrames = 420)
    {
        // The using declarations are released in reverse order once Run has returned, so the
        // window host goes before the scene it shows.
        using var scene = new Scene();
        InputDevices.Install(scene, new RaylibInputDevice());
        var game = GameBuilder.Build(scene, new GameBuildOptions());
        Build(scene);
        var vehicles = VehiclesBuilder.Build(scene, game);
        // The input manager drives unless the autopilot takes the wheel.
        if (autopilot) DrivingInput.Use(scene, new WeaveDriver());
        var camObj = scene.CreateObject("Main Camera");
        camObj.Tag = Camera.MainCameraTag;
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 700f;
        var chase = camObj.AddComponent<ChaseCamera>();
        var starter = scene.CreateObject("TestGroundStart").AddComponent<Starter>();
        // The fields are set before the host runs, because Starter checks Vehicles on its third
        // update and gets no second chance.
        starter.Vehicles = vehicles;
        starter.VehicleId = vehicleId;
        starter.Chase = chase;
        using var host = new WindowHost(scene) { Title = "Medivex test ground" };
        // Without a path the frame count is ignored. With one, the count should be well above 3,
        // or the picture is taken before the vehicle has been spawned.
        if (screenshotPath != null)
        {
            host.ScreenshotPath = screenshotPath;
            host.ScreenshotAfterFrames = screenshotFrames;
        }
        return host.Run();
    }

    /// <summary>Once the menu is up: the in-game screen, the chosen vehicle at the spawn, driving mode, siren on.</summary>
    private sealed class Starter : Component
    {
        public VehiclesScene? Vehicles;
        public int VehicleId;
        public ChaseCamera? Chase;
        private int frames;

        protected override void Update()
        {
            // The counter goes up even while Vehicles is null, and 3 is matched exactly, so a
            // value assigned after the third update has no effect.
            if (++frames != 3 || Vehicles == null) return;
            var m = Vehicles.Manager;
            m.OnVehicleChanged(VehicleId, false);
            ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Ingame, true);
            GameManager.Instance?.SetVehicleMode(true);
            // Spawning comes after the choice of vehicle and before the siren and camera steps,
            // which need an active vehicle; GetActiveVehicle is dereferenced below without a null
            // check.
            m.SpawnVehicle(null, SpawnPosition, Quaternion.Identity);
            m.ChangeSirenType(SirenTypes.Wail);
            if (Chase != null)
            {
                Chase.Target = m.GetActiveVehicle()!.Container!.Transform;
                // Starts the camera 11 behind and 4 above the spawn, close to its resting place,
                // so it does not sweep in from the scene's origin.
                Chase.Transform.Position = SpawnPosition + new Vector3(0, 4, -11);
            }
            Enabled = false;
        }
    }
}
