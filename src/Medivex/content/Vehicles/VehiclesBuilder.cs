/*
 * Turns the roster templates into drivable scene objects and, when a GameScene is given, ties the
 * vehicle and fuel managers to its widgets. Build creates both managers, then calls BuildVehicle
 * for each template, adds a trailer where a hitch is set and appends the entry to the manager's
 * list. BindInterface runs only after that, because BindSelection walks the finished list and
 * pairs each index with a selection card. Markers, sound sources and siren lamps are children of
 * the vehicle's root and move with it. Materials are kept in static fields and shared between
 * vehicles and builds.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform.VehiclePhysics;
using Medivex.Services;
using Medivex.Ui;
using Medivex.Vehicles;
using static Medivex.Content.UiKit;

namespace Medivex.Content.Vehicles;

/// <summary>Settings of the roster build.</summary>
public sealed class VehiclesBuildOptions
{
    /// <summary>Synthesise and attach engine, wind, tyre and siren sounds.</summary>
    public bool WithSounds { get; init; } = true;
    /// <summary>Where the vehicles are parked when built (side by side along +x, 12 m apart).</summary>
    public Vector3 ParkingOrigin { get; init; } = new(0, 0, -40);
    /// <summary>Leave every vehicle hidden (the level entry shows the selected one).</summary>
    public bool Hidden { get; init; } = true;
    /// <summary>The run seed the trailers draw their cargo from.</summary>
    public int Seed { get; init; } = GameSeed.Default;
}

/// <summary>What <see cref="VehiclesBuilder.Build"/> made.</summary>
public sealed class VehiclesScene
{
    /// <summary>
    /// Its Vehicles list is filled in roster order, so an index into it is the vehicle id.
    /// </summary>
    public required VehicleManager Manager { get; init; }
    public required FuelManager Fuel { get; init; }
    /// <summary>
    /// Set by BindInterface after construction; stays null when no game was given or the game has
    /// no refuel button.
    /// </summary>
    public RefuelingButton? Refueling { get; internal set; }
    /// <summary>
    /// Stays null when the roster is built without a game, since only BindInterface fills it in.
    /// </summary>
    public BikeSelectUpdater? Selection { get; internal set; }
}

/// <summary>
/// Builds the roster of five into the scene with the vehicle manager and the fuel tank, and — when the game's screens
/// are given — binds the speed bar, distance label, fuel bar, siren button, refuelling wait and selection cards.
/// </summary>
public static class VehiclesBuilder
{
    /// <summary>
    /// Created by the first BuildVehicle call and kept for later ones, so changing one of these at
    /// run time changes the look of every vehicle that uses it.
    /// </summary>
    private static Material? bodyMaterial, wheelMaterial, markMaterial, smokeMaterial;
    /// <summary>
    /// Lamp materials by lamp colour, filled on demand by Lamp. The number of materials grows with
    /// the number of distinct colours, not with the number of lamps.
    /// </summary>
    private static readonly Dictionary<Color, (Material on, Material off, Material halo)> lampMaterials = new();

    /// <summary>Vehicles are heard only while the in-game screen is topmost (or when there are no screens).</summary>
    private static readonly Func<bool> HeardIngame = static () => ScreenManager.Instance?.IsIngame() ?? true;

    /// <summary>Builds the roster once per game scene; a second call for the same game answers what the first made.</summary>
    public static VehiclesScene Build(Scene scene, GameScene? game = null, VehiclesBuildOptions? options = null)
    {
        // A repeated call returns before anything is created, and its scene and options arguments
        // are ignored. Without a game there is nowhere to remember the result, so each such call
        // builds another roster.
        if (game?.Vehicles != null) return game.Vehicles;
        options ??= new VehiclesBuildOptions();
        scene.MakeCurrent();
        Layers.Register();

        var manager = scene.CreateObject("VehicleManager").AddComponent<VehicleManager>();
        var fuel = scene.CreateObject("FuelManager").AddComponent<FuelManager>();
        var templates = VehicleRoster.Templates;
        for (int i = 0; i < templates.Count; i++)
        {
            // Index 0 stands on the origin itself and index 4 is 48 m along +x, which with the
            // default origin is (48, 0, -40).
            var at = options.ParkingOrigin + new Vector3(i * 12f, 0, 0);
            var data = BuildVehicle(scene, templates[i], at, Quaternion.Identity, options.WithSounds);
            // Uses the same TrailerHitch test as BuildVehicle, so a vehicle gets a trailer exactly
            // when it gets a hitch marker. Only the hitch height is passed on here; the full
            // position is in the marker. Adding i to the seed's second argument keeps the trailers
            // of vehicles 1 and 2 on different inputs under one run seed.
            if (templates[i].TrailerHitch is { } hitch) TrailerBuilder.Build(scene, data, i, hitch.Y, options.WithSounds, GameSeed.For(options.Seed, GameSeed.Trailers + i));
            manager.Vehicles.Add(data);
        }
        var result = new VehiclesScene { Manager = manager, Fuel = fuel };
        // The interface is bound before the result is stored on the game, so if binding throws,
        // game.Vehicles stays unset and the early return above does not hand out a half-bound
        // roster.
        if (game != null) { BindInterface(game, result); game.Vehicles = result; }
        // Has to follow the loop, as the manager's list is empty until then.
        if (options.Hidden) manager.HideAllVehicles();
        return result;
    }

    /// <summary>One vehicle: body, collider, wheels, physics parts, lamps, sounds and markers; returns its roster entry.</summary>
    public static VehicleData BuildVehicle(Scene scene, VehicleTemplate s, Vector3 position, Quaternion rotation, bool withSounds)
    {
        // The body material receives no vehicle colour. The template's colours leave this method
        // only through VehicleModels.Build, so one material can serve every body.
        bodyMaterial ??= new Material("VehicleBody");
        wheelMaterial ??= new Material("Wheel");
        markMaterial ??= new Material(new Color(0.07f, 0.07f, 0.08f), "SkidMark");
        smokeMaterial ??= new Material(new Color(0.88f, 0.89f, 0.91f, 0.55f), "TyreSmoke");
        var model = VehicleModels.Build(s);

        var root = scene.CreateObject(s.Name);
        root.Layer = Layers.Bike;
        root.Tag = Tags.Player;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;

        // Height at which the collision box begins, just under the wheel radius, so that the
        // wheels and not the box meet flat ground. For the Ambulance this is 0.43 * 0.95 = 0.4085
        // m.
        float gc = s.WheelRadius * 0.95f;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.Friction = 0.35f;
        rb.AngularDrag = 0.1f;
        var box = root.AddComponent<BoxCollider>();
        // Subtracting the clearance keeps the top of the box at the template's Height. For the
        // Ambulance the box is 2.85 - 0.4085 = 2.4415 m tall and its centre is at about 1.63 m,
        // giving a top at 2.85 m.
        float bodyH = s.Height - gc;
        box.Size = new Vector3(s.Width, bodyH, s.Length);
        box.Center = new Vector3(0, gc + bodyH * 0.5f, 0);
        // Well below the middle of the box: 0.62 m against about 1.63 m for the Ambulance. Raising
        // it makes the vehicle easier to tip in turns.
        rb.CenterOfMass = new Vector3(0, s.CenterOfMassHeight, 0);

        var bodyObj = scene.CreateObject("Body", root.Transform);
        bodyObj.Layer = Layers.Bike;
        var bodyRenderer = bodyObj.AddComponent<MeshRenderer>();
        bodyRenderer.Mesh = model.Body;
        bodyRenderer.Material = bodyMaterial;

        var ctrl = root.AddComponent<VehicleController>();
        // The forces are all multiples of the mass, so a heavier template still accelerates and
        // brakes at the same rate. The Ambulance gets 3300 * 4.6 = 15180 N, the Fire Engine 9500 *
        // 3.3 = 31350 N.
        ctrl.MaxDriveForce = s.Mass * s.Acceleration;
        ctrl.MaxSpeedForward = s.TopSpeedMph;
        // Thirty percent of the forward top speed, capped at 24 mph. The Fire Engine gets 70 * 0.3
        // = 21, while the Response Car's 31.5 is cut to 24.
        ctrl.MaxSpeedReverse = MathF.Min(24f, s.TopSpeedMph * 0.3f);
        // A deceleration of 9.5 m/s² times the mass; the handbrake and engine brake below follow
        // the same pattern with 5.5 and 0.9.
        ctrl.MaxBrakeForce = s.Mass * 9.5f;
        ctrl.MaxHandbrakeForce = s.Mass * 5.5f;
        ctrl.EngineBrakeForce = s.Mass * 0.9f;
        ctrl.AntiRollStiffness = s.Mass * 9f;
        ctrl.AirDrag = s.Mass * 0.00012f;
        ctrl.Downforce = s.Mass * 0.0003f;
        ctrl.MaxSteerAngle = s.MaxSteerAngle;
        ctrl.HighSpeedSteerAngle = s.HighSpeedSteerAngle;
        ctrl.TireGrip = s.TireGrip;
        ctrl.GroundMask = Layers.TyreGroundMask;
        // One mesh serves all wheels of the vehicle, left and right alike.
        var wheelMesh = VehicleModels.Wheel(s.WheelRadius, s.WheelRadius * 0.72f);
        // The role of a wheel follows from its axle index: the first axle steers, the later ones
        // drive, and the last one also takes the handbrake. A middle axle would drive without a
        // handbrake. Axles needs at least two entries, as a single axle would leave no driven
        // wheel.
        for (int a = 0; a < s.Axles.Length; a++)
        {
            // Takes only the values -1 (left, negative x) and 1 (right), so the sign mirrors
            // Track: the Ambulance's wheels sit at x = -1 and x = 1.
            for (int side = -1; side <= 1; side += 2)
            {
                var wheelObj = scene.CreateObject((a == 0 ? "Front" : a == s.Axles.Length - 1 ? "Rear" : "Mid") + (side < 0 ? "Left" : "Right") + "Wheel", root.Transform);
                wheelObj.Layer = Layers.Bike;
                var wr = wheelObj.AddComponent<MeshRenderer>();
                wr.Mesh = wheelMesh;
                wr.Material = wheelMaterial;
                // The mount point is the top of the suspension, one full travel above the wheel's
                // resting centre: 0.43 + 0.3 = 0.73 m for the Ambulance.
                var w = new VehicleWheel
                {
                    MountPoint = new Vector3(side * s.Track, s.WheelRadius + s.SuspensionTravel, s.Axles[a]),
                    Radius = s.WheelRadius,
                    SuspensionTravel = s.SuspensionTravel,
                    Steered = a == 0,
                    Driven = a > 0,
                    Handbrake = a == s.Axles.Length - 1,
                    Visual = wheelObj.Transform,
                };
                // Places the visual one full travel below its mount, which leaves the wheel centre
                // at exactly one radius. For the Ambulance 0.73 - 0.3 = 0.43 m, so the tyre
                // touches the root's ground level at y = 0.
                wheelObj.Transform.LocalPosition = w.MountPoint - new Vector3(0, w.SuspensionTravel, 0);
                ctrl.Wheels.Add(w);
            }
        }

        var damage = root.AddComponent<VehicleDamage>();
        // Only the body renderer is registered here; wheels and lamps are not handed to the damage
        // component.
        damage.AddDeformable(bodyRenderer);
        var tyres = root.AddComponent<VehicleTireEffects>();
        tyres.CreateBatches(markMaterial, smokeMaterial);

        var audio = root.AddComponent<VehicleAudio>();
        audio.IsAudible = HeardIngame;
        // These four sources are created only for a build with sounds. Code that uses them has to
        // cope with a vehicle that lacks them, whereas the siren sources below depend on HasSiren
        // alone.
        if (withSounds)
        {
            audio.EngineSource = Source(scene, root, "EngineSound", VehicleSounds.Engine, true);
            audio.WindSource = Source(scene, root, "WindSound", VehicleSounds.Wind, true);
            audio.TireSource = Source(scene, root, "TireSound", VehicleSounds.Tire, true);
            audio.AirHorn = Source(scene, root, "AirHorn", VehicleSounds.AirHorn, true);
        }
        if (s.HasSiren)
        {
            // Whether a vehicle has a siren is the roster's call, not the sound build's: without the synthesised
            // tones (a quiet build) the sources loop a silent clip and the siren still switches lights and label.
            audio.SirenStinger = Source(scene, root, "SirenStinger", withSounds ? SoundClips.Get(SoundList.SirenStinger) : SilentSiren, true);
            audio.SirenWail = Source(scene, root, "SirenWail", withSounds ? SoundClips.Get(SoundList.SirenWail) : SilentSiren, true);
            audio.SirenYelp = Source(scene, root, "SirenYelp", withSounds ? SoundClips.Get(SoundList.SirenYelp) : SilentSiren, true);
        }

        root.AddComponent<WaterCollisionHandler>();
        root.AddComponent<DrivingInputBridge>().TargetController = ctrl;
        // Added whatever HasSiren says; that flag decides only about the three tone sources above.
        var siren = root.AddComponent<SirenHandler>();
        // Each lamp's flash timing comes from the model's lamp template and is passed on beside
        // the light, so the SirenLight itself holds no timing from here.
        foreach (var lamp in model.Lamps) siren.AddLight(Lamp(scene, root, lamp), lamp.Start, lamp.End, lamp.Wait);

        // The front of the vehicle faces +z, so -hl is the tail.
        float hl = s.Length * 0.5f;
        var cam3 = Marker(scene, root, "Camera3rdPerson", new Vector3(0, model.RoofHeight * 0.75f, -hl));
        var cam1 = Marker(scene, root, "Camera1stPerson", model.DriverEye);
        // On the left side, 1.1 m clear of the body, level with the driver's eye along the length.
        // For the Ambulance x is -1.15 - 1.1 = -2.25, far enough out that the point is not inside
        // the collision box.
        var exit = Marker(scene, root, "ExitPoint", new Vector3(-s.Width * 0.5f - 1.1f, 0, model.DriverEye.Z));
        // Ground-level point 1.4 m behind the tail: z = -3.2 - 1.4 = -4.6 for the Ambulance.
        var destination = Marker(scene, root, "Destination", new Vector3(0, 0, -hl - 1.4f));
        // Null for a template without a hitch, and TrailerHitchPoint in the returned entry is then
        // null too.
        Transform? hitch = s.TrailerHitch is { } h ? Marker(scene, root, "TrailerHitch", h) : null;

        var handler = root.AddComponent<VehicleHandler>();
        // Called once the components and child objects above are attached; a part added after this
        // line would miss the refresh.
        handler.RefreshParts();
        return new VehicleData
        {
            BikeName = s.Name,
            Container = root,
            CarScript = handler,
            Siren = siren,
            SelfRigidbody = rb,
            Camera3rdPersonTransform = cam3,
            Camera1stPersonTransform = cam1,
            Destination = destination,
            ExitTransform = exit,
            MilageNeededToUse = s.MilageNeededToUse,
            HoursNeededToUse = s.HoursNeededToUse,
            JobsNeededToUse = s.JobsNeededToUse,
            WaterCapacity = s.WaterCapacity,
            TrailerHitchPoint = hitch,
        };
    }

    /// <summary>
    /// Makes an empty child whose position is relative to the root, so the point follows the
    /// vehicle as it drives and turns.
    /// </summary>
    private static Transform Marker(Scene scene, SceneObject root, string name, Vector3 local)
    {
        var m = scene.CreateObject(name, root.Transform);
        m.Transform.LocalPosition = local;
        return m.Transform;
    }

    /// <summary>
    /// 441 zero samples at 44100 Hz, a 10 ms loop. One instance is shared by the silent siren
    /// sources of all vehicles.
    /// </summary>
    private static readonly AudioClip SilentSiren = new("SilentSiren", new float[441], 1, 44100);

    private static AudioSource Source(Scene scene, SceneObject root, string name, AudioClip clip, bool loop)
    {
        var obj = scene.CreateObject(name, root.Transform);
        // The object stays inactive while the source is configured, so by the time it is activated
        // PlayOnAwake is already false and the clip is set. Activating it earlier would expose a
        // half-configured source.
        obj.SetActive(false);
        var src = obj.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.Clip = clip;
        src.Loop = loop;
        src.SpatialBlend = 0.6f;
        src.MinDistance = 6f;
        src.MaxDistance = 250f;
        obj.SetActive(true);
        return src;
    }

    private static SirenLight Lamp(Scene scene, SceneObject root, LampTemplate template)
    {
        // Lamps of one colour share a single set of three materials across vehicles. Switching a
        // lamp should therefore swap its lens between the on and off material; editing a cached
        // material would change every lamp of that colour.
        if (!lampMaterials.TryGetValue(template.Color, out var mats))
        {
            var on = new Material(template.Color, "LampOn") { Unlit = true, Emission = template.Color, IgnoreFog = true };
            // Each channel is cut to 35 percent and lifted by 0.05, so an unlit lens keeps a dark
            // tint instead of going black: a channel of 1 becomes 0.40 and a channel of 0 becomes
            // 0.05.
            var off = new Material(new Color(template.Color.R * 0.35f + 0.05f, template.Color.G * 0.35f + 0.05f, template.Color.B * 0.35f + 0.05f), "LampOff");
            var halo = new Material(new Color(template.Color.R, template.Color.G, template.Color.B, 0.35f), "LampHalo") { Unlit = true, IgnoreFog = true };
            mats = (on, off, halo);
            lampMaterials[template.Color] = mats;
        }
        var obj = scene.CreateObject("SirenLight", root.Transform);
        obj.Transform.LocalPosition = template.Position;
        var lens = obj.AddComponent<MeshRenderer>();
        lens.Mesh = MeshBuilder.Box(template.Size);
        lens.Material = mats.off;
        var haloObj = scene.CreateObject("Halo", obj.Transform);
        var haloRenderer = haloObj.AddComponent<MeshRenderer>();
        // Sized from the larger horizontal side of the lens; the height plays no part. A lens of
        // (0.4, 0.1, 0.2) gives 0.4 * 1.25 = 0.5.
        haloRenderer.Mesh = MeshBuilder.Sphere(MathF.Max(template.Size.X, template.Size.Z) * 1.25f, 5, 8);
        haloRenderer.Material = mats.halo;
        // Matches the off material given to the lens above, so a new lamp starts fully dark.
        haloObj.SetActive(false);
        var light = obj.AddComponent<SirenLight>();
        light.Lens = lens;
        light.OnMaterial = mats.on;
        light.OffMaterial = mats.off;
        light.Halo = haloObj;
        return light;
    }

    // ----- interface -----

    private static void BindInterface(GameScene g, VehiclesScene v)
    {
        var manager = v.Manager;
        manager.IngameTotalDriveDistanceLabel = g.DistanceLabel;
        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);
        manager.SirenWidget = g.SirenButton?.GetComponent<Widget>();

        // Speed bar under the dashboard read-outs.
        var dash = g.SpeedLabel?.ParentWidget;
        // Without a speed label, or one that has no parent widget, the bar is skipped and the
        // manager's reference is not assigned.
        if (dash != null)
        {
            var track = Card(dash, "SpeedBarTrack", new Vector2(0, -62), new Vector2(250, 8), CardLine, 2);
            track.SpriteName = "RoundedSmall";
            // Starts at zero width inside the 250-wide track, so the bar is empty until its width
            // is set.
            var fill = Card(track, "SpeedBarFill", Vector2.Zero, new Vector2(0, 8), Red, 3);
            fill.SpriteName = "RoundedSmall";
            manager.IngameSpeedometerInnerBar = fill;
        }

        // The warning equipment (lights, siren and tone, horn) low in the left column, above the steering buttons, at the wheel only;
        // as wide as the fuel gauge, so the longest line (everything on, the stinger tone) stays on one line.
        var warning = Card(ingame, "WarningStatus", new Vector2(-510, -97), new Vector2(240, 34), new UiColor(0.06f, 0.09f, 0.14f, 0.78f));
        // The opening text comes from WarningStatusHud.TextFor with everything off, which keeps
        // the wording in one place instead of repeating it here.
        var warningLine = Text(warning, "WarningStatusLabel", WarningStatusHud.TextFor(VehicleManager.WarningState.Off, SirenTypes.None, false),
            15, Vector2.Zero, new Vector2(232, 28), depth: 1);
        warning.SceneObject.AddComponent<WarningStatusHud>().Label = warningLine;
        g.DrivingOnlyWidgets.Add(warning);

        // What a driver the player hit shouts, shown by the manager for a few seconds.
        var angry = Card(ingame, "AngryComment", new Vector2(0, 160), new Vector2(620, 64), new UiColor(0.62f, 0.1f, 0.08f, 0.9f), 6);
        var angryLine = Text(angry, "AngryCommentLabel", "", 26, Vector2.Zero, new Vector2(590, 56), depth: 7);
        // Hidden before AngryCommentText is attached, so the component already has its Label when
        // the card is first shown.
        angry.SceneObject.SetActive(false);
        angry.SceneObject.AddComponent<AngryCommentText>().Label = angryLine;
        manager.AngryComment = angry.SceneObject;

        // Fuel gauge under the dashboard.
        var gauge = Card(ingame, "FuelContainer", new Vector2(-490, 200), new Vector2(280, 46), new UiColor(0.06f, 0.09f, 0.14f, 0.78f));
        Text(gauge, "FuelCaption", "[b]FUEL[/b]", 18, new Vector2(-100, 0), new Vector2(60, 30), TextAlignment.Left, Amber);
        var fuelTrack = Card(gauge, "FuelbarBackground", new Vector2(10, 0), new Vector2(140, 12), CardLine, 1);
        fuelTrack.SpriteName = "RoundedSmall";
        // Starts at the full 140 of its track, in step with the "100%" label.
        var fuelFill = Card(fuelTrack, "FuelbarForeground", Vector2.Zero, new Vector2(140, 12), Amber, 2);
        fuelFill.SpriteName = "RoundedSmall";
        var fuelValue = Text(gauge, "FuelbarValueLabel", "100%", 18, new Vector2(108, 0), new Vector2(56, 30), TextAlignment.Right);
        g.TopHudWidgets.Add(gauge);
        v.Fuel.FuelContainer = gauge.SceneObject;
        v.Fuel.FuelbarForeground = fuelFill;
        v.Fuel.FuelbarValueLabel = fuelValue;
        // Feeds the tank's current amount back in, now that the container, bar and label are
        // assigned. Moved above those assignments, the call would have no widgets to update.
        v.Fuel.SetFuel(v.Fuel.RemainingFuel);

        // The refuelling wait on the out-of-fuel screen's button.
        var refuelButton = g.RefuelButton?.SceneObject;
        // A game without a refuel button skips this block, and v.Refueling stays null.
        if (refuelButton != null)
        {
            var caption = CaptionOf(g.RefuelButton!);
            var buttonWidget = refuelButton.GetComponent<Widget>()!;
            var meterTrack = Card(buttonWidget, "RefuelMeterTrack", new Vector2(0, -22), new Vector2(300, 6), new UiColor(0, 0, 0, 0.35f), 4);
            meterTrack.SpriteName = "RoundedSmall";
            var meter = Card(meterTrack, "RefuelMeter", Vector2.Zero, new Vector2(0, 6), UiColor.White, 5);
            meter.SpriteName = "RoundedSmall";
            // The button is inactive while RefuelingButton is attached and filled in, so it comes
            // back on with caption, meter and colours in place. It ends up active whatever its
            // state was before.
            refuelButton.SetActive(false);
            var refuel = refuelButton.AddComponent<RefuelingButton>();
            refuel.FuelingLabel = caption;
            refuel.RefuelMeter = meter;
            refuel.LabelWaitColor = new UiColor(1f, 1f, 1f, 0.6f);
            refuel.LabelReadyColor = UiColor.White;
            refuelButton.SetActive(true);
            v.Refueling = refuel;
        }

        v.Selection = BindSelection(g, manager);
        TrailerBuilder.BindInterface(g, manager);
    }

    /// <summary>
    /// Fits the selection screen to the roster: adds a header, then one BikeOptions entry per
    /// vehicle with its stat rows and lock overlay. The manager's vehicle list must be complete,
    /// because its count sets the number of entries.
    /// </summary>
    private static BikeSelectUpdater? BindSelection(GameScene g, VehicleManager manager)
    {
        var screen = g.Screen(ScreenManager.ScreenType.BikeSelect);
        var root = screen.SceneObject;
        // Remembered so that the screen can be switched off while the updater is wired and then
        // returned to its earlier state; a plain SetActive(true) at the end could open a screen
        // that was closed.
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);
        var header = Text(screen, "MilesDrivenLabel", "", 22, new Vector2(0, 205), new Vector2(900, 56));
        var updater = root.AddComponent<BikeSelectUpdater>();
        updater.MilesDrivenLabel = header;
        for (int i = 0; i < manager.Vehicles.Count; i++)
        {
            var widgets = i < g.VehicleCards.Count ? g.VehicleCards[i] : null;
            // A vehicle without a card still gets an empty BikeSelection. Skipping it would shift
            // the later entries, and index i in BikeOptions would no longer be vehicle i.
            if (widgets == null) { updater.BikeOptions.Add(new BikeSelection()); continue; }
            var card = widgets.Card;
            // The card is resized to make room for the rows below. Its x is kept, so the cards
            // stay side by side as laid out, and the child positions from 130 down to -160 lie
            // within the half height of 200.
            card.Size = new Vector2(220, 400);
            card.LocalPosition = new Vector2(card.LocalPosition.X, -30);
            widgets.Art.LocalPosition = new Vector2(0, 130);
            widgets.Name.LocalPosition = new Vector2(0, 58);
            widgets.Status.LocalPosition = new Vector2(0, -100);
            widgets.SelectButton.LocalPosition = new Vector2(0, -160);
            var sel = new BikeSelection
            {
                BottomLabel = widgets.Status,
                BackgroundCar = widgets.Art.SceneObject,
            };
            (sel.TopSpeedValue, sel.TopSpeedInnerBar) = StatRow(card, "TopSpeed", "SPEED", 22, Red);
            (sel.WaterCapacityValue, sel.WaterCapacityInnerBar) = StatRow(card, "WaterCapacity", "WATER", -8, Blue);
            // Miles have no bar, so this row is placed by hand at -38, one 30-unit step below
            // WATER at -8.
            Text(card, "MileageCaption", "MILES", 15, new Vector2(-58, -38), new Vector2(80, 24), TextAlignment.Left, TextMuted, 3);
            sel.MileageValue = Text(card, "MileageValue", "0.00 mi", 16, new Vector2(40, -38), new Vector2(110, 24), TextAlignment.Right, depth: 3);
            // Same size as the card and at depth 8, above the stat rows at depths 3 and 4, so it
            // covers them; its own texts need depth 9 to show. It is left active here.
            var overlay = Card(card, "LockOverlay", Vector2.Zero, new Vector2(220, 400), new UiColor(0.04f, 0.06f, 0.1f, 0.93f), 8);
            Text(overlay, "LockTitle", "[b]LOCKED[/b]", 26, new Vector2(0, 142), new Vector2(200, 36), depth: 9);
            // One line, shrunk to fit the card ("PLAY FOR 00 Hours 55 Minutes" must not wrap).
            sel.UnlockMethodLabel = Text(overlay, "UnlockMethodLabel", "", 18, new Vector2(0, 102), new Vector2(206, 30), depth: 9);
            sel.UnlockMethodLabel.MaxLines = 1;
            sel.LockOverlay = overlay.SceneObject;
            updater.BikeOptions.Add(sel);
        }
        root.SetActive(wasActive);
        return updater;
    }

    /// <summary>
    /// Lays out a caption and value 7 above y and a thin bar 8 below it: for SPEED at y = 22 the
    /// texts sit at 29 and the bar at 14. The caller keeps the returned value label and fill to
    /// update them later.
    /// </summary>
    private static (Label value, Widget fill) StatRow(Widget card, string name, string caption, float y, UiColor color)
    {
        Text(card, name + "Caption", caption, 15, new Vector2(-58, y + 7), new Vector2(80, 20), TextAlignment.Left, TextMuted, 3);
        var value = Text(card, name + "Value", "", 16, new Vector2(40, y + 7), new Vector2(110, 20), TextAlignment.Right, depth: 3);
        var track = Card(card, name + "Track", new Vector2(0, y - 8), new Vector2(180, 6), CardLine, 3);
        track.SpriteName = "RoundedSmall";
        // Zero width at first; a full bar corresponds to the track's width of 180.
        var fill = Card(track, name + "InnerBar", Vector2.Zero, new Vector2(0, 6), color, 4);
        fill.SpriteName = "RoundedSmall";
        return (value, fill);
    }
}
