/*
 * Tests the on-screen log console through the real engine log and a small UI tree. The constructor
 * builds a root, a layer for the console to draw in and a logger that starts hidden; messages then
 * go in through Log, and the tests read LogData, the labels or the public state. Tests that look
 * at labels or rows open the console and run a frame first, so that the widgets reflect the log.
 * Taps are fed in directly with coordinates and a screen size, so no real input is needed.
 */
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;

namespace Medivex.Tests.Services;

/// <summary>The tester console: what it keeps of the log, the tap code, and its buttons.</summary>
[Collection("Game")]
public sealed class DebugLoggerTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private readonly DebugLogger logger;
    private readonly UiRoot root;

    public DebugLoggerTests()
    {
        root = fx.Create("Root").AddComponent<UiRoot>();
        var layer = root.AddChild<Panel>("Layer");
        layer.SetAnchor(root);
        // The overlay and settings are set before the component is added, so it already has them
        // when the engine first calls it.
        logger = fx.Create("Logger").AddComponent(new DebugLogger { Overlay = layer, Settings = new LoggerSettings { StartHidden = true } });
    }

    public void Dispose() => fx.Dispose();

    private List<string> Kept() => logger.LogData.ConvertAll(l => l.VisibleString);

    [Fact]
    public void It_keeps_the_last_twenty_messages_of_the_engine_log_with_their_kinds()
    {
        for (int i = 1; i <= 21; i++) Log.Info("line " + i);
        Log.Warning("careful");
        Log.Error("broken");
        var kept = Kept();
        Assert.Equal(20, kept.Count);
        Assert.Equal("line 4", kept[0]);
        Assert.Equal(new[] { DebugLogger.LogType.Log, DebugLogger.LogType.Warning, DebugLogger.LogType.Error },
            logger.LogData.GetRange(17, 3).ConvertAll(l => l.StringType));
        Assert.NotEmpty(logger.LogData[19].StackTrace);
    }

    [Fact]
    public void A_message_repeated_in_a_row_is_kept_five_times_and_the_console_says_it_clamped()
    {
        // Of twelve equal messages five are kept. The two starting with "Editor:" do not appear in
        // the list, and "after" is kept because it differs from the message before it.
        for (int i = 0; i < 12; i++) Log.Info("spam");
        Log.Info("Editor: hidden but counted");
        Log.Info("Editor: hidden but counted");
        Log.Info("after");
        Assert.Equal(new[] { "spam", "spam", "spam", "spam", "spam", "after" }, Kept());

        // A fresh run of six passes the limit of five again, so the clamp notice is showing when
        // the console is drawn.
        for (int i = 0; i < 6; i++) Log.Info("again");
        logger.Open();
        fx.Host.RunFrames(1);
        var clamp = root.Find<Label>("Clamp")!;
        Assert.True(clamp.SceneObject.ActiveInHierarchy);
        Assert.Equal("Repeated message clamped! x 5", clamp.Text);
    }

    [Theory]
    [InlineData(100, 700, '1')]   // y measured up from the bottom: top quarter, left half
    [InlineData(900, 700, '2')]   // top quarter, right half
    [InlineData(100, 500, '3')]
    [InlineData(900, 500, '4')]
    [InlineData(100, 360, '2')]   // exactly half way up belongs to the lower half
    [InlineData(640, 100, '2')]
    public void Each_screen_zone_gives_its_digit(float x, float yUp, char digit) =>
        Assert.Equal(digit, DebugLogger.ZoneDigit(x, yUp, 1280, 720));

    [Fact]
    public void The_code_opens_the_console_whatever_was_tapped_before_it()
    {
        logger.AccessCode = "1234123412341234";
        // Sends 19 digits: four stray ones, then the code without its final 4. Each digit is
        // turned into a point inside its zone of a 1280 by 720 screen.
        foreach (char c in "4444" + "123412341234123")
            logger.AddTap(c == '1' ? 100 : c == '2' ? 640 : c == '3' ? 100 : 900, c == '1' ? 700 : c == '2' ? 100 : 500, 1280, 720);
        Assert.False(logger.IsVisible);
        // The sixteenth digit completes the code. The collected digits are emptied on success, so
        // the next attempt starts afresh.
        logger.AddTap(900, 500, 1280, 720);
        Assert.True(logger.IsVisible);
        Assert.Equal("", logger.buttonString);
    }

    [Fact]
    public void A_pressed_row_shows_its_stack_trace_and_the_buttons_clear_move_and_close()
    {
        Log.Info("first");
        Log.Error("second");
        logger.Open();
        fx.Host.RunFrames(1);
        var driver = new UiTestDriver(root);
        Assert.True(driver.Click(root.Find("Row1")!));
        fx.Host.RunFrames(1);
        // Rows count from zero like LogData, so Row1 belongs to the second message.
        Assert.Equal((true, 1), (logger.targetingMessage, logger.targetingMessageID));
        var trace = root.Find<Label>("StackTrace")!;
        Assert.True(trace.SceneObject.ActiveInHierarchy);
        Assert.Equal(logger.LogData[1].StackTrace, trace.Text);

        Assert.True(driver.Click(root.Find("MoveButton")!));
        Assert.Equal(288, logger.buttonToggle);
        Assert.True(driver.Click(root.Find("ClearButton")!));
        Assert.Empty(logger.LogData);
        Assert.True(driver.Click(root.Find("CloseButton")!));
        Assert.False(logger.IsVisible);
        Assert.True(logger.Enabled);

        // With reopening allowed, closing only hides the console and the component stays enabled;
        // without it, closing disables the component as well.
        logger.Settings.AllowReopen = false;
        logger.Open();
        logger.Close();
        Assert.False(logger.Enabled);
    }

    [Fact]
    public void Hiding_the_cameras_switches_them_off_until_the_console_closes()
    {
        var cam = fx.Create("Camera");
        cam.AddComponent<Camera>();
        logger.Open();
        // Switches off the camera's whole scene object, not just its component, and Close has to
        // bring it back.
        logger.hideCameras();
        Assert.False(cam.ActiveSelf);
        fx.Host.RunFrames(1);
        Assert.True(root.Find("Backdrop")!.SceneObject.ActiveInHierarchy);
        logger.Close();
        Assert.True(cam.ActiveSelf);
        Assert.False(logger.camerasHiden);
    }
}
