/*
 * Sets up the firefighting when a game scene is put together and returns what it made in a
 * FireScene. Build makes two halves: the fire sites, filled in map by map through the WhenBuilt
 * callback, and the player's hose, water gauge and refill wait. BuildSite turns each fire point
 * into a fire through BuildFire, and Effect makes the particle systems around the fires and the
 * hose. The halves meet through layers: the hose's water has the fire layer in its collision mask,
 * while body collisions with that layer are off. The static siteMaterial must exist before crates
 * or gas bottles are made. FireLightSwitch then works per frame.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Missions.Fire;
using Medivex.Ui;
using Medivex.Vehicles;
using Medivex.World;
using static Medivex.Content.UiKit;
using BT = Medivex.Ui.ButtonHandler.ButtonType;

namespace Medivex.Content;

/// <summary>What <see cref="FireBuilder.Build"/> made.</summary>
public sealed class FireScene
{
    public required HoseHandler Hose { get; init; }
    /// <summary>
    /// Sits on the same object as the hose's particle system, whose hits it turns into splashes,
    /// puddles and steam.
    /// </summary>
    public required WaterParticleCollisionHandler Water { get; init; }
    /// <summary>Per map id, the map's fire sites in the order of the map data.</summary>
    public required List<List<FireGroupHandler>> Sites { get; init; }
}

/// <summary>
/// Builds the fire side of the game: on every map's fire sites the fires (flames, glow, smoke, a collider the
/// water hits, a flickering glow pool), breakable crates and, at the first site of each map, a gas bottle that
/// keeps bursting; on the walking player the hose (nozzle in view, the water jet along the view, splashes,
/// puddles and steam), the walking controls' water button, the water gauge under the fuel gauge and the
/// out-of-water screen's refill wait. Build after the maps, the vehicles and the walking player.
/// </summary>
public static class FireBuilder
{
    /// <summary>
    /// The alpha runs from 0.6 here to 0 in FlameEnd, so a flame fades out over its life instead of
    /// vanishing at full strength.
    /// </summary>
    private static readonly Color FlameStart = new(1f, 0.62f, 0.18f, 0.6f);
    private static readonly Color FlameEnd = new(0.85f, 0.18f, 0.04f, 0f);

    /// <summary>
    /// Needs g.Game.Player to be set, as BuildHose uses it without a null check. The gauge and the
    /// refill wait are optional: each is left out when the fuel manager or the refill button is
    /// missing.
    /// </summary>
    public static FireScene Build(GameScene g)
    {
        var scene = g.Scene;
        scene.MakeCurrent();
        Layers.Register();
        // Fire colliders are there for water only: nothing else collides with them.
        for (int l = 0; l < Layers.Count; l++) Physics.IgnoreLayerCollision(Layers.Fire, l);

        // One list per map, filled when its city is built (the first site of each map keeps the gas bottle).
        var sites = new List<List<FireGroupHandler>>();
        // Each map gets its empty list up front, because the callback below indexes by MapId. Map
        // ids therefore have to lie in 0 to Maps.Count - 1.
        for (int i = 0; i < g.Maps.Count; i++) sites.Add(new List<FireGroupHandler>());
        // The callback fills the same list objects that go into the returned FireScene, so the
        // list of a map whose city is not built yet is empty, not missing.
        g.Maps.WhenBuilt(map =>
        {
            var list = sites[map.MapId];
            for (int i = 0; i < map.FireSites.Count; i++) list.Add(BuildSite(scene, map.FireSites[i], withExplosion: i == 0));
        });

        var (hose, water) = BuildHose(g);
        BuildWaterGauge(g);
        BuildRefill(g);
        return new FireScene { Hose = hose, Water = water, Sites = sites };
    }

    // ---- Fire sites ----

    private static Material? siteMaterial;

    /// <summary>
    /// Adds the fire group to the site's root, one fire per fire point, then the crates and, if
    /// asked, the gas bottle. A site without fire points still gets its group, but no crates or
    /// bottle.
    /// </summary>
    public static FireGroupHandler BuildSite(Scene scene, FireSiteObjects fs, bool withExplosion)
    {
        var root = fs.Root;
        // The root is switched off while its parts are added and gets its former state back at the
        // end, so a site that came in inactive also leaves inactive.
        bool was = root.ActiveSelf;
        root.SetActive(false);
        var group = root.AddComponent<FireGroupHandler>();
        group.MedianPosition = fs.MedianPosition;
        group.SiteName = fs.Site.Name;
        int n = 0;
        foreach (var point in fs.FirePoints)
        {
            // Later fires of a site burn a little harder.
            float difficulty = 1f + 0.25f * (n % 3);
            // The difficulty runs 1, 1.25, 1.5 and then starts again at 1 for the fourth fire. The
            // seed counts 16 per site, so site 0 starts at 1 and site 1 at 17; main seeds stay
            // distinct between sites with up to 16 fires each.
            group.Fires.Add(BuildFire(scene, point, difficulty, seed: (uint)(fs.Site.Index * 16 + n + 1)));
            n++;
        }
        // Made on first use and then shared by the props of later sites. It must come before
        // BuildCrates and BuildGasBottle, which only read it.
        siteMaterial ??= new Material("Fire Site Props");
        // Two stacks of crates by the first fire: a fire engine driving into them smashes them.
        if (fs.FirePoints.Count > 0)
        {
            var first = fs.FirePoints[0].Position;
            // The stacks stand on either side of the line from the first fire to the site's
            // middle, at right angles to it. With toCentre (10, 0, 0), side becomes (0, 0, -1) and
            // the stacks land 4.5 units either way along Z. Height is dropped first so that both
            // stay level with the fire.
            var toCentre = fs.MedianPosition - first;
            toCentre.Y = 0;
            // With a single fire the middle can coincide with it, and normalizing a zero vector
            // gives NaN positions. Below 0.1 units of distance (0.01 squared) the X axis is used
            // instead.
            var side = toCentre.LengthSquared() > 0.01f ? Vector3.Normalize(new Vector3(toCentre.Z, 0, -toCentre.X)) : Vector3.UnitX;
            group.Props.Add(BuildCrates(scene, root.Transform, first + side * 4.5f));
            group.Props.Add(BuildCrates(scene, root.Transform, first - side * 4.5f));
        }
        // The bottle goes to the last fire point, away from the crates at the first one unless the
        // site has just one fire. The count check is needed because [^1] throws on an empty list.
        if (withExplosion && fs.FirePoints.Count > 0) BuildGasBottle(scene, fs.FirePoints[^1]);
        root.SetActive(was);
        return group;
    }

    /// <summary>
    /// Builds onto the fire point's own object instead of making a new one, so the collider, the
    /// handler and the light switch share that object, and the effects and the light pool are its
    /// children.
    /// </summary>
    private static FireHandler BuildFire(Scene scene, Transform point, float difficulty, uint seed)
    {
        var obj = point.SceneObject;
        obj.Layer = Layers.Fire;
        // The sphere reaches from 1 unit below the point to 3.4 above it (1.2 ± 2.2). As it is a
        // trigger, the water finds it only because the hose's particles have CollideWithTriggers
        // on.
        var collider = obj.AddComponent<SphereCollider>();
        collider.Radius = 2.2f;
        collider.Center = new Vector3(0, 1.2f, 0);
        collider.IsTrigger = true;

        var main = Effect(scene, obj.Transform, "FireMain", new Vector3(0, 0.2f, 0), Vector3.UnitY, seed, p =>
        {
            p.MaxParticles = 120; p.EmissionRate = 50; p.Lifetime = 1.0f; p.LifetimeRandom = 0.4f;
            // The negative gravity factor makes the flames rise faster as they age.
            p.StartSpeed = 2.6f; p.SpeedRandom = 0.3f; p.Spread = 18; p.ShapeRadius = 1.1f; p.GravityModifier = -0.25f;
            p.StartSize = 1.3f; p.EndSize = 0.4f; p.SizeRandom = 0.3f; p.StartColor = FlameStart; p.EndColor = FlameEnd;
            p.Additive = true; p.SpinSpeed = 90;
            // Flames that reach the walking player are reported to the player's fire detector.
            p.Collides = true; p.CollidesWith = Layers.PlayerBodyMask; p.CollideWithTriggers = true; p.SendCollisionMessages = true;
            // Touching the player costs a flame none of its lifetime, unlike the hose's water,
            // which loses all of it on a hit.
            p.CollisionLifetimeLoss = 0f; p.Dampen = 0f;
        });
        // The offsets 101 and 202 give the three effects of one fire different seeds, so they do
        // not repeat one another's random pattern.
        var glow = Effect(scene, obj.Transform, "FireGlow", new Vector3(0, 1.0f, 0), Vector3.UnitY, seed + 101, p =>
        {
            p.MaxParticles = 16; p.EmissionRate = 6; p.Lifetime = 0.9f; p.StartSpeed = 0.4f; p.Spread = 40; p.ShapeRadius = 0.6f;
            p.StartSize = 3.2f; p.EndSize = 4f; p.StartColor = new Color(1f, 0.45f, 0.1f, 0.24f); p.EndColor = new Color(1f, 0.25f, 0.05f, 0f);
            p.Additive = true;
        });
        var smoke = Effect(scene, obj.Transform, "FireSmoke", new Vector3(0, 2.2f, 0), Vector3.UnitY, seed + 202, p =>
        {
            p.MaxParticles = 80; p.EmissionRate = 5; p.Lifetime = 5f; p.LifetimeRandom = 0.3f; p.StartSpeed = 2.4f; p.Spread = 14;
            // The constant sideways push makes the smoke lean as it climbs, and the drag keeps it
            // from speeding up without end.
            p.ShapeRadius = 0.8f; p.Drag = 0.12f; p.Acceleration = new Vector3(0.35f, 0.15f, 0.1f);
            p.StartSize = 1.4f; p.EndSize = 4.6f; p.StartColor = new Color(0.16f, 0.15f, 0.15f, 0.84f); p.EndColor = new Color(0.42f, 0.42f, 0.44f, 0f);
            p.SpinSpeed = 25;
        });

        // The fire's light on the ground: a warm pool that flickers.
        var pool = scene.CreateObject("FireLight", obj.Transform);
        pool.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        // Each fire has a material of its own, because the renderer and the GlowLight below share
        // this instance. One material for all fires would tie their light pools together.
        var poolMat = new Material(new Color(1f, 0.55f, 0.15f, 0.5f), "Fire Light") { Unlit = true, Emission = new Color(0.6f, 0.25f, 0.05f) };
        var pr = pool.AddComponent<MeshRenderer>();
        pr.Mesh = MeshBuilder.Cylinder(5f, 0.02f, 20);
        pr.Material = poolMat;
        var light = pool.AddComponent(new GlowLight { Material = poolMat, MaxAlpha = 0.3f });
        light.Intensity = 1f;
        pool.AddComponent(new LightFlicker { Light = light, flickerIntensity = 0.5f, Seed = (int)seed });

        var fire = obj.AddComponent(new FireHandler { Difficulty = difficulty, FireMain = main, FireGlow = glow, FireSmoke = smoke, OwnCollider = collider });
        // A fire keeps its light only while it burns.
        obj.AddComponent(new FireLightSwitch { Fire = fire, Light = pool });
        return fire;
    }

    /// <summary>
    /// Makes a child object with one particle system. The caller's set action fills in the settings
    /// after the component has been added; only the seed is given beforehand.
    /// </summary>
    private static ParticleSystem Effect(Scene scene, Transform parent, string name, Vector3 local, Vector3 forward, uint seed, Action<ParticleSystem> set)
    {
        var o = scene.CreateObject(name, parent);
        o.Transform.LocalPosition = local;
        // The rotation is set in world space, so a turned parent does not tilt the effect. The up
        // vector must not be parallel to forward: for forward (0, 1, 0), Y is above 0.9 and Z
        // serves as up.
        o.Transform.Rotation = MathUtil.LookRotation(forward, MathF.Abs(forward.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY);
        var p = o.AddComponent(new ParticleSystem { Seed = seed });
        set(p);
        return p;
    }

    /// <summary>
    /// Keeps the intact pile in a child of its own, apart from the body and the dust on the parent,
    /// so GibHandler can treat the pile separately as OriginalObject.
    /// </summary>
    private static GibHandler BuildCrates(Scene scene, Transform parent, Vector3 at)
    {
        var wood = new Color(0.55f, 0.37f, 0.2f);
        var dark = new Color(0.38f, 0.25f, 0.13f);
        var prop = scene.CreateObject("Crates", parent);
        prop.Layer = Layers.Props;
        prop.Transform.Position = at + new Vector3(0, 0.01f, 0);
        var whole = scene.CreateObject("Whole", prop.Transform);
        whole.Layer = Layers.Props;
        var r = whole.AddComponent<MeshRenderer>();
        // Two crates stand side by side and a third lies on top, turned by 0.3 radians. Its
        // rotation comes first in the product so that it turns about its own middle before being
        // lifted to 1.5.
        r.Mesh = MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Box(1.2f, 1.0f, 1.2f), Matrix4x4.CreateTranslation(-0.65f, 0.5f, 0), wood),
            new CombineInstance(MeshBuilder.Box(1.2f, 1.0f, 1.2f), Matrix4x4.CreateTranslation(0.65f, 0.5f, 0), dark),
            new CombineInstance(MeshBuilder.Box(1.2f, 1.0f, 1.2f), Matrix4x4.CreateRotationY(0.3f) * Matrix4x4.CreateTranslation(0, 1.5f, 0), wood),
        }, "Crates");
        r.Material = siteMaterial;
        var box = whole.AddComponent<BoxCollider>();
        // Matches the pile: from -1.25 to 1.25 across (0.65 + 0.6 each way) and from 0 to 2 in
        // height. Change it together with the crate sizes above.
        box.Size = new Vector3(2.5f, 2f, 1.2f);
        box.Center = new Vector3(0, 1f, 0);
        var body = prop.AddComponent<Rigidbody>();
        body.Mass = 120f;
        body.IsKinematic = true;

        var template = new GibTemplate { Material = siteMaterial, Layer = Layers.Props, PieceMass = 6f };
        for (int i = 0; i < 9; i++)
        {
            // Lays the nine planks out in a 3 by 3 grid; i / 3 is a whole-number division that
            // gives the row. Plank 5 gets x 0.7, z 0 and height 0.7, plank 8 gets x 0.7, z 0.5 and
            // height 0.3.
            float x = (i % 3 - 1) * 0.7f, z = (i / 3 - 1) * 0.5f;
            template.Pieces.Add(new GibTemplate.Piece(new Vector3(x, 0.3f + (i % 2) * 0.4f, z), new Vector3(0, i * 37f, i * 11f),
                new Vector3(1.1f, 0.08f, 0.22f), i % 2 == 0 ? wood : dark));
        }
        var smoke = Effect(scene, prop.Transform, "Dust", new Vector3(0, 0.6f, 0), Vector3.UnitY, 77, p =>
        {
            p.PlayOnAwake = false; p.MaxParticles = 60; p.EmissionRate = 25; p.Lifetime = 1.6f; p.StartSpeed = 1.5f; p.Spread = 70;
            p.ShapeRadius = 0.8f; p.StartSize = 1f; p.EndSize = 3f; p.StartColor = new Color(0.45f, 0.4f, 0.35f, 0.5f); p.EndColor = new Color(0.5f, 0.48f, 0.45f, 0f);
        });
        return prop.AddComponent(new GibHandler { GibTemplate = template, OriginalObject = whole, Smoke = smoke, Body = body });
    }

    private static void BuildGasBottle(Scene scene, Transform fire)
    {
        var bottle = scene.CreateObject("GasBottle", fire);
        // Two units from the fire's centre (1.6 and 1.2 are the short sides of a right triangle),
        // and as a child of the fire point it moves and is switched off with it.
        bottle.Transform.LocalPosition = new Vector3(1.6f, 0, 1.2f);
        var r = bottle.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cylinder(0.3f, 1.1f, 12), Matrix4x4.CreateTranslation(0, 0.55f, 0), new Color(0.85f, 0.85f, 0.2f)),
            new CombineInstance(MeshBuilder.Cylinder(0.08f, 0.2f, 8), Matrix4x4.CreateTranslation(0, 1.2f, 0), new Color(0.3f, 0.3f, 0.3f)),
        }, "GasBottle");
        r.Material = siteMaterial;
        // The burst is already a child of the bottle when ResetExplosion is added below, and it
        // does not play by itself on waking.
        Effect(scene, bottle.Transform, "Explosion", new Vector3(0, 1.2f, 0), Vector3.UnitY, 991, p =>
        {
            p.PlayOnAwake = false; p.MaxParticles = 120; p.Lifetime = 0.7f; p.LifetimeRandom = 0.4f; p.StartSpeed = 7f; p.SpeedRandom = 0.5f;
            p.Spread = 75; p.Drag = 2.5f; p.StartSize = 1.4f; p.EndSize = 2.8f; p.StartColor = new Color(1f, 0.85f, 0.4f, 1f);
            p.EndColor = new Color(0.6f, 0.15f, 0.05f, 0f); p.Additive = true;
        });
        bottle.AddComponent<ResetExplosion>();
    }

    // ---- The hose ----

    private static (HoseHandler, WaterParticleCollisionHandler) BuildHose(GameScene g)
    {
        var scene = g.Scene;
        var player = g.Game.Player!;
        // The nozzle and the jet hang on the camera so that they follow the view up and down.
        // Without a camera transform they follow the player's body instead.
        var eye = player.CameraTransform ?? player.Transform;
        var playerObj = player.SceneObject;
        bool was = playerObj.ActiveSelf;
        // Off until the hose handler has been added with its references, then back to the former
        // state near the end.
        playerObj.SetActive(false);

        var nozzle = scene.CreateObject("HoseNozzle", eye);
        nozzle.Transform.LocalPosition = new Vector3(0.3f, -0.32f, 0.85f);
        nozzle.Transform.LocalScale = new Vector3(0.6f);
        var nr = nozzle.AddComponent<MeshRenderer>();
        nr.Mesh = NozzleMesh();
        nr.Material = new Material(Color.White, "Hose");

        var waterObj = scene.CreateObject("HoseWater", eye);
        waterObj.Transform.LocalPosition = new Vector3(0.3f, -0.3f, 1.2f);
        waterObj.Transform.LocalRotation = MathUtil.FromEuler(-4f, 0, 0);
        // At 300 drops a second living 1.7 seconds, about 510 are in the air, under the limit of
        // 700; raise the limit with the rate. A drop flies at most about 44 units (26 × 1.7)
        // before drag, and a full lifetime loss ends it at its first hit.
        var water = waterObj.AddComponent(new ParticleSystem
        {
            Seed = 4242, PlayOnAwake = false, MaxParticles = 700, EmissionRate = 300, Lifetime = 1.7f, LifetimeRandom = 0.15f,
            StartSpeed = 26f, SpeedRandom = 0.06f, Spread = 2.2f, GravityModifier = 1f, Drag = 0.05f,
            StartSize = 0.14f, EndSize = 0.6f, SizeRandom = 0.3f,
            StartColor = new Color(0.82f, 0.92f, 1f, 0.75f), EndColor = new Color(0.75f, 0.88f, 1f, 0.05f),
            Collides = true, CollideWithTriggers = true, SendCollisionMessages = true,
            CollidesWith = Layers.BuildingMask | Layers.RoadMask | Layers.FireMask | Layers.CargoItemsMask | Layers.AIVehiclesMask | Layers.PropsMask,
            CollisionLifetimeLoss = 1f,
        });

        // The hit effects have an object of their own outside the player, so splashes and puddles
        // do not swing along when the view turns.
        var effects = scene.CreateObject("HoseEffects");
        var up = Vector3.UnitY;
        var splash = Effect(scene, effects.Transform, "BuildingSplash", Vector3.Zero, up, 11, p =>
        {
            p.PlayOnAwake = false; p.MaxParticles = 500; p.Lifetime = 0.5f; p.LifetimeRandom = 0.4f; p.StartSpeed = 3f; p.Spread = 80;
            p.GravityModifier = 1f; p.StartSize = 0.35f; p.EndSize = 0.9f; p.StartColor = new Color(0.9f, 0.96f, 1f, 0.7f); p.EndColor = new Color(1f, 1f, 1f, 0f);
        });
        var puddle = Effect(scene, effects.Transform, "GroundPuddle", Vector3.Zero, up, 12, p =>
        {
            // With hardly any starting speed and no gravity set here, the particles stay about
            // where the water landed and spread only by growing.
            p.PlayOnAwake = false; p.MaxParticles = 400; p.Lifetime = 3f; p.LifetimeRandom = 0.3f; p.StartSpeed = 0.05f; p.Spread = 90;
            p.StartSize = 0.7f; p.EndSize = 1.3f; p.SizeRandom = 0.3f;
            p.StartColor = new Color(0.35f, 0.45f, 0.55f, 0.45f); p.EndColor = new Color(0.35f, 0.45f, 0.55f, 0f);
        });
        var steam = Effect(scene, effects.Transform, "SteamParticles", Vector3.Zero, up, 13, p =>
        {
            p.PlayOnAwake = false; p.MaxParticles = 120; p.Lifetime = 2.2f; p.LifetimeRandom = 0.3f; p.StartSpeed = 2.5f; p.Spread = 25;
            p.Drag = 0.3f; p.GravityModifier = -0.15f; p.StartSize = 1.4f; p.EndSize = 5.5f; p.SpinSpeed = 30;
            p.StartColor = new Color(0.95f, 0.95f, 0.97f, 0.7f); p.EndColor = new Color(1f, 1f, 1f, 0f);
        });
        var handler = waterObj.AddComponent(new WaterParticleCollisionHandler
        {
            Water = water, BuildingSplash = splash, GroundPuddle = puddle, SteamParticles = steam, Shooter = player.Transform,
        });

        // The walking controls' water button (touch play); the keyboard and pads use the right button.
        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);
        var panel = ingame.AddChild<Panel>("HoseControls");
        panel.SetAnchor(ingame);
        var button = Button(panel, "ToggleHoseButton", "WATER", BT.ToggleHose, PlayerBuilder.WalkingButtonAt(3), PlayerBuilder.WalkingButtonSize, Blue, 24);
        // The button has its own panel so that it can be shown and hidden as one item of the
        // walking controls. It starts hidden.
        g.Game.WalkingModeUI.Add(panel.SceneObject);
        panel.SetActive(false);

        var hose = playerObj.AddComponent(new HoseHandler
        {
            Water = water, Nozzle = nozzle, ToggleButton = button, ToggleButtonObject = button.SceneObject,
        });
        g.Game.OnFootRightButton += hose.ToggleHose;
        playerObj.SetActive(was);
        return (hose, handler);
    }

    /// <summary>
    /// Cylinders and cones are made upright, so they are first turned by 90 degrees to lie along Z,
    /// the view direction, and then moved into place. The nozzle object is scaled by 0.6, which
    /// makes the 0.5 pipe 0.3 units long in view.
    /// </summary>
    private static Mesh NozzleMesh()
    {
        var brass = new Color(0.83f, 0.66f, 0.26f);
        var red = new Color(0.75f, 0.1f, 0.08f);
        var dark = new Color(0.15f, 0.15f, 0.17f);
        var down = Matrix4x4.CreateRotationX(MathF.PI / 2);
        return MeshBuilder.Merge(new[]
        {
            new CombineInstance(MeshBuilder.Cylinder(0.055f, 0.5f, 12), down * Matrix4x4.CreateTranslation(0, 0, 0.15f), brass),
            new CombineInstance(MeshBuilder.Cone(0.07f, 0.18f, 12), down * Matrix4x4.CreateTranslation(0, 0, 0.45f), brass),
            new CombineInstance(MeshBuilder.Box(0.05f, 0.16f, 0.07f), Matrix4x4.CreateTranslation(0, -0.1f, 0.05f), dark),
            new CombineInstance(MeshBuilder.Cylinder(0.06f, 0.6f, 10), down * Matrix4x4.CreateTranslation(0, -0.05f, -0.35f), red),
        }, "HoseNozzle");
    }

    // ---- Water gauge and refill ----

    private static void BuildWaterGauge(GameScene g)
    {
        var fuel = FuelManager.Instance;
        if (fuel == null) return;
        var ingame = g.Screen(ScreenManager.ScreenType.Ingame);
        // The gauge's top edge lies at 223 (200 plus half of 46). The anchor further down keeps
        // the distance between that edge and the fuel gauge's: if the fuel gauge also tops out at
        // 223, the offset is 0.
        var gauge = Card(ingame, "WaterContainer", new Vector2(-195, 200), new Vector2(280, 46), new UiColor(0.06f, 0.09f, 0.14f, 0.78f));
        Text(gauge, "WaterCaption", "[b]WATER[/b]", 18, new Vector2(-100, 0), new Vector2(64, 30), TextAlignment.Left, Blue);
        var track = Card(gauge, "WaterbarBackground", new Vector2(10, 0), new Vector2(140, 12), CardLine, 1);
        track.SpriteName = "RoundedSmall";
        // As wide as its track, so the bar starts full, in step with the 100% label.
        var fill = Card(track, "WaterbarForeground", Vector2.Zero, new Vector2(140, 12), Blue, 2);
        fill.SpriteName = "RoundedSmall";
        var value = Text(gauge, "WaterbarValueLabel", "100%", 18, new Vector2(108, 0), new Vector2(56, 30), TextAlignment.Right);
        // Beside the fuel gauge, level with it wherever the top banner puts the HUD.
        if (fuel.FuelContainer?.GetComponent<Widget>() is { } fuelGauge)
            gauge.TopAnchor.Set(fuelGauge, 1, (gauge.LocalPosition.Y + gauge.Height * 0.5f) - (fuelGauge.LocalPosition.Y + fuelGauge.Height * 0.5f));
        fuel.WaterContainer = gauge.SceneObject;
        fuel.WaterbarForeground = fill;
        fuel.WaterbarValueLabel = value;
        fuel.WaterVehicleId = 3;
        // Comes after the bar and the label are handed over, so that a reset can bring them up to
        // date.
        fuel.ResetWater();
        gauge.SetActive(false);
    }

    /// <summary>
    /// Adds a thin meter and a waiting time to the existing refill button instead of making a new
    /// one. The button's object must carry a Widget, since the meter's track is placed in it.
    /// </summary>
    private static void BuildRefill(GameScene g)
    {
        var button = g.RefillButton;
        if (button == null) return;
        var obj = button.SceneObject;
        var widget = obj.GetComponent<Widget>()!;
        var track = Card(widget, "RefillMeterTrack", new Vector2(0, -22), new Vector2(300, 6), new UiColor(0, 0, 0, 0.35f), 4);
        track.SpriteName = "RoundedSmall";
        // Starts with width 0, an empty meter inside the 300 wide track.
        var meter = Card(track, "RefillMeter", Vector2.Zero, new Vector2(0, 6), UiColor.White, 5);
        meter.SpriteName = "RoundedSmall";
        bool was = obj.ActiveSelf;
        obj.SetActive(false);
        // Made before the fuel screen's button would be taken as the newest, so it must not register as the
        // fuel one: it is reached through its own button only.
        var refill = obj.AddComponent(new RefuelingButton { SelectedType = RefuelingButton.Type.Water });
        // Set while the object is still off, so the component does not run before its label, meter
        // and colours are in place.
        refill.FuelingLabel = CaptionOf(button);
        refill.RefuelMeter = meter;
        refill.LabelWaitColor = new UiColor(1f, 1f, 1f, 0.6f);
        refill.LabelReadyColor = UiColor.White;
        obj.SetActive(was);
    }
}

/// <summary>Keeps a fire's light on exactly while the fire burns.</summary>
public sealed class FireLightSwitch : Component
{
    public FireHandler? Fire;
    public SceneObject? Light;

    /// <summary>
    /// Polls the fire each frame, so the light also comes back if the fire is lit again. This
    /// component must not sit on the Light object itself: switching that off would stop the Update
    /// that has to switch it on. With either field null it does nothing.
    /// </summary>
    protected override void Update()
    {
        if (Fire == null || Light == null) return;
        bool on = !Fire.IsFireExtinguished;
        // Calls SetActive only when the state changes, not on every frame.
        if (Light.ActiveSelf != on) Light.SetActive(on);
    }
}
