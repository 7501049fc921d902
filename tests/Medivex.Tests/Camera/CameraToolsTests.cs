/*
 * Checks the small camera components one at a time on bare scene objects, without starting the
 * game. Components are added to objects made by the engine fixture, and its host runs frames where
 * a result needs one; file names, the pictures folder entry and the time text come from static
 * methods called with fixed input. Layer names and the log event are static, so the constructor
 * sets them up for each test and Dispose takes them back.
 */
using System.Globalization;
using Medivex.Cameras;
using Medivex.Engine;
using Medivex.Engine.Ui;
using EngineCamera = Medivex.Engine.Camera;

namespace Medivex.Tests.Cameras;

/// <summary>The small camera-side components: render limits, the black-and-white pass, screenshots, the time label.</summary>
[Collection("Game")]
public sealed class CameraToolsTests : IDisposable
{
    /// <summary>
    /// Named only while a test runs; the names are what the render limit records refer to.
    /// </summary>
    private const int LayerA = 26, LayerB = 27;
    private readonly EngineFixture fx = new();
    private readonly List<string> log = new();

    /// <summary>
    /// The fixture is a field initializer and so exists before this body runs.
    /// </summary>
    public CameraToolsTests()
    {
        LayerMask.SetLayerName(LayerA, "CameraTestA");
        LayerMask.SetLayerName(LayerB, "CameraTestB");
        Log.Written += OnLog;
    }

    /// <summary>
    /// The log event is static: without unsubscribing it would keep this object alive and go on
    /// filling its list. The fixture goes last, after the names are cleared.
    /// </summary>
    public void Dispose()
    {
        Log.Written -= OnLog;
        LayerMask.SetLayerName(LayerA, null);
        LayerMask.SetLayerName(LayerB, null);
        fx.Dispose();
    }

    private void OnLog(LogLevel level, string line) => log.Add(line);

    [Fact]
    public void Render_limits_per_layer_with_the_later_entry_winning()
    {
        var o = fx.Create("Cam");
        var cam = o.AddComponent<EngineCamera>();
        // The camera is added first because the limits are applied while this component is being
        // added; no frame runs before the distances are read.
        o.AddComponent(new LimitRenderDistance
        {
            RenderLimitData =
            {
                new LayerRenderLimitData { LayerName = "CameraTestA", RenderDistance = 300f },
                new LayerRenderLimitData { LayerName = "CameraTestB" },
                new LayerRenderLimitData { LayerName = "NoSuchLayer", RenderDistance = 5f },
                new LayerRenderLimitData { LayerName = "CameraTestA", RenderDistance = 120f },
            },
        });

        // Layer A has two entries, 300 and then 120, and the later one stands.
        var d = cam.LayerCullDistances;
        Assert.Equal(120f, d[LayerA]);
        Assert.Equal(200f, d[LayerB]); // the record's default
        // Covers the remaining layers, so the 5 given for the unknown layer name must not have
        // landed in any of them.
        for (int i = 0; i < 32; i++)
            if (i != LayerA && i != LayerB) Assert.Equal(0f, d[i]); // the far plane
    }

    [Fact]
    public void Render_limits_without_a_camera_only_log()
    {
        var o = fx.Create("NotACamera");
        var limits = o.AddComponent(new LimitRenderDistance { RenderLimitData = { new LayerRenderLimitData { LayerName = "CameraTestA" } } });
        Assert.Null(limits.SelfCamera);
        Assert.Contains(log, l => l.Contains("LimitRenderDistance was not attached to a camera!"));
        // Frames must run without an exception even though there is no camera to limit.
        fx.Host.RunFrames(3);
    }

    [Fact]
    public void Black_and_white_pass_hooks_into_the_camera_and_switches_with_the_component()
    {
        var o = fx.Create("Cam");
        var cam = o.AddComponent<EngineCamera>();
        var held = o.AddComponent<CommandBufferBlit>();
        fx.Host.RunFrames(1);
        var pass = cam.PostEffect;
        Assert.NotNull(pass);
        Assert.Equal(BlackAndWhiteBlit.ShaderName, pass!.Name);
        Assert.True(pass.Enabled);
        Assert.Equal(1f, pass.GetFloat("Amount"));

        // Switching the component off disables the pass but leaves it in the camera's slot, and
        // the change shows at once, with no frame in between.
        held.Enabled = false;
        Assert.Same(pass, cam.PostEffect); // attached once and kept
        Assert.False(pass.Enabled);
        held.Enabled = true;
        Assert.True(pass.Enabled);

        // The per-frame form takes the slot back every frame and gives it up when switched off.
        held.Enabled = false;
        var perFrame = o.AddComponent<GraphicsBlit>();
        fx.Host.RunFrames(1);
        Assert.NotSame(pass, cam.PostEffect);
        // Plays another effect taking the slot; one frame later the component's own material must
        // be back in it.
        cam.PostEffect = pass;
        fx.Host.RunFrames(1);
        Assert.Same(perFrame.PostprocessMaterial, cam.PostEffect);
        perFrame.Enabled = false;
        Assert.Null(cam.PostEffect);
    }

    [Fact]
    public void Screenshot_file_name()
    {
        // A fixed time with single-digit month, day, minute and second shows the zero padding.
        var at = new DateTime(2024, 3, 1, 14, 5, 9);
        Assert.Equal("/home/p/Pictures/Medivex/screen_2550x3300_2024-03-01_14-05-09.png",
            ScreenShoter.ScreenShotName("/home/p/Pictures/Medivex", 2550, 3300, at));
        // A folder that already ends in a slash must not get a second one.
        Assert.Equal("shots/screen_640x480_2024-03-01_14-05-09.png", ScreenShoter.ScreenShotName("shots/", 640, 480, at));
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/p/Bilder")]
    [InlineData("# a comment\nXDG_MUSIC_DIR=\"$HOME/Music\"\nXDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)] // home itself means the entry is off
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"", null)]
    public void Pictures_folder_from_user_dirs(string contents, string? expected)
    {
        // The home folder is passed in as an argument, so $HOME in the entry becomes /home/p on
        // whichever machine the test runs.
        var file = Path.Combine(fx.Temp.Path, "user-dirs.dirs");
        File.WriteAllText(file, contents);
        Assert.Equal(expected, ScreenShoter.ReadUserDirs(file, "/home/p"));
    }

    [Fact]
    public void Screenshot_goes_to_a_pictures_or_data_folder_and_is_refused_headless()
    {
        var folder = ScreenShoter.DefaultFolder();
        var pictures = ScreenShoter.PicturesFolder();
        // Either folder is right, depending on the machine. PicturesFolder can return null, which
        // Path.Combine would reject, hence the empty string.
        Assert.True(folder == Path.Combine(pictures ?? "", ScreenShoter.FolderName) || folder == Path.Combine(DataFolder.Path, "Screenshots"), folder);

        var o = fx.Create("Cam");
        o.AddComponent<EngineCamera>();
        var shooter = o.AddComponent<ScreenShoter>();
        Assert.Equal(2550, shooter.resWidth);
        Assert.Equal(3300, shooter.resHeight);
        shooter.TakeHiResShot();
        // The request is handled during the next frame: the flag is down again and the path is
        // remembered, although no picture is taken.
        fx.Host.RunFrames(1);
        Assert.False(shooter.takeHiResShot);
        // The rest of the name holds the current time, so only the start is compared.
        Assert.StartsWith(folder + "/screen_2550x3300_", shooter.LastRequestedPath);
        Assert.Contains(log, l => l.Contains("Screenshot skipped"));
        Assert.DoesNotContain(log, l => l.Contains("Took screenshot to:"));
    }

    [Fact]
    public void Time_label_shows_the_date_and_the_cultures_long_time()
    {
        var at = new DateTime(2024, 3, 1, 14, 5, 9);
        Assert.Equal("01/03/2024\n14:05:09", DisplayCameraTimeInfo.Format(at, CultureInfo.InvariantCulture));
        // The invariant culture is read-only; its clone can be changed.
        var twelveHour = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        twelveHour.DateTimeFormat.LongTimePattern = "h:mm:ss tt";
        twelveHour.DateTimeFormat.DateSeparator = "-"; // the date keeps its slashes whatever the culture
        Assert.Equal("01/03/2024\n2:05:09 PM", DisplayCameraTimeInfo.Format(at, twelveHour));

        var label = fx.Create("Time").AddComponent<Label>();
        // Sits on the same object as the label, whose text it fills in.
        label.SceneObject.AddComponent<DisplayCameraTimeInfo>();
        fx.Host.RunFrames(1);
        Assert.Contains("\n", label.Text);
        // Compares the date line alone, as the seconds may have moved on since the frame. The
        // quoted slashes are taken literally and not replaced by a culture's separator.
        Assert.Equal(DateTime.Now.ToString("dd'/'MM'/'yyyy", CultureInfo.InvariantCulture), label.Text.Split('\n')[0]);
    }
}
