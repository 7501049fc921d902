/*
 * Covers rendering behaviour that can be checked without a window: refused screenshots, the window
 * host's exit without a display, overlay order, post effect versions, the demo scene and hex
 * colours. Each test runs on its own EngineFixture, and the constructor hooks the static log event
 * so that warnings raised during the test can be counted. Dispose unhooks it before the fixture is
 * torn down.
 */
using System.Numerics;
using Medivex.Demo;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Rendering;

[Collection("Game")]
public class RenderingMiscTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly List<string> warnings = new();

    public RenderingMiscTests() => Log.Written += OnLog;

    private void OnLog(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }

    public void Dispose()
    {
        // The event is static, so a handler left behind would keep this instance alive and go on
        // collecting the warnings of later tests.
        Log.Written -= OnLog;
        fx.Dispose();
    }

    [Fact]
    public void Screenshots_are_refused_headless_with_a_warning()
    {
        var cam = fx.Create("cam").AddComponent<Camera>();
        Assert.False(Graphics.IsAvailable);
        Assert.False(ScreenCapture.Capture(fx.Temp.File("a.png")));
        Assert.False(ScreenCapture.CaptureCamera(cam, 2550, 3300, fx.Temp.File("b.png")));
        // One warning for each refused call; an unrelated warning during the test would fail this
        // too.
        Assert.Equal(2, warnings.Count);
        Assert.False(File.Exists(fx.Temp.File("a.png")));
    }

    [Fact]
    public void Window_host_without_a_display_says_so_and_exits_non_zero()
    {
        // The variables and Console.Error belong to the whole process, so they are saved here and
        // put back in the finally block, which also runs on a failed assertion or the early
        // return.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var savedErr = Console.Error;
        var err = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(err);
            using var host = new WindowHost(fx.Scene);
            if (!OperatingSystem.IsLinux()) return; // the check before opening is Linux-specific
            Assert.Equal(WindowHost.ExitNoDisplay, host.Run());
            Assert.StartsWith("no display: ", err.ToString());
            Assert.False(host.IsOpen);
        }
        finally
        {
            Console.SetError(savedErr);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void Overlays_draw_in_order_and_register_once()
    {
        var world = RenderWorld.Of(fx.Scene);
        var a = new Overlay(5); var b = new Overlay(0); var c = new Overlay(5);
        // Adding a a second time must neither duplicate it nor move it behind c. Orders 5, 0, 5
        // therefore give b, a, c, with equal orders kept in the order they were added.
        world.AddOverlay(a); world.AddOverlay(b); world.AddOverlay(c); world.AddOverlay(a);
        Assert.Equal(new IOverlayRenderer[] { b, a, c }, world.Overlays);
        world.RemoveOverlay(b);
        Assert.Equal(new IOverlayRenderer[] { a, c }, world.Overlays);
    }

    private sealed class Overlay(int order) : IOverlayRenderer
    {
        public int OverlayOrder => order;
        public void Draw(int w, int h) { }
    }

    [Fact]
    public void Post_effect_uniforms_change_their_version_only_when_the_value_changes()
    {
        var fx2 = PostEffect.BlackAndWhite();
        int v = fx2.Version;
        // A fresh effect must already hold 1 for this to leave the version alone; the change to
        // 0.25 then raises it by exactly one.
        fx2.SetFloat("Amount", 1f);
        Assert.Equal(v, fx2.Version);
        fx2.SetFloat("Amount", 0.25f);
        Assert.Equal(v + 1, fx2.Version);
        Assert.Equal(0.25f, fx2.GetFloat("Amount"));
        Assert.Contains("uniform float Amount;", fx2.FragmentShader);
    }

    [Fact]
    public void Demo_scene_builds_a_lit_city_that_the_main_camera_sees()
    {
        var demo = DemoScene.Build(fx.Scene, 500);
        Assert.Equal(500, demo.Buildings.Sum(b => b.Count));
        Assert.Same(demo.Camera, Camera.Main);
        Assert.Same(demo.Sun, RenderWorld.Of(fx.Scene).Sun);
        // Visibility is read only after frames have run, since it depends on what the camera sees.
        fx.Host.RunFrames(2);
        Assert.True(demo.Ground.IsVisible);
        int seen = demo.Buildings.Sum(b => b.VisibleCount);
        // The upper bound of 499 demands that at least one of the 500 buildings is culled.
        Assert.InRange(seen, 50, 499);   // the orbit looks at the centre: many, but not all
        Assert.True(demo.Trees.Count > 0);
        Assert.NotEqual(FogMode.Off, RenderWorld.Of(fx.Scene).Settings.Fog);
    }

    [Theory]
    [InlineData("FF8000", 1f, 128 / 255f, 0f, 1f)]
    [InlineData("#00FF0080", 0f, 1f, 0f, 128 / 255f)]
    public void Colours_parse_from_hex(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        // Hex 80 is 128, hence 128 / 255. Six digits leave alpha at 1, and the leading # is
        // optional.
        Assert.Equal(new Color(r, g, b, a), c);
        // Four digits are refused as a wrong length, and G as no hex digit.
        Assert.False(Color.TryParseHex("FF80", out _));
        Assert.False(Color.TryParseHex("GG0000", out _));
    }
}
