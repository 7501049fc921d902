using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform.VehiclePhysics;
using Medivex.Vehicles;
using static Medivex.Content.UiKit;

namespace Medivex.Content.Vehicles;

/// <summary>
/// The trailers of the vehicles built to tow one: a flat-bed with low rails on one axle, its coupler at the origin
/// (the vehicle's tow ball), ray-cast wheels, a hydraulic loader, three cargo loads of crates and cases, and the sounds
/// of the loader, the snap and the repair. Also the in-game trailer buttons. Local frame: +Z forward, the ground
/// <c>hitch height</c> below the origin.
/// </summary>
public static class TrailerBuilder
{
    public const float Mass = 520f;
    public const float BedLength = 3.3f, BedHalfWidth = 0.95f, DeckHeight = 0.72f, TongueLength = 1.25f;
    public const float WheelRadius = 0.34f, WheelTrack = 1.08f, Travel = 0.22f;
    public const float CrateMass = 45f;

    private static readonly Color Frame = new(0.2f, 0.21f, 0.23f);
    private static readonly Color Deck = new(0.55f, 0.42f, 0.28f);
    private static readonly Color Rail = new(0.95f, 0.78f, 0.1f);
    private static readonly Color Reflector = new(0.8f, 0.06f, 0.05f);
    private static Material? material, wheelMaterial;

    /// <summary>Builds the trailer for a roster entry with a tow point, hidden, and hands it to the entry and its handler.</summary>
    public static TrailerController Build(Scene scene, VehicleData vehicle, int vehicleId, float hitchHeight, bool withSounds, Random random)
    {
        material ??= new Material("TrailerBody");
        wheelMaterial ??= new Material("TrailerWheel");
        float ground = -hitchHeight, deck = ground + DeckHeight;
        float bedFront = -TongueLength, bedBack = -TongueLength - BedLength, axle = bedFront - BedLength * 0.55f;

        var root = scene.CreateObject(vehicle.BikeName + " Trailer");
        root.SetActive(false);
        root.Layer = Layers.Bike;
        root.Tag = Tags.Trailer;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = Mass;
        rb.Friction = 0.4f;
        // Yaw damping keeps the trailer from swaying at speed.
        rb.AngularDrag = 1.5f;

        // Deck and rails: one compound of boxes on the body.
        Box(scene, root, "Deck", new Vector3(0, deck - 0.12f, (bedFront + bedBack) * 0.5f), new Vector3(BedHalfWidth * 2, 0.24f, BedLength));
        Box(scene, root, "LeftRail", new Vector3(-BedHalfWidth + 0.04f, deck + 0.11f, (bedFront + bedBack) * 0.5f), new Vector3(0.08f, 0.22f, BedLength));
        Box(scene, root, "RightRail", new Vector3(BedHalfWidth - 0.04f, deck + 0.11f, (bedFront + bedBack) * 0.5f), new Vector3(0.08f, 0.22f, BedLength));
        Box(scene, root, "Tongue", new Vector3(0, -0.05f, bedFront * 0.5f - 0.1f), new Vector3(0.3f, 0.14f, -bedFront - 0.3f));

        var p = new LowPolyKit.Parts();
        // A-frame drawbar to the coupler.
        p.Box(new Vector3(-0.06f, -0.1f, -0.25f), new Vector3(0.06f, 0.04f, 0.06f), Frame);
        p.Box(new Vector3(-0.1f, -0.02f, -0.1f), new Vector3(0.1f, 0.08f, 0.08f), LowPolyKit.Service.Chrome);
        for (int side = -1; side <= 1; side += 2)
        {
            float x0 = side * 0.05f, x1 = side * (BedHalfWidth - 0.1f);
            p.Box(new Vector3(MathF.Min(x0, x1) - 0.04f, -0.09f, bedFront - 0.1f), new Vector3(MathF.Max(x0, x1) + 0.04f, 0.02f, -0.25f), Frame);
        }
        // Deck, chassis rails, rails and mudguards.
        p.Box(new Vector3(-BedHalfWidth, deck - 0.24f, bedBack), new Vector3(BedHalfWidth, deck - 0.12f, bedFront), Frame);
        p.Box(new Vector3(-BedHalfWidth + 0.02f, deck - 0.12f, bedBack + 0.02f), new Vector3(BedHalfWidth - 0.02f, deck, bedFront - 0.02f), Deck);
        p.Pair(new Vector3(BedHalfWidth - 0.08f, deck, bedBack), new Vector3(BedHalfWidth, deck + 0.22f, bedFront), Rail);
        p.Box(new Vector3(-BedHalfWidth, deck, bedFront - 0.08f), new Vector3(BedHalfWidth, deck + 0.22f, bedFront), Rail);
        p.Pair(new Vector3(BedHalfWidth, deck - 0.06f, axle - WheelRadius * 1.2f), new Vector3(WheelTrack + 0.16f, deck, axle + WheelRadius * 1.2f), Frame);
        p.TailLamps(-bedBack, BedHalfWidth, deck - 0.22f, 0.1f, inner: 0.28f, outer: 0.04f, inset: 0.02f, reach: 0.03f, Reflector);
        var bodyObj = scene.CreateObject("Body", root.Transform);
        bodyObj.Layer = Layers.Bike;
        var bodyRenderer = bodyObj.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = MeshBuilder.Merge(p.List, vehicle.BikeName + " Trailer Body");
        bodyRenderer.Material = material;

        var com = scene.CreateObject("CenterOfMass", root.Transform);
        com.Transform.LocalPosition = new Vector3(0, deck - 0.3f, axle + 0.9f);

        // Wheels: ray-cast tyres on an undriven, unsteered axle.
        var ctrl = root.AddComponent<VehicleController>();
        ctrl.MaxDriveForce = 0;
        ctrl.MaxBrakeForce = Mass * 6f;
        ctrl.MaxHandbrakeForce = 0;
        ctrl.AntiRollStiffness = Mass * 9f;
        ctrl.AirDrag = Mass * 0.0001f;
        ctrl.Downforce = 0;
        ctrl.GroundMask = Layers.TyreGroundMask;
        var trailer = root.AddComponent<TrailerController>();
        // One generator for the trailer and its cargo spawners: which load, then which item at each spot.
        trailer.Random = random;
        var wheelMesh = LowPolyKit.Wheel(WheelRadius, 0.22f);
        for (int side = -1; side <= 1; side += 2)
        {
            var wheelObj = scene.CreateObject(side < 0 ? "LeftWheel" : "RightWheel", root.Transform);
            wheelObj.Layer = Layers.Bike;
            var wr = wheelObj.AddComponent<MeshRenderer>();
            wr.Mesh = wheelMesh;
            wr.Material = wheelMaterial;
            var w = new VehicleWheel
            {
                MountPoint = new Vector3(side * WheelTrack, ground + WheelRadius + Travel, axle),
                Radius = WheelRadius,
                SuspensionTravel = Travel,
                Visual = wheelObj.Transform,
            };
            wheelObj.Transform.LocalPosition = w.MountPoint - new Vector3(0, Travel, 0);
            ctrl.Wheels.Add(w);
            trailer.wheels.Add(new TrailerWheel { Collider = w, WheelTransform = wheelObj.Transform });
        }

        trailer.VehicleId = vehicleId;
        trailer.CustomCenterOfMass = com.Transform;
        trailer.ConnectedVehicleController = vehicle.CarScript?.SelfVehicleController;
        trailer.RememberVehicle();
        BuildLoader(scene, root, trailer, vehicleId, deck, bedFront, bedBack);
        BuildCargo(scene, root, trailer, deck, bedFront, bedBack);
        if (withSounds)
        {
            trailer.HydraulicSound = Source(scene, root, "HydraulicSound", Sounds.Hydraulic.Value, true);
            trailer.TrailerSnapSound = Source(scene, root, "TrailerSnapSound", Sounds.Snap.Value, false);
            trailer.TrailerRepairSound = Source(scene, root, "TrailerRepairSound", Sounds.Repair.Value, false);
        }

        vehicle.TrailerContainer = root;
        vehicle.TrailerControl = trailer;
        if (vehicle.CarScript != null) vehicle.CarScript.LinkedTrailer = root;
        return trailer;
    }

    private static void Box(Scene scene, SceneObject root, string name, Vector3 center, Vector3 size)
    {
        var o = scene.CreateObject(name, root.Transform);
        o.Layer = Layers.Bike;
        o.Tag = Tags.Trailer;
        o.Transform.LocalPosition = center;
        o.AddComponent<BoxCollider>().Size = size;
    }

    /// <summary>
    /// The loader's moving parts: each a pivot the trailer turns by its pose table, carrying its model so that the
    /// closed pose is the model as drawn here. Vehicle 1: a tailgate that swings back; vehicle 2: a tailgate and a
    /// loading arm over the bed that lifts.
    /// </summary>
    private static void BuildLoader(Scene scene, SceneObject root, TrailerController trailer, int vehicleId, float deck, float bedFront, float bedBack)
    {
        var poses = TrailerSettings.For(vehicleId)?.LoaderPoses ?? Array.Empty<LoaderPose>();
        for (int i = 0; i < poses.Length; i++)
        {
            var pose = poses[i];
            var parts = new LowPolyKit.Parts();
            Vector3 pivotAt;
            if (i == 0)
            {
                // Tailgate hinged on the rear edge of the deck, standing up when closed.
                pivotAt = new Vector3(0, deck, bedBack);
                parts.Box(new Vector3(-BedHalfWidth + 0.1f, 0, -0.06f), new Vector3(BedHalfWidth - 0.1f, 0.55f, 0), Rail);
                parts.Box(new Vector3(-BedHalfWidth + 0.1f, 0.5f, -0.07f), new Vector3(BedHalfWidth - 0.1f, 0.56f, 0.01f), Frame);
            }
            else
            {
                // Loading arm on a post at the front of the bed, lying back over the load when closed.
                pivotAt = new Vector3(0.55f, deck + 1.05f, bedFront - 0.15f);
                var post = new LowPolyKit.Parts();
                post.Box(new Vector3(0.48f, deck, bedFront - 0.22f), new Vector3(0.62f, deck + 1.05f, bedFront - 0.08f), Frame);
                Renderer(scene, root, "LoaderPost", Vector3.Zero, Quaternion.Identity, MeshBuilder.Merge(post.List, "LoaderPost"));
                parts.Box(new Vector3(-0.06f, -0.06f, -2.4f), new Vector3(0.06f, 0.06f, 0), Rail);
                parts.Box(new Vector3(-0.04f, -0.5f, -2.44f), new Vector3(0.04f, 0, -2.36f), Frame);
            }
            var pivot = scene.CreateObject("LoaderPart" + i, root.Transform);
            pivot.Layer = Layers.Bike;
            pivot.Transform.LocalPosition = pivotAt;
            var closed = MathUtil.FromEuler(pose.ClosedX, pose.Y, pose.Z);
            pivot.Transform.LocalRotation = closed;
            Renderer(scene, pivot, "Model", Vector3.Zero, Quaternion.Inverse(closed), MeshBuilder.Merge(parts.List, "LoaderPart" + i));
            trailer.SpecialParts.Add(pivot.Transform);
        }
    }

    private static void Renderer(Scene scene, SceneObject parent, string name, Vector3 at, Quaternion rotation, Mesh mesh)
    {
        var o = scene.CreateObject(name, parent.Transform);
        o.Layer = Layers.Bike;
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = rotation;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material!;
    }

    // ----- cargo -----

    private sealed record CargoKind(string Name, Vector3 Size, Color Color, Color Band);

    private static readonly CargoKind Crate = new("Crate", new Vector3(0.62f, 0.5f, 0.62f), new Color(0.62f, 0.45f, 0.25f), new Color(0.4f, 0.28f, 0.14f));
    private static readonly CargoKind MedCase = new("MedCase", new Vector3(0.7f, 0.38f, 0.46f), new Color(0.88f, 0.14f, 0.14f), new Color(0.97f, 0.97f, 0.97f));
    private static readonly CargoKind Drum = new("Drum", new Vector3(0.5f, 0.7f, 0.5f), new Color(0.15f, 0.4f, 0.78f), new Color(0.9f, 0.9f, 0.92f));
    private static readonly CargoKind BigCrate = new("BigCrate", new Vector3(0.85f, 0.72f, 1.1f), new Color(0.5f, 0.55f, 0.3f), new Color(0.3f, 0.33f, 0.18f));

    private static readonly Dictionary<CargoKind, Mesh> cargoMeshes = new();

    /// <summary>An item template: a body on the cargo layer that grips what it lies on.</summary>
    private static Func<Scene, SceneObject> Item(CargoKind kind) => scene =>
    {
        var o = scene.CreateObject(kind.Name);
        o.Layer = Layers.CargoItems;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = CrateMass;
        rb.Friction = 0.6f;
        o.AddComponent<BoxCollider>().Size = kind.Size;
        if (!cargoMeshes.TryGetValue(kind, out var mesh))
        {
            var p = new LowPolyKit.Parts();
            var h = kind.Size * 0.5f;
            p.Box(-h, h, kind.Color);
            p.Box(new Vector3(-h.X - 0.01f, -h.Y * 0.25f, -h.Z - 0.01f), new Vector3(h.X + 0.01f, h.Y * 0.25f, h.Z + 0.01f), kind.Band);
            mesh = MeshBuilder.Merge(p.List, kind.Name);
            cargoMeshes[kind] = mesh;
        }
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material!;
        o.AddComponent<ParentOnEnter>();
        return o;
    };

    private static void BuildCargo(Scene scene, SceneObject root, TrailerController trailer, float deck, float bedFront, float bedBack)
    {
        var small = new[] { Item(Crate), Item(MedCase), Item(Drum) };
        var big = new[] { Item(BigCrate), Item(Crate) };
        float mid = (bedFront + bedBack) * 0.5f;
        // Four small items in a square, two big ones, or a row of three down the middle.
        AddGroup(scene, root, trailer, "FourSmall", small, deck, new Vector3(-0.42f, 0, mid + 0.75f), new Vector3(0.42f, 0, mid + 0.75f), new Vector3(-0.42f, 0, mid - 0.75f), new Vector3(0.42f, 0, mid - 0.75f));
        AddGroup(scene, root, trailer, "TwoBig", big, deck, new Vector3(0, 0, mid + 0.8f), new Vector3(0, 0, mid - 0.8f));
        AddGroup(scene, root, trailer, "RowOfThree", small, deck, new Vector3(0, 0, mid + 1.05f), new Vector3(0, 0, mid), new Vector3(0, 0, mid - 1.05f));
    }

    private static void AddGroup(Scene scene, SceneObject root, TrailerController trailer, string name, Func<Scene, SceneObject>[] templates, float deck, params Vector3[] points)
    {
        var groupObj = scene.CreateObject("Cargo" + name, root.Transform);
        var group = new ItemSpawnerGroups();
        for (int i = 0; i < points.Length; i++)
        {
            var o = scene.CreateObject("Spawner" + i, groupObj.Transform);
            // Items are placed with their centre here: half the tallest item above the deck, and a little air.
            o.Transform.LocalPosition = points[i] + new Vector3(0, deck + 0.42f, 0);
            var spawner = o.AddComponent<RandomItemSpawner>();
            spawner.PossibleSpawns.AddRange(templates);
            spawner.Random = trailer.Random;
            group.ItemSpawners.Add(spawner);
        }
        trailer.ItemSpawnerGroups.Add(group);
    }

    // ----- sounds -----

    private static class Sounds
    {
        public static readonly Lazy<AudioClip> Hydraulic = new(() => ClipSynth.Named(ClipSynth.MakeLoopable(
            ClipSynth.Mix(ClipSynth.LowPass(ClipSynth.Tone(Waveform.Saw, 96f, 1.2f, 0.35f), 600f), ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Pink, 1.2f, 0.12f, 7), 1800f)), 0.2f), "Hydraulic"));
        public static readonly Lazy<AudioClip> Snap = new(() => ClipSynth.Named(ClipSynth.Normalize(ClipSynth.Mix(
            ClipSynth.Decay(ClipSynth.Noise(NoiseColor.White, 0.45f, 0.8f, 3), 0.05f), ClipSynth.Decay(ClipSynth.Tone(Waveform.Square, 180f, 0.45f, 0.4f), 0.08f))), "TrailerSnap"));
        public static readonly Lazy<AudioClip> Repair = new(() => ClipSynth.Named(ClipSynth.Normalize(ClipSynth.Concat(
            ClipSynth.Decay(ClipSynth.Tone(Waveform.Triangle, 660f, 0.18f, 0.5f), 0.04f), ClipSynth.Decay(ClipSynth.Tone(Waveform.Triangle, 880f, 0.3f, 0.5f), 0.06f))), "TrailerRepair"));
    }

    private static AudioSource Source(Scene scene, SceneObject root, string name, AudioClip clip, bool loop)
    {
        var obj = scene.CreateObject(name, root.Transform);
        var src = obj.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = loop;
        src.SpatialBlend = 0.6f;
        src.MinDistance = 5f;
        src.MaxDistance = 150f;
        return src;
    }

    // ----- interface -----

    /// <summary>
    /// The in-game trailer buttons (repair, unlink, cargo reload, loader), wired to the vehicle manager and shown
    /// while the player drives a vehicle with its trailer out; the repair button flashes after the first break.
    /// </summary>
    public static void BindInterface(GameScene g, VehicleManager manager)
    {
        if (!g.UiRoot.Atlas.Contains(TrailerController.RaiseLoaderSprite))
        {
            g.UiRoot.Atlas.Register(TrailerController.RaiseLoaderSprite, g.UiRoot.Atlas.Get("ArrowUp")!.Image);
            g.UiRoot.Atlas.Register(TrailerController.LowerLoaderSprite, g.UiRoot.Atlas.Get("ArrowDown")!.Image);
        }
        var ingame = g.Screen(Medivex.Ui.ScreenManager.ScreenType.Ingame);
        var panel = ingame.AddChild<Panel>("TrailerControls");
        panel.SetAnchor(ingame);
        // A row in the strip between the siren button and the minimap, running left from the siren's column:
        // clear of the minimap above, the pedals and the steering buttons of the touch schemes below.
        var repair = TrailerButton(panel, "RepairTrailerButton", "REPAIR", new Vector2(540, -74), Amber, manager.ResetTrailerByPlayer);
        var unlink = TrailerButton(panel, "UnlinkTrailerButton", "UNLINK", new Vector2(540, -74), Slate, manager.UnlinkTrailer);
        TrailerButton(panel, "CargoButton", "CARGO", new Vector2(380, -74), Green, manager.RespawnTrailerItemsOfActive);
        var loader = TrailerButton(panel, "LoaderButton", "LOADER", new Vector2(220, -74), Blue, manager.ToggleSpecialAction);
        var icon = loader.AddChild<Sprite>("LoaderIcon");
        icon.SpriteName = TrailerController.LowerLoaderSprite;
        icon.LocalPosition = new Vector2(-56, 0);
        icon.Size = new Vector2(22, 22);
        icon.Depth = 4;
        manager.RepairTrailerButton = repair.SceneObject;
        manager.UnlinkTrailerButton = unlink.SceneObject;
        manager.SpecialActionButton = icon;
        manager.SetTrailerRepairButton(false);
        // The game manager is made before the roster; the scene object built here is what it flashes.
        var gm = GameManager.Instance;
        if (gm != null)
        {
            gm.RepairTrailerButtonFlash = Flash(repair);
            gm.UnlinkTrailerButtonFlash = Flash(unlink);
        }
        ingame.SceneObject.AddComponent(new TrailerControlsPanel { Buttons = panel.SceneObject });
    }

    private static Sprite TrailerButton(Widget parent, string name, string caption, Vector2 position, UiColor color, Action action)
    {
        var size = new Vector2(150, 64);
        var back = Card(parent, name, position, size, color, 2);
        var button = back.SceneObject.AddComponent<Button>();
        button.OnClick += action;
        var label = Text(back, "Caption", "[b]" + caption + "[/b]", 24, Vector2.Zero, size - new Vector2(24, 8), depth: 3);
        label.MaxLines = 1;
        return back;
    }

    private static TweenColor Flash(Sprite button)
    {
        var tween = button.SceneObject.AddComponent<TweenColor>();
        tween.From = UiColor.White;
        tween.To = Amber;
        tween.Duration = 0.45f;
        tween.Style = TweenStyle.PingPong;
        tween.Enabled = false;
        return tween;
    }
}
