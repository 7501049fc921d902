/*
 * Collects log messages in a short list and shows them through reusable labels on an overlay
 * panel. A message goes from the Log.Written event through OnLog to HandleLog, which edits LogData
 * and sets the dirty flag. Update calls Draw, which builds the widgets when the console is first
 * shown and lays them out again only when dirty is set, the panel was just switched on or the
 * window size changed. A row's index is also its message's index in LogData, and the selection
 * relies on that. Settings must be filled in before Awake, and nothing is drawn until Overlay is
 * set.
 */
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Services;

/// <summary>Settings of the tester console.</summary>
public sealed class LoggerSettings
{
    /// <summary>Close only hides the console; false disables it.</summary>
    public bool AllowReopen = true;
    /// <summary>
    /// Read once, in Awake, so a later change has no effect.
    /// </summary>
    public bool StartHidden;
    /// <summary>
    /// Limits both the kept messages and the label rows. Build makes the rows only once, so set
    /// this before the console is first shown.
    /// </summary>
    public int MaxLinesVisible = 20;
    /// <summary>Vertical gap between rows, screen pixels.</summary>
    public float LabelSpacing = 4;
    public int FontSize = 18;
    /// <summary>Repeats of one message after which further repeats are dropped.</summary>
    public int RepeatedMessageCutOff = 5;
}

/// <summary>One kept message.</summary>
public sealed class LogStorage
{
    public string VisibleString = "";
    public DebugLogger.LogType StringType;
    public string StackTrace = "";
}

/// <summary>
/// The tester console: keeps the most recent log lines of the game and the engine and draws them over
/// the game, coloured by kind; a row shows its stack trace when pressed. It opens with a hidden sequence
/// of taps (clicks) on screen zones, or F12 at the desktop, and can hide the game's cameras for a plain
/// background and save a screenshot.
/// </summary>
public sealed class DebugLogger : Singleton<DebugLogger>
{
    public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

    public const string DefaultAccessCode = "1342134213421342";
    public const string HeaderText = "Logger active. Click for detailed information.";

    public bool IsVisible;
    public LoggerSettings Settings = new();
    public List<LogStorage> LogData = new();
    /// <summary>
    /// Vertical offset of the button row in screen pixels, switched by Move between 0 and 288.
    /// </summary>
    public int buttonToggle;
    public int repeatedMessageCounter;
    public string lastMessage = "";
    /// <summary>
    /// Says whether targetingMessageID counts; Clear resets only this flag and leaves the old index
    /// behind.
    /// </summary>
    public bool targetingMessage;
    public int targetingMessageID = -1;
    public string buttonString = "";
    public UiImage? lastScreenieTexture;
    public List<Camera> hiddenCameras = new();
    public bool camerasHiden;

    /// <summary>The access code: 16 digits from 1 to 4 (a setting).</summary>
    public string AccessCode = DefaultAccessCode;

    /// <summary>The layer the console is drawn on (above everything else).</summary>
    public Panel? Overlay;

    /// <summary>Where screenshots go; null: the pictures folder's "Medivex".</summary>
    public string? ScreenshotFolder;

    /// <summary>A "Push" button that sends a test notification through this callback (absent: no button).</summary>
    public Action? SendTestNotification;

    /// <summary>
    /// Null until Build has run, which is how Build knows to make the widgets only once.
    /// </summary>
    private Panel? panel;
    private Sprite? backdrop;
    private Label? header, trace, clamp;
    private readonly List<Label> rows = new();
    private readonly List<Sprite> buttons = new();
    /// <summary>
    /// Must be set after a change to the messages, the selection, the button offset or the camera
    /// state, or Draw returns early and the old picture stays.
    /// </summary>
    private bool dirty = true;
    /// <summary>
    /// True while OnLog is subscribed. It stops a second subscription, which would handle each
    /// message twice.
    /// </summary>
    private bool listening;

    protected override void OnDuplicate() => Destroy(this);

    protected override void Awake()
    {
        base.Awake();
        // A duplicate instance stops here, and the same check in OnEnable and Update keeps it from
        // listening or drawing.
        if (!IsRegistered) return;
        _dontDestroyOnLoad = true;
        IsVisible = !Settings.StartHidden;
    }

    protected override void OnEnable()
    {
        if (!IsRegistered || listening) return;
        Log.Written += OnLog;
        listening = true;
    }

    protected override void OnDisable()
    {
        if (!listening) return;
        // The event belongs to the static Log, so without this it would go on calling this
        // component and keep it in memory.
        Log.Written -= OnLog;
        listening = false;
        // Draw normally hides the panel, but it runs only from Update, so a disabled console has
        // to hide it here.
        if (panel != null) panel.SceneObject.SetActive(false);
    }

    private void OnLog(LogLevel level, string message)
    {
        // Only three kinds can come from the log; Assert and Exception appear only when HandleLog
        // is called directly with them.
        var kind = level switch { LogLevel.Error => LogType.Error, LogLevel.Warning => LogType.Warning, _ => LogType.Log };
        // The trace is taken here, inside the log call, so it includes the logging frames on top
        // of the code that reported the error.
        string stack = level == LogLevel.Error ? Environment.StackTrace : "";
        HandleLog(message, stack, kind);
    }

    /// <summary>Takes one message: repeats beyond the cut-off are dropped, "Editor:" lines are never kept.</summary>
    public void HandleLog(string message, string stackTrace, LogType type)
    {
        // With a cut-off of 5, the first message counts 0 and its next four repeats count 1 to 4,
        // so five copies are kept. The next repeat counts 5 and is dropped; a different message
        // starts again at 0.
        if (message == lastMessage) repeatedMessageCounter++;
        else repeatedMessageCounter = 0;
        if (repeatedMessageCounter >= Settings.RepeatedMessageCutOff) { dirty = true; return; }
        // The selection is an index, and removing the oldest entry below would shift it onto
        // another message, so it is cleared. A dropped repeat leaves the list alone and keeps the
        // selection.
        targetingMessage = false;
        targetingMessageID = -1;
        if (!message.StartsWith("Editor:", StringComparison.Ordinal))
            LogData.Add(new LogStorage { VisibleString = message, StringType = type, StackTrace = stackTrace ?? "" });
        // Each call adds at most one entry, so removing one is enough to hold the limit.
        if (LogData.Count > Settings.MaxLinesVisible) LogData.RemoveAt(0);
        lastMessage = message;
        dirty = true;
    }

    public void targetMessage(int id)
    {
        targetingMessage = true;
        targetingMessageID = id;
        dirty = true;
    }

    public static void forceOpen()
    {
        if (Instance is { } logger) logger.Open();
    }

    public static void forceHideCameras() => Instance?.hideCameras();

    public void Open()
    {
        IsVisible = true;
        // Forgets the taps so far, so reopening after a close takes the full sequence again.
        buttonString = "";
        dirty = true;
    }

    public void Close()
    {
        // Must come before hiding: the backdrop goes with the console, and the game's cameras
        // would stay switched off behind it.
        if (camerasHiden) showCameras();
        if (Settings.AllowReopen) IsVisible = false;
        else Enabled = false;
    }

    public void Clear()
    {
        LogData.Clear();
        repeatedMessageCounter = 0;
        targetingMessage = false;
        dirty = true;
    }

    public void Move()
    {
        buttonToggle = buttonToggle != 288 ? 288 : 0;
        dirty = true;
    }

    public void hideCameras()
    {
        foreach (var camera in Scene.FindObjectsOfType<Camera>())
        {
            hiddenCameras.Add(camera);
            camera.SceneObject.SetActive(false);
        }
        camerasHiden = true;
        dirty = true;
    }

    public void showCameras()
    {
        // This component is kept across scene loads, so a remembered camera may have been
        // destroyed since it was hidden.
        foreach (var camera in hiddenCameras)
            if (!camera.IsDestroyed) camera.SceneObject.SetActive(true);
        hiddenCameras.Clear();
        camerasHiden = false;
        dirty = true;
    }

    /// <summary>Saves a screenshot of the window as "DebugLogger_" and a random number.</summary>
    public void doScreenie()
    {
        string folder = ScreenshotFolder ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.MyPictures), "Medivex");
        // The invariant culture gives a point as decimal separator in each locale, as in
        // DebugLogger_0.4821.png.
        string name = "DebugLogger_" + Random.Shared.NextDouble().ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture) + ".png";
        ScreenCapture.Capture(Path.Combine(folder, name));
        Log.Info("Screenie Attempted...");
    }

    /// <summary>The digit of the zone a release at screen point (x, y up from the bottom) falls in.</summary>
    public static char ZoneDigit(float x, float y, float width, float height)
    {
        // In a window 1000 wide and 800 high, (100, 700) gives 1, (100, 500) gives 3, (900, 500)
        // gives 4 and (100, 100) gives 2. The last return also takes the top right and a height of
        // exactly half.
        bool left = x < 0.5f * width;
        if (y >= 0.75f * height && left) return '1';
        if (y > 0.5f * height && y < 0.75f * height) return left ? '3' : '4';
        return '2';
    }

    /// <summary>A pointer release while closed: one more digit of the access sequence.</summary>
    public void AddTap(float x, float yUp, float width, float height)
    {
        buttonString += ZoneDigit(x, yUp, width, height);
        // Keeps the latest 16 digits, so stray taps before the sequence do no harm: after 20 taps
        // the first four are gone. An access code longer than 16 could not match.
        if (buttonString.Length > 16) buttonString = buttonString[^16..];
        if (buttonString == AccessCode) Open();
    }

    protected override void Update()
    {
        if (!IsRegistered) return;
        if (Input.GetKeyDown(Key.F12))
        {
            if (IsVisible) Close(); else Open();
        }
        else if (!IsVisible && Input.GetMouseButtonUp(0) && Overlay?.Root is { } root)
        {
            var p = Input.MousePosition;
            // The mouse position counts down from the top while the zones count up from the
            // bottom, so y is flipped.
            AddTap(p.X, root.ScreenHeight - p.Y, root.ScreenWidth, root.ScreenHeight);
        }
        Draw();
    }

    // ---- drawing: widgets on the overlay, placed in screen pixels ----

    private void Draw()
    {
        if (Overlay == null) return;
        if (!IsVisible)
        {
            if (panel != null && panel.SceneObject.ActiveSelf) panel.SceneObject.SetActive(false);
            return;
        }
        Build();
        // Dirty is not cleared while the console is hidden, and a panel switched on again is laid
        // out afresh in any case.
        if (!panel!.SceneObject.ActiveSelf) { panel.SceneObject.SetActive(true); dirty = true; }
        var root = Overlay.Root!;
        if (!dirty && root.ScreenWidth == lastW && root.ScreenHeight == lastH) return;
        dirty = false;
        lastW = root.ScreenWidth;
        lastH = root.ScreenHeight;
        float w = root.ScreenWidth;
        backdrop!.SceneObject.SetActive(camerasHiden);

        // y is a running top edge: with a spacing of 4 the header sits at 64 and the first row at
        // 84.
        float y = Settings.LabelSpacing + 60;
        Place(header!, 10, y, w - 20, 20);
        y += 20;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (i >= LogData.Count) { row.SceneObject.SetActive(false); continue; }
            var entry = LogData[i];
            row.SceneObject.SetActive(true);
            row.Text = (i % 2 == 0 ? "** " : "xx ") + entry.StringType + " " + entry.VisibleString;
            row.Color = ColourOf(entry.StringType, i);
            // Has to be read after the text is set, since the size follows from it; the scale
            // turns root units into screen pixels.
            var size = row.PrintedSize * root.ScreenScale;
            Place(row, 10, y, Math.Min(size.X, w - 20), size.Y);
            y += size.Y + Settings.LabelSpacing;
            // The trace goes directly under its row, and advancing y pushes the later rows down.
            if (targetingMessage && targetingMessageID == i)
            {
                trace!.SceneObject.SetActive(true);
                trace.Text = entry.StackTrace.Length > 0 ? entry.StackTrace : "(no stack trace)";
                var ts = trace.PrintedSize * root.ScreenScale;
                Place(trace, 30, y, Math.Min(ts.X, w - 40), ts.Y);
                y += ts.Y + Settings.LabelSpacing;
            }
        }
        // Covers the cases where the loop above has no selected entry to place the trace under.
        if (!targetingMessage || targetingMessageID < 0 || targetingMessageID >= LogData.Count) trace!.SceneObject.SetActive(false);
        bool clamped = repeatedMessageCounter >= Settings.RepeatedMessageCutOff;
        clamp!.SceneObject.SetActive(clamped);
        if (clamped)
        {
            clamp.Text = "Repeated message clamped! x " + Settings.RepeatedMessageCutOff;
            Place(clamp, 10, y, w - 20, 24);
        }
        float by = buttonToggle + 60;
        // Fills from the right edge leftwards, 100 wide with gaps of 10: in a window 1000 wide the
        // first button starts at 890 and the second at 780.
        for (int i = 0; i < buttons.Count; i++) Place(buttons[i], w - 110 * (i + 1), by, 100, 40);
    }

    private int lastW, lastH;

    private static UiColor ColourOf(LogType type, int i) => type switch
    {
        LogType.Error => new UiColor(1, 0.25f, 0.25f, 1),
        LogType.Assert => new UiColor(0.3f, 1, 0.3f, 1),
        LogType.Warning => new UiColor(1, 0.92f, 0.2f, 1),
        LogType.Exception => new UiColor(0.2f, 1, 1, 1),
        _ => i % 2 == 0 ? new UiColor(0.8f, 0.8f, 1, 1) : new UiColor(0.9f, 0.9f, 1, 1),
    };

    /// <summary>Puts a widget at a screen-pixel rectangle (top-left origin).</summary>
    private void Place(Widget widget, float x, float y, float width, float height)
    {
        var root = Overlay!.Root!;
        // Widgets are positioned by their centre and relative to the panel, so the rectangle's
        // middle is converted and the panel's own position taken off.
        var centre = root.ScreenToRoot(new Vector2(x + width * 0.5f, y + height * 0.5f));
        widget.LocalPosition = centre - panel!.LocalPosition;
        // A freely resizing label takes its size from its text, so only its position is set.
        if (widget is Label { Overflow: LabelOverflow.ResizeFreely }) return;
        // Pixels back to root units: at a scale of 2, a 100 by 40 button becomes 50 by 20.
        widget.Size = new Vector2(width, height) / root.ScreenScale;
    }

    private void Build()
    {
        if (panel != null) return;
        panel = Overlay!.AddChild<Panel>("DebugLoggerConsole");
        panel.SetAnchor(Overlay);
        panel.Depth = 50;
        backdrop = panel.AddChild<Sprite>("Backdrop");
        backdrop.SpriteName = "White";
        backdrop.Color = new UiColor(0.04f, 0.05f, 0.08f, 1);
        backdrop.SetAnchor(panel);
        header = MakeLabel("Header", new UiColor(0.35f, 0.6f, 1, 1), fixedBox: true);
        header.Text = HeaderText;
        for (int i = 0; i < Settings.MaxLinesVisible; i++)
        {
            var row = MakeLabel("Row" + i, UiColor.White, fixedBox: false);
            // The handler needs its own copy, because a for loop shares one variable and each row
            // would otherwise report the final count.
            int id = i;
            row.RaycastTarget = true;
            row.SceneObject.AddComponent<Button>().OnClick += () => targetMessage(id);
            rows.Add(row);
        }
        trace = MakeLabel("StackTrace", new UiColor(0.8f, 0.8f, 1, 1), fixedBox: false);
        clamp = MakeLabel("Clamp", new UiColor(0.6f, 1, 1, 1), fixedBox: true);
        AddButton("Close", Close);
        AddButton("Clear", Clear);
        AddButton("Move", Move);
        // Checked only during this single build, so the callback must be set before the console is
        // first shown.
        if (SendTestNotification != null) AddButton("Push", () => SendTestNotification());
    }

    private Label MakeLabel(string name, UiColor color, bool fixedBox)
    {
        var label = panel!.AddChild<Label>(name);
        label.FontSize = Settings.FontSize;
        label.Color = color;
        // Log text may contain square brackets, which have to appear as written and not be read as
        // formatting.
        label.SupportMarkup = false;
        label.Effect = LabelEffect.Shadow;
        label.EffectColor = new UiColor(0, 0, 0, 1);
        label.EffectDistance = new Vector2(1, 1);
        // A fixed box gets its size from Place; the free mode lets Draw measure the text and stack
        // rows of differing height.
        label.Overflow = fixedBox ? LabelOverflow.ClampContent : LabelOverflow.ResizeFreely;
        label.Depth = 2;
        return label;
    }

    private void AddButton(string caption, Action action)
    {
        var back = panel!.AddChild<Sprite>(caption + "Button");
        back.SpriteName = "Rounded";
        back.Color = new UiColor(0.25f, 0.3f, 0.4f, 0.95f);
        back.RaycastTarget = true;
        back.Depth = 3;
        back.SceneObject.AddComponent<Button>().OnClick += action;
        var label = back.AddChild<Label>("Caption");
        label.Text = caption;
        label.FontSize = 30;
        label.Alignment = TextAlignment.Center;
        label.SetAnchor(back);
        label.Depth = 4;
        // The order of adding decides the place: Draw puts the first button at the far right.
        buttons.Add(back);
    }
}
