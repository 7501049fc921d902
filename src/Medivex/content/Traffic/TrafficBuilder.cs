using System.Numerics;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Services;
using Medivex.Traffic;
using Medivex.World;

namespace Medivex.Content.Traffic;

/// <summary>Settings of the traffic build.</summary>
public sealed class TrafficBuildOptions
{
    /// <summary>Synthesise horns and contact sounds.</summary>
    public bool WithSounds { get; init; } = true;

    /// <summary>Graphics tier to use instead of the stored setting.</summary>
    public int? GraphicsTier { get; init; }

    /// <summary>Seed of the traffic's random choices.</summary>
    public int Seed { get; init; } = Core.GameSeed.Default;

    /// <summary>Move parked cars to unseen lanes around the player, so the streets near the player are busy.</summary>
    public bool RecycleParkedCars { get; init; } = true;
}

/// <summary>
/// Builds the traffic: the lane manager with every map's lane network, the layer masks it and the cars' contact
/// handler use, the car templates (saloons, hatchbacks, estates, taxis, vans, pickups, buses and sports cars in
/// several paints, with turning wheels, hazard lamps and horns), the contact spark and the contact sounds.
/// </summary>
public static class TrafficBuilder
{
    /// <summary>
    /// Camera distance beyond which a car's wheels and indicator lamps are not drawn, world units: by then a
    /// wheel is a pixel or two and the body's dark arches stand in for it, and each small part is a draw call.
    /// </summary>
    public const float SmallPartDrawDistance = 250f;

    /// <summary>Kind and paint of every template; a spawned car picks one uniformly.</summary>
    public static readonly (TrafficCarKind Kind, Color Paint)[] Templates =
    {
        (TrafficCarKind.Saloon, new Color(0.72f, 0.1f, 0.1f)),
        (TrafficCarKind.Saloon, new Color(0.16f, 0.27f, 0.58f)),
        (TrafficCarKind.Saloon, new Color(0.7f, 0.72f, 0.75f)),
        (TrafficCarKind.Hatchback, new Color(0.95f, 0.78f, 0.15f)),
        (TrafficCarKind.Hatchback, new Color(0.2f, 0.55f, 0.3f)),
        (TrafficCarKind.Hatchback, new Color(0.93f, 0.93f, 0.92f)),
        (TrafficCarKind.Estate, new Color(0.2f, 0.22f, 0.25f)),
        (TrafficCarKind.Estate, new Color(0.45f, 0.3f, 0.2f)),
        (TrafficCarKind.Taxi, new Color(0.98f, 0.8f, 0.1f)),
        (TrafficCarKind.Van, new Color(0.95f, 0.95f, 0.95f)),
        (TrafficCarKind.Van, new Color(0.15f, 0.35f, 0.7f)),
        (TrafficCarKind.Pickup, new Color(0.55f, 0.1f, 0.12f)),
        (TrafficCarKind.Pickup, new Color(0.3f, 0.35f, 0.3f)),
        (TrafficCarKind.Bus, new Color(0.85f, 0.12f, 0.1f)),
        (TrafficCarKind.Sports, new Color(0.95f, 0.4f, 0.05f)),
        (TrafficCarKind.Sports, new Color(0.1f, 0.1f, 0.12f)),
    };

    /// <summary>Builds the traffic for the maps the game builder made.</summary>
    public static TrafficLaneManager Build(Scene scene, IReadOnlyList<BuiltMap> maps, TrafficBuildOptions? options = null)
    {
        var networks = new List<MapTrafficData>(maps.Count);
        for (int i = 0; i < maps.Count; i++) networks.Add(maps[i].TrafficData);
        return Build(scene, networks, options);
    }

    public static TrafficLaneManager Build(Scene scene, IReadOnlyList<MapTrafficData> networks, TrafficBuildOptions? options = null)
    {
        options ??= new TrafficBuildOptions();
        Layers.Register();

        var root = scene.CreateObject("Traffic");
        var templates = scene.CreateObject("Traffic Templates", root.Transform);
        templates.SetActive(false);
        var cars = scene.CreateObject("Traffic Cars", root.Transform);

        var managerObj = scene.CreateObject("TrafficLaneManager", root.Transform);
        var manager = managerObj.AddComponent<TrafficLaneManager>();
        manager.GraphicsTierOverride = options.GraphicsTier;
        manager.Random = new Random(options.Seed);
        manager.RecycleParkedCars = options.RecycleParkedCars;
        manager.ViewBlockingLayer = Layers.BuildingMask;
        manager.CarParent = cars.Transform;
        manager.RoadLayer = Layers.RoadMask;
        manager.PlayerLayer = Layers.BikeMask;
        manager.AILayer = Layers.AIVehiclesMask;
        manager.DynamicAILayer = Layers.DynamicAIMask;
        manager.TrafficData.AddRange(networks);
        manager.MapCount = networks.Count;

        var materials = new CarMaterials();
        var blinker = root.AddComponent<HazardLightBlinker>();
        blinker.Lamps = materials.HazardOn;
        var horns = new Dictionary<TrafficCarKind, AudioClip?>();
        foreach (var (kind, paint) in Templates)
        {
            var model = TrafficCarModels.Build(kind, paint);
            if (!horns.TryGetValue(kind, out var horn))
            {
                horn = options.WithSounds ? ClipSynth.Named(StockSounds.Horn(model.Template.HornHz, kind == TrafficCarKind.Bus ? 0.8f : 0.5f), kind + " Horn") : null;
                horns[kind] = horn;
            }
            var clip = horn;
            var template = ObjectRecipe.CreateTemplate(scene, templates.Transform, kind.ToString(), (s, parent) => BuildCar(s, parent, model, materials, clip));
            manager.CarTemplates.Add(new CarData(template));
        }

        manager.HitParticle = ObjectRecipe.CreateTemplate(scene, templates.Transform, "Spark", (s, parent) => BuildSpark(s, parent, materials.Spark));
        var hitSource = scene.CreateObject("Traffic Hit Source", root.Transform).AddComponent<AudioSource>();
        hitSource.PlayOnAwake = false;
        hitSource.SpatialBlend = 1f;
        hitSource.MinDistance = 4f;
        hitSource.MaxDistance = 150f;
        manager.HitSource = hitSource;
        if (options.WithSounds)
        {
            manager.HitSound = ClipSynth.Named(StockSounds.Impact(0.55f, 7), "Traffic Hit");
            manager.SmallHitSound = ClipSynth.Named(StockSounds.Impact(0.25f, 19), "Traffic Small Hit");
        }
        return manager;
    }

    private sealed class CarMaterials
    {
        public readonly Material Body = new("TrafficBody");
        public readonly Material Wheel = new("TrafficWheel");
        public readonly Material HazardOff = new(new Color(0.42f, 0.26f, 0.05f), "TrafficIndicatorOff");
        public readonly Material HazardOn = new(new Color(1f, 0.62f, 0.08f), "TrafficHazardOn") { Emission = new Color(1f, 0.62f, 0.08f) };
        public readonly Material Spark = new(new Color(1f, 0.8f, 0.35f), "TrafficSpark") { Emission = new Color(1f, 0.7f, 0.25f), Unlit = true };
    }

    /// <summary>
    /// One car: the root (body, contact handler, parts list, horn) on the traffic layer, the merged body, a box
    /// collider, four wheels that turn about their axles, and the indicator lamps twice — dim, and the blinking
    /// hazard set hidden far below until the car is knocked off. Wheels and lamps draw up to
    /// <see cref="SmallPartDrawDistance"/>, the body as far as the camera sees.
    /// </summary>
    private static SceneObject BuildCar(Scene scene, Transform? parent, TrafficCarModel model, CarMaterials materials, AudioClip? horn)
    {
        var s = model.Template;
        var root = scene.CreateObject(s.Kind.ToString(), parent);
        root.SetActive(false);
        root.Layer = Layers.AIVehicles;
        root.Tag = Tags.AI;

        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        rb.DetectCollisions = false;
        rb.Mass = s.Mass;
        rb.Drag = 0.1f;
        rb.AngularDrag = 0.5f;

        var body = scene.CreateObject("Body", root.Transform);
        body.Layer = Layers.AIVehicles;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.Mesh = model.Body;
        renderer.Material = materials.Body;

        var colliderObj = scene.CreateObject("Collider", root.Transform);
        colliderObj.Layer = Layers.AIVehicles;
        colliderObj.Tag = Tags.AI;
        float bottom = s.WheelRadius * 0.5f;
        colliderObj.Transform.LocalPosition = new Vector3(0, (bottom + s.Height) * 0.5f, 0);
        colliderObj.AddComponent<BoxCollider>().Size = new Vector3(s.Width, s.Height - bottom, s.Length);

        var refs = root.AddComponent<VehicleRefData>();
        refs.Rigidbody = rb;
        refs.ColliderObj = colliderObj;
        refs.CarHandlerScript = root.AddComponent<AICarHandler>();

        foreach (float z in s.Axles)
            foreach (float side in new[] { -1f, 1f })
            {
                var wheel = scene.CreateObject("Wheel", root.Transform);
                wheel.Layer = Layers.AIVehicles;
                wheel.Transform.LocalPosition = new Vector3(side * s.WheelTrack, s.WheelRadius, z);
                var wr = wheel.AddComponent<MeshRenderer>();
                wr.Mesh = model.Wheel;
                wr.Material = materials.Wheel;
                wr.MaxDrawDistance = SmallPartDrawDistance;
                refs.Wheels.Add(wheel.Transform);
            }

        var off = scene.CreateObject("HazardLightsOff", root.Transform);
        var offRenderer = off.AddComponent<MeshRenderer>();
        offRenderer.Mesh = model.Indicators;
        offRenderer.Material = materials.HazardOff;
        offRenderer.MaxDrawDistance = SmallPartDrawDistance;
        var on = scene.CreateObject("HazardLightsOn", root.Transform);
        on.Transform.LocalPosition = new Vector3(0, -10000f, 0);
        var onRenderer = on.AddComponent<MeshRenderer>();
        onRenderer.Mesh = model.Indicators;
        onRenderer.Material = materials.HazardOn;
        onRenderer.MaxDrawDistance = SmallPartDrawDistance;
        refs.HazardLightsOff = off.Transform;
        refs.HazardLightsOn = on.Transform;

        var hornSource = root.AddComponent<AudioSource>();
        hornSource.PlayOnAwake = false;
        hornSource.Clip = horn;
        hornSource.SpatialBlend = 1f;
        hornSource.MinDistance = 6f;
        hornSource.MaxDistance = 140f;
        refs.HornAudio = hornSource;
        return root;
    }

    /// <summary>The contact spark: eight glowing shards thrown out and fading.</summary>
    private static SceneObject BuildSpark(Scene scene, Transform? parent, Material material)
    {
        var root = scene.CreateObject("Spark", parent);
        var shard = MeshBuilder.Box(new Vector3(0.06f, 0.06f, 0.18f));
        for (int i = 0; i < 8; i++)
        {
            var s = scene.CreateObject("Shard", root.Transform);
            s.Transform.LocalRotation = MathUtil.FromEuler(i * 37f, i * 45f, 0);
            var r = s.AddComponent<MeshRenderer>();
            r.Mesh = shard;
            r.Material = material;
        }
        root.AddComponent<SparkEffect>();
        return root;
    }
}
