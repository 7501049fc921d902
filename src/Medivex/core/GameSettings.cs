using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Services;
using Medivex.Traffic;

namespace Medivex.Core;

/// <summary>
/// The desktop settings of the settings screen: sound and music on or off (the stored record's
/// <c>SoundEnabled</c> and <c>MusicEnabled</c>) with a volume each, full screen, vertical sync, the frame-rate
/// counter, the frame-time graph (also F3 anywhere), the minimap's turning, radio subtitles, busy traffic round the player and the look sensitivity. The record's own fields keep their layout; everything new lives under
/// preference keys of its own (<see cref="SoundVolumeKey"/> …). Applied once at start and on every change.
/// </summary>
public sealed class GameSettings : Singleton<GameSettings>
{
    public const string SoundVolumeKey = "medivex.settings.soundvolume";
    public const string MusicVolumeKey = "medivex.settings.musicvolume";
    public const string FullscreenKey = "medivex.settings.fullscreen";
    public const string VSyncKey = "medivex.settings.vsync";
    public const string ShowFpsKey = "medivex.settings.showfps";
    public const string ShowFrameGraphKey = "medivex.settings.framegraph";
    /// <summary>Shows or hides the frame-time graph anywhere in the game.</summary>
    public const Key FrameGraphKey = Key.F3;
    public const string MinimapHeadingUpKey = "medivex.settings.minimapheadingup";
    public const string SubtitlesKey = "medivex.settings.subtitles";
    public const string BusyTrafficKey = "medivex.settings.busytraffic";

    /// <summary>The frame-rate counter's label (scene-set).</summary>
    public SceneObject? FpsCounter;
    /// <summary>The frame-time graph's picture (scene-set).</summary>
    public SceneObject? FrameGraph;

    public float SoundVolume { get; private set; } = 1f;
    public float MusicVolume { get; private set; } = 0.8f;
    public bool Fullscreen { get; private set; }
    public bool VSync { get; private set; } = true;
    public bool ShowFps { get; private set; }
    public bool ShowFrameGraph { get; private set; }
    /// <summary>The minimap turns with the player (true) or keeps north up (false, the default).</summary>
    public bool MinimapHeadingUp { get; private set; }
    /// <summary>Radio lines are written on screen while they play (on by default).</summary>
    public bool Subtitles { get; private set; } = true;
    /// <summary>
    /// Parked traffic is brought, unseen, to the streets round the player (on by default); off, the city's cars stay
    /// where they drive.
    /// </summary>
    public bool BusyTraffic { get; private set; } = true;

    private static SettingsStore? Record => SaveDataManager.Instance?.PlayerSettings;

    public bool SoundEnabled => Record?.SoundEnabled ?? true;
    public bool MusicEnabled => Record?.MusicEnabled ?? true;

    /// <summary>Look sensitivity 10..100 (the game manager's, stored in the settings record).</summary>
    public float LookSensitivity => GameManager.Instance?.RotationSensitivity ?? 50f;

    /// <summary>Raised after any setting changed (the settings screen repaints).</summary>
    public event Action? Changed;

    // After the save data store and the game manager have started (they are created before this).
    protected override void Start()
    {
        var p = Prefs.Store;
        SoundVolume = Math.Clamp(p.GetFloat(SoundVolumeKey, 1f), 0f, 1f);
        MusicVolume = Math.Clamp(p.GetFloat(MusicVolumeKey, 0.8f), 0f, 1f);
        Fullscreen = p.GetInt(FullscreenKey, 0) != 0;
        VSync = p.GetInt(VSyncKey, 1) != 0;
        ShowFps = p.GetInt(ShowFpsKey, 0) != 0;
        ShowFrameGraph = p.GetInt(ShowFrameGraphKey, 0) != 0;
        MinimapHeadingUp = p.GetInt(MinimapHeadingUpKey, 0) != 0;
        Subtitles = p.GetInt(SubtitlesKey, 1) != 0;
        BusyTraffic = p.GetInt(BusyTrafficKey, 1) != 0;
        ApplyBusyTraffic();
        Apply();
        if (Fullscreen && GameHost.Current is { } host) host.Fullscreen = true;
    }

    /// <summary>Puts every setting into effect: the two buses' volumes, vertical sync, the counter.</summary>
    public void Apply()
    {
        var main = SoundManager.Instance?.MainAudioMixer ?? (Scene != null ? AudioSystem.For(Scene).MainMixer : null);
        if (main != null) main.Gain = SoundEnabled ? SoundVolume : 0f;
        var music = SoundManager.Instance?.MusicMixer;
        if (music != null) music.Gain = MusicEnabled ? MusicVolume : 0f;
        if (GameHost.Current is { } host) host.VSyncEnabled = VSync;
        FpsCounter?.SetActive(ShowFps);
        FrameGraph?.SetActive(ShowFrameGraph);
        Changed?.Invoke();
    }

    public void SetSoundEnabled(bool on)
    {
        var r = Record;
        if (r != null) { r.SoundEnabled = on; SaveRecord(); }
        Apply();
    }

    public void SetMusicEnabled(bool on)
    {
        var r = Record;
        if (r != null) { r.MusicEnabled = on; SaveRecord(); }
        Apply();
    }

    public void SetSoundVolume(float v) { SoundVolume = Math.Clamp(v, 0f, 1f); Prefs.SetFloat(SoundVolumeKey, SoundVolume); Apply(); }
    public void SetMusicVolume(float v) { MusicVolume = Math.Clamp(v, 0f, 1f); Prefs.SetFloat(MusicVolumeKey, MusicVolume); Apply(); }

    /// <summary>Writes the preference file now (a slider drag ends, a switch flips), not only when the game quits.</summary>
    public static void Store() => Prefs.Save();

    public void SetFullscreen(bool on)
    {
        Fullscreen = on;
        Prefs.SetInt(FullscreenKey, on ? 1 : 0);
        if (GameHost.Current is { } host) host.Fullscreen = on;
        Apply();
        Store();
    }

    public void SetVSync(bool on) { VSync = on; Prefs.SetInt(VSyncKey, on ? 1 : 0); Apply(); Store(); }
    public void SetShowFps(bool on) { ShowFps = on; Prefs.SetInt(ShowFpsKey, on ? 1 : 0); Apply(); Store(); }
    public void SetMinimapHeadingUp(bool on) { MinimapHeadingUp = on; Prefs.SetInt(MinimapHeadingUpKey, on ? 1 : 0); Apply(); Store(); }
    public void SetSubtitles(bool on) { Subtitles = on; Prefs.SetInt(SubtitlesKey, on ? 1 : 0); Apply(); Store(); }
    public void SetBusyTraffic(bool on) { BusyTraffic = on; Prefs.SetInt(BusyTrafficKey, on ? 1 : 0); ApplyBusyTraffic(); Apply(); Store(); }

    // Only at start and when the switch flips: the traffic keeps whatever it was given otherwise.
    private void ApplyBusyTraffic()
    {
        if (TrafficLaneManager.Instance is { } traffic) traffic.RecycleParkedCars = BusyTraffic;
    }

    public void SetShowFrameGraph(bool on) { ShowFrameGraph = on; Prefs.SetInt(ShowFrameGraphKey, on ? 1 : 0); Apply(); Store(); }

    protected override void Update()
    {
        if (Input.GetKeyDown(FrameGraphKey)) SetShowFrameGraph(!ShowFrameGraph);
    }

    /// <summary>Sets the look sensitivity (10..100) and stores it in the settings record, as the pause bar does.</summary>
    public void SetLookSensitivity(float s)
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.RotationSensitivity = Math.Clamp(s, 10f, 100f);
        var r = Record;
        if (r != null) { r.RotationSensitivity = gm.RotationSensitivity; SaveRecord(); }
        Changed?.Invoke();
    }

    private static void SaveRecord() => SaveDataManager.Instance?.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
}

/// <summary>A small frames-per-second read-out, refreshed twice a second from real frame times.</summary>
public sealed class FpsCounter : Component
{
    public Label? SelfLabel;
    private float elapsed;
    private int frames;
    private static readonly string[] Texts = BuildTexts();

    private static string[] BuildTexts()
    {
        var t = new string[1000];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps";
        return t;
    }

    protected override void Awake() => SelfLabel ??= GetComponent<Label>();

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        frames++;
        if (elapsed < 0.5f) return;
        int fps = (int)MathF.Round(frames / elapsed);
        if (SelfLabel != null) SelfLabel.Text = Texts[Math.Clamp(fps, 0, Texts.Length - 1)];
        elapsed = 0;
        frames = 0;
    }
}
