using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Vehicles;
using Medivex.World;

namespace Medivex.Content;

/// <summary>
/// The loose street props and the cordon rope of a map, placed down the street ahead of its spawn point on the far
/// side: a line of cones along the edge of the oncoming lane, barriers and boxes on the pavement, and a rope slung
/// from two posts to the ground. The props stand frozen until the player's vehicle touches them.
/// </summary>
public static class PropsBuilder
{
    private static readonly Color ConeOrange = new(0.98f, 0.42f, 0.05f);
    private static readonly Color White = new(0.96f, 0.96f, 0.96f);
    private static readonly Color BarrierRed = new(0.85f, 0.1f, 0.1f);
    private static readonly Color Cardboard = new(0.72f, 0.55f, 0.34f);
    private static readonly Color PostGrey = new(0.35f, 0.36f, 0.38f);
    private static readonly Color RopeYellow = new(1f, 0.85f, 0.1f);
    private static Material? material, ropeMaterial;
    private static Mesh? coneMesh, barrierMesh, boxMesh, postMesh;

    /// <summary>Road surface and pavement heights the props stand on.</summary>
    private const float RoadY = 0f, PavementY = RoadNetwork.KerbHeight;

    public sealed record Built(UnfreezeManager Props, RopeHandler Rope);

    public static Built Build(Scene scene, BuiltMap map)
    {
        material ??= new Material("LooseProps");
        ropeMaterial ??= new Material(RopeYellow, "Rope");
        coneMesh ??= Cone();
        barrierMesh ??= Barrier();
        boxMesh ??= Box();
        postMesh ??= Post();

        var spawn = map.Spawn;
        var fwd = Flat(spawn.Forward);
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var origin = new Vector3(spawn.Position.X, 0, spawn.Position.Z);
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(fwd.X, fwd.Z));

        var root = scene.CreateObject("LooseProps", map.Root.Transform);
        // Across the street from the spawn lane: the far kerb is a lane and a half to the left, the pavement beyond it.
        // The player sees them ahead on the left and swerves into them or not; traffic passes by.
        right = -right;
        float laneEdge = RoadNetwork.LaneWidth * 1.5f - 0.45f;
        float pavement = RoadNetwork.LaneWidth * 1.5f + 1.2f;
        for (int i = 0; i < 8; i++)
            Prop(scene, root, "Cone" + i, origin + right * laneEdge + fwd * (14f + i * 4.5f), yaw, RoadY, coneMesh, new Vector3(0.42f, 0.72f, 0.42f), 4f);
        for (int i = 0; i < 3; i++)
            Prop(scene, root, "Barrier" + i, origin + right * pavement + fwd * (18f + i * 9f), yaw, PavementY, barrierMesh, new Vector3(0.35f, 1.0f, 2.0f), 22f);
        for (int i = 0; i < 4; i++)
            Prop(scene, root, "Box" + i, origin + right * (pavement + 0.9f) + fwd * (22f + i * 1.05f), yaw, PavementY, boxMesh, new Vector3(0.8f, 0.8f, 0.8f), 12f);
        var manager = root.AddComponent<UnfreezeManager>();
        manager.ShowOnStart = true;

        // The rope: from the top of one post down along the pavement and up to the other, short of the next crossing.
        var ropeRoot = scene.CreateObject("CordonRope", map.Root.Transform);
        var a = Pin(scene, ropeRoot, "PostA", origin + right * (pavement + 0.4f) + fwd * 41f);
        var b = Pin(scene, ropeRoot, "PostB", origin + right * (pavement + 0.4f) + fwd * 53f);
        const int jointCount = 7;
        var joints = new RopeJoint[jointCount];
        for (int i = 0; i < jointCount; i++)
        {
            var o = scene.CreateObject("RopeJoint" + i, ropeRoot.Transform);
            o.Transform.Position = Vector3.Lerp(a.Position, b.Position, i / (jointCount - 1f));
            joints[i] = o.AddComponent<RopeJoint>();
            joints[i].RopeID = i;
        }
        for (int i = 0; i < jointCount; i++)
        {
            joints[i].ConnectedTransformPrev = i == 0 ? a : joints[i - 1].Transform;
            joints[i].ConnectedTransformNext = i == jointCount - 1 ? b : joints[i + 1].Transform;
            joints[i].IsFixedJointPrev = i == 0;
            joints[i].IsFixedJointNext = i == jointCount - 1;
        }
        var rope = ropeRoot.AddComponent<RopeHandler>();
        for (int i = 0; i < jointCount; i++) rope.RopeJoints.Add(joints[i].Transform);
        var lineObj = scene.CreateObject("RopeLine", ropeRoot.Transform);
        var line = lineObj.AddComponent<LineRenderer>();
        line.Width = 0.05f;
        line.Material = ropeMaterial;
        rope.RopeRenderer = line;
        return new Built(manager, rope);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    private static void Prop(Scene scene, SceneObject root, string name, Vector3 at, Quaternion rotation, float y, Mesh mesh, Vector3 size, float mass)
    {
        var o = scene.CreateObject(name, root.Transform);
        o.Layer = Layers.Props;
        o.Transform.Position = new Vector3(at.X, y, at.Z);
        o.Transform.Rotation = rotation;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        rb.Friction = 0.6f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, size.Y * 0.5f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        o.AddComponent<UnfreezeOnCollision>();
    }

    /// <summary>A post on the pavement; returns the rope's pin at its top.</summary>
    private static Transform Pin(Scene scene, SceneObject root, string name, Vector3 at)
    {
        var post = scene.CreateObject(name, root.Transform);
        post.Layer = Layers.Props;
        post.Transform.Position = new Vector3(at.X, PavementY, at.Z);
        var r = post.AddComponent<MeshRenderer>();
        r.Mesh = postMesh!;
        r.Material = material;
        var pin = scene.CreateObject("Pin", post.Transform);
        pin.Transform.LocalPosition = new Vector3(0, 0.95f, 0);
        return pin.Transform;
    }

    private static Mesh Cone()
    {
        var p = new LowPolyKit.Parts();
        p.Box(new Vector3(-0.21f, 0, -0.21f), new Vector3(0.21f, 0.04f, 0.21f), ConeOrange);
        p.Box(new Vector3(-0.14f, 0.04f, -0.14f), new Vector3(0.14f, 0.26f, 0.14f), ConeOrange);
        p.Box(new Vector3(-0.115f, 0.26f, -0.115f), new Vector3(0.115f, 0.4f, 0.115f), White);
        p.Box(new Vector3(-0.09f, 0.4f, -0.09f), new Vector3(0.09f, 0.56f, 0.09f), ConeOrange);
        p.Box(new Vector3(-0.055f, 0.56f, -0.055f), new Vector3(0.055f, 0.72f, 0.055f), ConeOrange);
        return MeshBuilder.Merge(p.List, "Cone");
    }

    private static Mesh Barrier()
    {
        var p = new LowPolyKit.Parts();
        p.Pair(new Vector3(0.05f, 0, 0.8f), new Vector3(0.16f, 0.95f, 0.92f), White);
        p.Pair(new Vector3(-0.17f, 0, 0.7f), new Vector3(0.17f, 0.05f, 1.0f), PostGrey);
        for (int i = 0; i < 6; i++)
        {
            float z0 = -0.8f + i * (1.6f / 6f), z1 = z0 + 1.6f / 6f;
            p.Box(new Vector3(-0.05f, 0.6f, z0), new Vector3(0.05f, 0.9f, z1), i % 2 == 0 ? BarrierRed : White);
        }
        return MeshBuilder.Merge(p.List, "Barrier");
    }

    private static Mesh Box()
    {
        var p = new LowPolyKit.Parts();
        p.Box(new Vector3(-0.4f, 0, -0.4f), new Vector3(0.4f, 0.8f, 0.4f), Cardboard);
        p.Box(new Vector3(-0.41f, 0.36f, -0.41f), new Vector3(0.41f, 0.44f, 0.41f), new Color(0.55f, 0.4f, 0.22f));
        return MeshBuilder.Merge(p.List, "CardboardBox");
    }

    private static Mesh Post()
    {
        var p = new LowPolyKit.Parts();
        p.Box(new Vector3(-0.06f, 0, -0.06f), new Vector3(0.06f, 1.0f, 0.06f), PostGrey);
        p.Box(new Vector3(-0.09f, 0.92f, -0.09f), new Vector3(0.09f, 1.02f, 0.09f), RopeYellow);
        return MeshBuilder.Merge(p.List, "RopePost");
    }
}
