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
    /// <summary>
    /// The job offer panel (scene-set). It fills the raised place, so while it is up with the pedals and steering
    /// shown the words go down between the two groups of buttons instead, in a band as wide as the gap.
    /// </summary>
    public SceneObject? OfferPanel;
    /// <summary>Heights of the band's centre below the middle of the screen: near the bottom, and above the brief line.</summary>
    public float LowY = -215f, RaisedY = -70f;
    /// <summary>The band's full width, and the narrowest it is made to fit a gap.</summary>
    public float FullWidth = 780f, MinWidth = 260f;
    /// <summary>Design pixels kept clear either side of the band in a gap.</summary>
    public float GapMargin = 10f;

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
        float x = 0, y = touch ? RaisedY : LowY, width = FullWidth;
        if (touch && OfferPanel is { ActiveInHierarchy: true } && FitBetweenButtons(band, out float gapX, out float gapWidth))
        {
            (x, y, width) = (gapX, LowY, gapWidth);
        }
        if (band.LocalPosition != new System.Numerics.Vector2(x, y)) band.LocalPosition = new System.Numerics.Vector2(x, y);
        if (band.Size.X != width)
        {
            band.Size = new System.Numerics.Vector2(width, band.Size.Y);
            if (TextLabel != null) TextLabel.Size = new System.Numerics.Vector2(width - 30f, TextLabel.Size.Y);
        }
    }

    private readonly List<(float Left, float Right)> blocked = new();

    /// <summary>
    /// The widest stretch of the low band's height that no shown touch button covers, as a centre and width in the
    /// band's own units; false when none is at least <see cref="MinWidth"/> wide.
    /// </summary>
    private bool FitBetweenButtons(Widget band, out float centreX, out float width)
    {
        centreX = 0;
        width = 0;
        var parent = band.Transform.Parent?.SceneObject.GetComponent<Widget>();
        if (parent == null) return false;
        var area = parent.ScreenRect;
        if (band.Size.X <= 0 || area.Width <= 0) return false;
        float scale = band.ScreenRect.Width / band.Size.X;
        if (scale <= 0) return false;
        float midY = area.Y + area.Height * 0.5f - LowY * scale;
        float top = midY - band.Size.Y * 0.5f * scale, bottom = midY + band.Size.Y * 0.5f * scale;
        blocked.Clear();
        foreach (var c in TouchControls)
            if (c.ActiveInHierarchy) CollectButtons(c.Transform, top, bottom);
        blocked.Sort((a, b) => a.Left.CompareTo(b.Left));
        float margin = GapMargin * scale, from = area.X + margin, bestLeft = 0, bestRight = 0;
        foreach (var (left, right) in blocked)
        {
            if (left - margin - from > bestRight - bestLeft) (bestLeft, bestRight) = (from, left - margin);
            from = MathF.Max(from, right + margin);
        }
        float end = area.X + area.Width - margin;
        if (end - from > bestRight - bestLeft) (bestLeft, bestRight) = (from, end);
        float w = MathF.Min(bestRight - bestLeft, FullWidth * scale);
        if (w < MinWidth * scale) return false;
        width = w / scale;
        centreX = ((bestLeft + bestRight) * 0.5f - (area.X + area.Width * 0.5f)) / scale;
        return true;
    }

    private void CollectButtons(Transform t, float top, float bottom)
    {
        foreach (var child in t.Children)
        {
            if (!child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.GetComponent<Widget>() is { } w && w is not Panel)
            {
                if (w.Alpha <= 0.01f) continue;
                var r = w.ScreenRect;
                if (r.Width > 0.5f && r.Y < bottom && r.Y + r.Height > top) blocked.Add((r.X, r.X + r.Width));
                continue;
            }
            CollectButtons(child, top, bottom);
        }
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
