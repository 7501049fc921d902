using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;

namespace Medivex.Ui;

/// <summary>
/// Writes the radio line that is playing at the bottom of the in-game screen, for as long as the clip plays
/// (its length over its pitch, counted in game time, so a pause holds both the voice and the words). A newer
/// line replaces the one shown; a stopped line takes its words with it. The settings screen's "Radio subtitles"
/// switch turns them off, at once for a line already showing.
/// </summary>
public sealed class RadioSubtitles : Singleton<RadioSubtitles>
{
    /// <summary>The subtitle's container (shown while a line plays) and its label (scene-set).</summary>
    public SceneObject? Container;
    public Label? TextLabel;
    /// <summary>The on-screen pedals and steering (scene-set): while any are shown the words sit higher, clear of them.</summary>
    public SceneObject[] TouchControls = Array.Empty<SceneObject>();
    /// <summary>Heights of the band's centre below the middle of the screen: near the bottom, and above the brief line.</summary>
    public float LowY = -215f, RaisedY = -70f;

    private SoundList? current;
    private float remaining;

    /// <summary>The radio line being subtitled, or null.</summary>
    public SoundList? Current => current;
    public float Remaining => remaining;
    public bool IsShowing => Container != null && Container.ActiveSelf;

    /// <summary>Listens to a sound manager's radio lines.</summary>
    public void Listen(SoundManager sounds)
    {
        sounds.RadioLineStarted += Show;
        sounds.RadioLineStopped += Stop;
    }

    protected override void Awake()
    {
        base.Awake();
        Container?.SetActive(false);
    }

    /// <summary>Shows the words of <paramref name="sound"/> for <paramref name="seconds"/>.</summary>
    public void Show(SoundList sound, float seconds)
    {
        var line = RadioLines.Of(sound);
        if (line == null || seconds <= 0) return;
        current = sound;
        remaining = seconds;
        if (TextLabel != null) TextLabel.Text = line.Subtitle;
        Place();
        Container?.SetActive(Enabled());
    }

    private void Place()
    {
        var band = Container?.GetComponent<Widget>();
        if (band == null) return;
        bool touch = false;
        foreach (var c in TouchControls) touch |= c.ActiveInHierarchy;
        float y = touch ? RaisedY : LowY;
        if (band.LocalPosition.Y != y) band.LocalPosition = new System.Numerics.Vector2(band.LocalPosition.X, y);
    }

    /// <summary>Takes the words of <paramref name="sound"/> away when they are the ones shown.</summary>
    public void Stop(SoundList sound)
    {
        if (current != sound) return;
        Clear();
    }

    private static bool Enabled() => GameSettings.Instance?.Subtitles ?? true;

    private void Clear()
    {
        current = null;
        remaining = 0;
        Container?.SetActive(false);
    }

    protected override void Update()
    {
        if (current == null) return;
        remaining -= Time.DeltaTime;
        if (remaining <= 0) { Clear(); return; }
        bool show = Enabled();
        if (Container != null && Container.ActiveSelf != show) Container.SetActive(show);
        if (show) Place();
    }
}
