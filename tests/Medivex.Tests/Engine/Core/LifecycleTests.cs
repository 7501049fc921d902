using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

[Collection("Game")]
public sealed class LifecycleTests : IDisposable
{
    private readonly EngineFixture fx = new(frameSeconds: 0.02f);
    private static readonly List<string> calls = new();

    public LifecycleTests() { calls.Clear(); Scene.RethrowComponentExceptions = true; }

    public void Dispose() { Scene.RethrowComponentExceptions = false; fx.Dispose(); }

    private sealed class Recorder : Component
    {
        public string Id = "";
        protected override void Awake() => calls.Add(Id + ".Awake");
        protected override void OnEnable() => calls.Add(Id + ".OnEnable");
        protected override void Start() => calls.Add(Id + ".Start");
        protected override void FixedUpdate() => calls.Add(Id + ".FixedUpdate");
        protected override void Update() => calls.Add(Id + ".Update");
        protected override void LateUpdate() => calls.Add(Id + ".LateUpdate");
        protected override void OnDisable() => calls.Add(Id + ".OnDisable");
        protected override void OnDestroy() => calls.Add(Id + ".OnDestroy");
    }

    private Recorder Add(SceneObject o, string id)
    {
        var r = o.AddComponent<Recorder>();
        r.Id = id;
        // Awake/OnEnable ran inside AddComponent before Id was set; rename those entries.
        for (int i = 0; i < calls.Count; i++) if (calls[i].StartsWith('.')) calls[i] = id + calls[i];
        return r;
    }

    [Fact]
    public void FrameRunsCallbacksInDocumentedOrder()
    {
        var a = Add(fx.Create("a"), "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, calls);
        calls.Clear();

        fx.Host.RunFrames(1); // one 0.02 s frame = one physics step
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, calls);

        calls.Clear();
        a.Enabled = false;
        fx.Host.RunFrames(1);
        a.Enabled = true;
        Assert.Equal(new[] { "a.OnDisable", "a.OnEnable" }, calls);

        calls.Clear();
        Component.Destroy(a.SceneObject);
        fx.Host.RunFrames(1);
        // Destruction happens at the end of the frame: the frame's callbacks still ran.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, calls);
        Assert.True(a.IsDestroyed);
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated_AndParentDeactivationReachesChildren()
    {
        var parent = fx.Create("parent");
        var child = fx.Create("child", parent.Transform);
        parent.SetActive(false);
        Add(child, "c");
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, calls);

        // A child switched off by itself sees nothing when the parent toggles.
        calls.Clear();
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnDisable" }, calls);
    }

    [Fact]
    public void ComponentAddedDuringUpdate_StartsNextFrame()
    {
        var host = fx.Create("host");
        var spawner = host.AddComponent<Spawner>();
        fx.Host.RunFrames(1);
        Assert.Contains("spawned.Awake", calls);
        Assert.DoesNotContain("spawned.Update", calls);
        calls.Clear();
        fx.Host.RunFrames(1);
        Assert.Equal("spawned.Start", calls.First(c => c.StartsWith("spawned")));
        Assert.Contains("spawned.Update", calls);
    }

    /// <summary>
    /// Toggles before a component's first frame (object off/on, component off/on, destroyed) and the number of
    /// Starts it must see in its first two frames: once if it is live at the frame's start, never otherwise, never twice.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData("object-off", 0)]
    [InlineData("object-off object-on", 1)]
    [InlineData("object-off object-on object-off object-on", 1)]
    [InlineData("disable", 0)]
    [InlineData("disable enable disable enable", 1)]
    [InlineData("disable object-off enable object-on", 1)]
    // Destruction is queued to the end of the frame, so that frame (and its Start) still runs.
    [InlineData("destroy", 1)]
    [InlineData("object-off object-on destroy", 1)]
    public void ToggledBeforeItsFirstFrame_StartsOnceOnlyIfLive(string toggles, int starts)
    {
        var o = fx.Create("o");
        var r = Add(o, "r");
        foreach (var t in toggles.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (t)
            {
                case "object-off": o.SetActive(false); break;
                case "object-on": o.SetActive(true); break;
                case "disable": r.Enabled = false; break;
                case "enable": r.Enabled = true; break;
                case "destroy": Component.Destroy(r); break;
            }
        }
        fx.Host.RunFrames(2);
        Assert.Equal(starts, calls.Count(c => c == "r.Start"));
        // Switched on again later, a component that was never live then starts exactly once.
        if (starts == 0 && !r.IsDestroyed)
        {
            o.SetActive(true);
            r.Enabled = true;
            fx.Host.RunFrames(2);
            Assert.Equal(1, calls.Count(c => c == "r.Start"));
        }
    }

    private sealed class Spawner : Component
    {
        private bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            var o = Scene.CreateObject("spawned");
            var r = o.AddComponent<Recorder>();
            r.Id = "spawned";
            for (int i = 0; i < calls.Count; i++) if (calls[i].StartsWith('.')) calls[i] = "spawned" + calls[i];
        }
    }

    [Fact]
    public void PhysicsStepsFollowScaledTime()
    {
        var counter = fx.Create("c").AddComponent<FixedCounter>();
        fx.Host.FrameSeconds = 0.05f; // 2.5 steps of 0.02 s per frame
        fx.Host.RunFrames(4);          // 0.2 s → 10 steps
        Assert.Equal(10, counter.Steps);

        Time.TimeScale = 0;
        fx.Host.RunFrames(10);
        Assert.Equal(10, counter.Steps);

        // A long hitch is capped: at most MaximumDeltaTime worth of steps in one frame.
        Time.TimeScale = 1;
        fx.Host.RunFrame(5f);
        Assert.InRange(counter.Steps - 10, 16, 17);
    }

    private sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    [Fact]
    public void TransformHierarchyComposesAndCachesCorrectly()
    {
        var parent = fx.Create("p");
        var child = fx.Create("c", parent.Transform);
        child.Transform.LocalPosition = new(0, 0, 2);
        parent.Transform.Position = new(10, 0, 0);
        parent.Transform.EulerAngles = new(0, 90, 0); // yaw right: forward +Z turns to +X
        Assert.Equal(12f, child.Transform.Position.X, 3);
        Assert.Equal(0f, child.Transform.Position.Z, 3);
        Assert.Equal(1f, child.Transform.Forward.X, 3);

        // Moving the parent again must refresh the child's cached world pose.
        parent.Transform.Position = new(0, 5, 0);
        Assert.Equal(new System.Numerics.Vector3(2, 5, 0), Round(child.Transform.Position));

        // Re-parenting keeps the world pose by default.
        child.Transform.SetParent(null);
        Assert.Equal(new System.Numerics.Vector3(2, 5, 0), Round(child.Transform.Position));
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
    }

    [Theory]
    [InlineData(30, 45, 10)]
    [InlineData(-20, 270, 5)]
    [InlineData(0, 180, 0)]
    [InlineData(80, 10, -30)]
    public void EulerAnglesRoundTrip(float pitch, float yaw, float roll)
    {
        var q = MathUtil.FromEuler(pitch, yaw, roll);
        var e = MathUtil.ToEuler(q);
        var back = MathUtil.FromEuler(e);
        Assert.True(MathUtil.Angle(q, back) < 0.05f, $"{e} does not reproduce ({pitch},{yaw},{roll})");
        Assert.Equal(MathUtil.Wrap360(yaw), e.Y, 1);
    }

    private static System.Numerics.Vector3 Round(System.Numerics.Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
