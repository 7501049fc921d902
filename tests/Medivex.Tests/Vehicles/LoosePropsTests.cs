/*
 * Builds small scenes in code, runs physics frames and inspects the bodies afterwards. AddCone
 * makes a prop, an UnfreezeManager on the common root governs the props, and AssertFrozen checks
 * the whole frozen state. Visibility matters in the prop tests: a prop no camera sees has its
 * collider off and cannot be hit, so each scene places its camera on purpose. PropsWorld serves
 * the tests in which the vehicle stands still, while the driving test uses VehicleGameFixture. The
 * rope test wires its joints by hand and compares them with the ground below.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>Loose props frozen until the player's vehicle touches them, and the rope lying on the ground, with real physics steps.</summary>
[Collection("Game")]
public class LoosePropsTests
{
    /// <summary>The ambulance on the test ground facing +z, a camera behind it and a row of props under one manager.</summary>
    private sealed class PropsWorld : IDisposable
    {
        public PropsWorld(Vector3 cameraAt, Vector3 lookAt, params Vector3[] props)
        {
            Drive = new DriveFixture(0, new Vector3(0, 0.05f, -150f));
            var camObj = Drive.Scene.CreateObject("Main Camera");
            camObj.Tag = Camera.MainCameraTag;
            Camera = camObj.AddComponent<Camera>();
            Camera.FarClipPlane = 400f;
            Look(cameraAt, lookAt);
            var root = Drive.Scene.CreateObject("LooseProps");
            foreach (var at in props) Props.Add(AddCone(Drive.Scene, root, at));
            // The manager joins the root once the cones are its children, and ShowOnStart is set
            // before another frame runs. The five frames then let the props settle into their
            // frozen state.
            Manager = root.AddComponent<UnfreezeManager>();
            Manager.ShowOnStart = true;
            Drive.Host.RunFrames(5);
        }

        public DriveFixture Drive { get; }
        public Camera Camera { get; }
        public UnfreezeManager Manager { get; }
        public List<UnfreezeOnCollision> Props { get; } = new();

        public void Look(Vector3 from, Vector3 at)
        {
            Camera.Transform.Position = from;
            Camera.Transform.Rotation = MathUtil.LookRotation(at - from, Vector3.UnitY);
        }

        public void Dispose() => Drive.Dispose();
    }

    /// <summary>
    /// A frozen prop is held by its constraints, without gravity and asleep, whether seen or not.
    /// What visibility changes is contact: a seen prop keeps its collider and is not kinematic, so
    /// a hit can register, while an unseen one has collider and collision detection off and is
    /// kinematic.
    /// </summary>
    private static void AssertFrozen(UnfreezeOnCollision p, bool visible)
    {
        var rb = p.SelfRigidbody!;
        Assert.False(p.HasTriggered);
        Assert.Equal(RigidbodyConstraints.FreezeAll, rb.Constraints);
        Assert.False(rb.UseGravity);
        Assert.True(rb.IsSleeping, $"{p.SceneObject.Name} is awake");
        Assert.Equal(visible, p.SelfCollider!.Enabled);
        Assert.Equal(visible, rb.DetectCollisions);
        Assert.Equal(!visible, rb.IsKinematic);
        Assert.True(Vector3.Distance(p.SpawnPosition, p.Transform.Position) < 1e-3f, $"{p.SceneObject.Name} moved while frozen");
    }

    [Fact]
    public void A_prop_stands_frozen_asleep_until_the_player_hits_it_then_tumbles_and_comes_back_frozen_when_reenabled()
    {
        using var g = new VehicleGameFixture();
        var props = new List<UnfreezeOnCollision>();
        var root = g.Fx.Scene.CreateObject("LooseProps");
        // The first cone stands in the vehicle's path, 40 m ahead; the second, 3 m to the side, is
        // the control that must stay frozen.
        foreach (var at in new[] { new Vector3(0, 0, -110f), new Vector3(3f, 0, -112f) }) props.Add(AddCone(g.Fx.Scene, root, at));
        var manager = root.AddComponent<UnfreezeManager>();
        manager.ShowOnStart = true;
        var v = g.Drive(new Vector3(0, 0.05f, -150f));
        // Without a camera on the cones their colliders would be off, and the vehicle would pass
        // through without releasing anything.
        var watcher = g.Fx.Scene.CreateObject("Watcher").AddComponent<Camera>();
        watcher.Transform.Position = new Vector3(6f, 6f, -170f);
        watcher.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 0, -110f) - watcher.Transform.Position, Vector3.UnitY);
        g.Host.RunFrames(2);
        Assert.Equal(2, manager.UnfreezeRigidbodies.Length);
        Assert.Same(manager, UnfreezeManager.Instance);
        Assert.All(props, p => Assert.True(p.SelfRenderer!.IsVisible, "no camera sees the props"));
        // Standing on the ground for 30 more frames must not count as the touch that releases a
        // prop.
        g.Host.RunFrames(30);
        Assert.All(props, p => AssertFrozen(p, visible: true));

        g.Driver.Acceleration = 1f;
        var hit = props[0];
        // The wait is capped at 600 frames, so a prop that is never released fails the test
        // instead of hanging it.
        Assert.True(g.Host.RunUntil(() => hit.HasTriggered, 60 * 10), "the vehicle never released the prop in its way");
        // Taken at the moment of release, to compare with the speed 1.5 s later: the vehicle must
        // still be gaining speed after hitting the 4 kg cone.
        float atHit = g.Manager.GetSpeed();
        g.Host.RunSeconds(1.5f);
        var rb = hit.SelfRigidbody!;
        Assert.True(rb.UseGravity);
        Assert.Equal(RigidbodyConstraints.None, rb.Constraints);
        Assert.True(Vector3.Distance(hit.SpawnPosition, hit.Transform.Position) > 2f, "the released prop did not move");
        Assert.True(atHit > 20f && g.Manager.GetSpeed() > atHit, $"the cone stopped the vehicle ({atHit} mph at the hit, {g.Manager.GetSpeed()} mph after)");
        AssertFrozen(props[1], visible: true);

        // Re-enabled with the vehicle gone: back where it stood, frozen and asleep.
        g.Driver.Acceleration = 0f;
        g.Host.RunSeconds(2f);
        // Switching the object off and on is what resets the prop; the vehicle has had two more
        // seconds to move clear of the spot.
        hit.SceneObject.SetActive(false);
        hit.SceneObject.SetActive(true);
        g.Host.RunFrames(10);
        // Whether a camera still sees the cone does not matter here, so the expected collider
        // state follows the renderer.
        AssertFrozen(hit, visible: hit.SelfRenderer!.IsVisible);
        // A dot product above 0.9999 allows the rotation to be about 1.6 degrees off at most.
        Assert.True(Quaternion.Dot(hit.SpawnRotation, hit.Transform.Rotation) > 0.9999f);
    }

    private static UnfreezeOnCollision AddCone(Scene scene, SceneObject root, Vector3 at)
    {
        var o = scene.CreateObject("Cone", root.Transform);
        o.Layer = Layers.Props;
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.5f, 0.8f, 0.5f);
        // The centre is half the 0.8 m height, so the box stands with its base at the object's
        // position.
        box.Center = new Vector3(0, 0.4f, 0);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.Box(new Vector3(0.5f, 0.8f, 0.5f));
        r.Material = new Material("Cone");
        // Added last, so the body, collider and renderer are already on the object when this
        // component joins it.
        return o.AddComponent<UnfreezeOnCollision>();
    }

    [Fact]
    public void A_prop_no_camera_sees_turns_its_collider_off_until_it_comes_into_view()
    {
        // The camera stands at z -170 and looks towards -300, so the cone at -110 is behind it.
        using var w = new PropsWorld(new Vector3(0, 6f, -170f), new Vector3(0, 0, -300f), new Vector3(0, 0, -110f));
        var p = w.Props[0];
        Assert.False(p.SelfRenderer!.IsVisible);
        w.Drive.Host.RunFrames(10);
        AssertFrozen(p, visible: false);

        // Only the view direction changes; the camera stays where it was, and the prop turns its
        // collider back on by itself.
        w.Look(new Vector3(0, 6f, -170f), p.Transform.Position);
        w.Drive.Host.RunFrames(10);
        Assert.True(p.SelfRenderer.IsVisible);
        AssertFrozen(p, visible: true);

        // Hidden by the scene: off again.
        w.Manager.HideAllPhysicalObjects();
        w.Drive.Host.RunFrames(3);
        AssertFrozen(p, visible: false);
    }

    [Fact]
    public void A_traffic_car_knocking_into_a_prop_leaves_it_frozen()
    {
        // The camera looks straight at the cone, which keeps its collider on; otherwise the car
        // would meet nothing.
        using var w = new PropsWorld(new Vector3(4f, 6f, -100f), new Vector3(20f, 0, -110f), new Vector3(20f, 0, -110f));
        var p = w.Props[0];
        var car = w.Drive.Scene.CreateObject("TrafficCar");
        car.Tag = Tags.AI;
        car.Layer = Layers.AIVehicles;
        // The box is 4 m long, so its front starts at z -116, and the cone's near face is at
        // -110.25. At 12 m/s the car covers that 5.75 m in about half a second, well within the
        // two seconds run below.
        car.Transform.Position = new Vector3(20f, 0.1f, -118f);
        var rb = car.AddComponent<Rigidbody>();
        rb.Mass = 1200f;
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.4f, 4f);
        box.Center = new Vector3(0, 0.7f, 0);
        w.Drive.Host.RunFrames(2);
        rb.Velocity = new Vector3(0, 0, 12f);
        w.Drive.Host.RunSeconds(2f);
        // With its front against the cone the car's centre is at -112.25, so -111.5 leaves 0.75 m
        // of slack. Unhindered at 12 m/s it would be near -94.
        Assert.True(car.Transform.Position.Z < -111.5f, $"the car drove through the prop (z {car.Transform.Position.Z})");
        Assert.False(p.HasTriggered);
        Assert.Equal(RigidbodyConstraints.FreezeAll, p.SelfRigidbody!.Constraints);
        Assert.True(Vector3.Distance(p.SpawnPosition, p.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void A_rope_lies_on_sloping_ground_each_inner_joint_a_tenth_above_it_and_half_way_between_its_neighbours()
    {
        using var d = new DriveFixture(0, new Vector3(0, 0.05f, -150f));
        var scene = d.Scene;
        // Across the foot of the ramp: from the flat ground up its slope, pinned to two posts.
        var a = scene.CreateObject("PinA").Transform;
        a.Position = Medivex.Content.TestGround.RampPosition + new Vector3(0, 1.0f, -26f);
        var b = scene.CreateObject("PinB").Transform;
        b.Position = Medivex.Content.TestGround.RampPosition + new Vector3(2f, 3.5f, -6f);
        var joints = new RopeJoint[5];
        var rope = scene.CreateObject("Rope").AddComponent<RopeHandler>();
        for (int i = 0; i < joints.Length; i++)
        {
            var o = scene.CreateObject("RopeJoint" + i);
            // The joints stay inactive until their neighbours and the rope's line are set, so none
            // runs half wired.
            o.SetActive(false);
            joints[i] = o.AddComponent<RopeJoint>();
            joints[i].RopeID = i;
            joints[i].FallbackGroundLayers = Physics.DefaultRaycastLayers;
            rope.RopeJoints.Add(o.Transform);
        }
        // A second loop is needed because a joint's next neighbour does not exist while the first
        // one is still creating it.
        for (int i = 0; i < joints.Length; i++)
        {
            joints[i].ConnectedTransformPrev = i == 0 ? a : joints[i - 1].Transform;
            joints[i].ConnectedTransformNext = i == joints.Length - 1 ? b : joints[i + 1].Transform;
            // Only the outer ends are fixed, the first joint to PinA and the last to PinB; the
            // three between are free to settle.
            joints[i].IsFixedJointPrev = i == 0;
            joints[i].IsFixedJointNext = i == joints.Length - 1;
        }
        var line = scene.CreateObject("RopeLine").AddComponent<LineRenderer>();
        rope.RopeRenderer = line;
        foreach (var j in joints) j.SceneObject.SetActive(true);
        d.Host.RunSeconds(4f);

        Assert.Equal(a.Position, joints[0].Transform.Position);
        Assert.Equal(b.Position, joints[4].Transform.Position);
        float length = 0f;
        // Only the inner joints are checked, as the pinned ends hang at their posts. If each lies
        // half-way between its neighbours, the 20 m between the pins along z splits into steps of
        // about 5 m.
        for (int i = 1; i < 4; i++)
        {
            var p = joints[i].Transform.Position;
            var prev = joints[i - 1].Transform.Position;
            var next = joints[i + 1].Transform.Position;
            // Height is left out of this comparison, because the ground below sets it and not the
            // neighbours.
            Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(prev.X + next.X, prev.Z + next.Z) * 0.5f) < 0.02f, $"joint {i} is not half-way between its neighbours");
            // The ray starts 20 m above the joint, to find the ground from outside even where the
            // slope rises.
            Assert.True(Physics.Raycast(p + Vector3.UnitY * 20f, -Vector3.UnitY, out var ground, 50f));
            Assert.Equal(ground.Point.Y + RopeJoint.RestHeight, p.Y, 2);
        }
        // This loop runs to 4, unlike the one above, to take in all four spans between the five
        // joints.
        for (int i = 1; i < 5; i++) length += Vector3.Distance(joints[i - 1].Transform.Position, joints[i].Transform.Position);
        Assert.True(joints[3].Transform.Position.Y - joints[1].Transform.Position.Y > 0.5f, "the inner joints did not follow the slope up");
        Assert.Equal(length, rope.CurRopeDistance, 3);
        // The joint distance is the length divided by the five joints, not by the four spans: a 20
        // m rope gives 4 m.
        Assert.Equal(length / 5f, rope.GetRopeJointDistance(), 3);
        Assert.Equal(5, line.PositionCount);
        for (int i = 0; i < 5; i++) Assert.Equal(joints[i].Transform.Position, line.GetPosition(i));
    }
}
