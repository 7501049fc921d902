using System.Globalization;
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Missions;

/// <summary>
/// The job offer panel: the offer's text with an accept and a decline button (each with its controller
/// prompt). Shown while an offer waits for an answer; the buttons' actions decide what answering does.
/// </summary>
public sealed class JobOfferPanel
{
    public required Widget Container { get; init; }
    public required Label Text { get; init; }
    public required Widget AcceptButton { get; init; }
    public required Widget DeclineButton { get; init; }
    /// <summary>The badge's medical cross and the icon that stands in its place for calls of another kind (scene-set).</summary>
    public Widget? Cross { get; init; }
    public Sprite? Icon { get; init; }

    public bool IsShown => Container.SceneObject.ActiveSelf;

    /// <summary>Shows the offer with <paramref name="text"/>; the badge shows the sprite <paramref name="icon"/> when given, else the cross.</summary>
    public void Show(string text, string? icon = null)
    {
        Text.Text = text;
        if (Icon != null)
        {
            if (icon != null) Icon.SpriteName = icon;
            Icon.SetActive(icon != null);
        }
        Cross?.SetActive(icon == null);
        Container.SetActive(true);
    }

    public void Hide() => Container.SetActive(false);
}

/// <summary>
/// The job's remaining time: "mm:ss" over a fill bar whose right edge sits at the remaining fraction of the
/// bar's full width. Texts come from a per-second cache, so the countdown allocates nothing after warm-up.
/// </summary>
public sealed class JobCountdown
{
    public required Widget Container { get; init; }
    public required Label TimeLabel { get; init; }
    /// <summary>The fill bar; its pivot is its left edge, its width is set by <see cref="ShowTime"/>.</summary>
    public required Widget Fill { get; init; }
    /// <summary>The fill bar's width at a full clock.</summary>
    public required float FullWidth { get; init; }

    private static readonly string[] Texts = new string[60 * 60];

    /// <summary>Seconds last shown.</summary>
    public float Seconds { get; private set; }

    /// <summary>Fraction of the bar last shown (0..1).</summary>
    public float Fraction { get; private set; }

    public bool IsShown => Container.SceneObject.ActiveSelf;

    public void Show() => Container.SetActive(true);
    public void Hide() => Container.SetActive(false);

    /// <summary>Shows <paramref name="seconds"/> left of <paramref name="total"/> (a total of 0 or less shows an empty bar).</summary>
    public void ShowTime(float seconds, float total)
    {
        Seconds = seconds;
        TimeLabel.Text = Mmss(seconds);
        Fraction = total > 0 ? Math.Clamp(seconds / total, 0f, 1f) : 0f;
        Fill.Width = FullWidth * Fraction;
    }

    /// <summary>Makes every clock text once (at build time), so a running countdown never allocates.</summary>
    public static void WarmTexts()
    {
        for (int i = 0; i < Texts.Length; i++) Mmss(i);
    }

    /// <summary>"mm:ss" of the whole seconds in <paramref name="seconds"/> (negative shows 00:00; an hour or more wraps like a clock).</summary>
    public static string Mmss(float seconds)
    {
        int s = seconds <= 0 || float.IsNaN(seconds) ? 0 : (int)seconds;
        s %= Texts.Length;
        return Texts[s] ??= string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", s / 60, s % 60);
    }
}

/// <summary>
/// The guide arrow and the distance read-out. The arrow is one of <see cref="Directions"/> pictures drawn at
/// build time (the interface has no rotation), picked by the target's bearing from the reference: pointing up
/// means straight ahead.
/// </summary>
public sealed class JobGuide
{
    public const int Directions = 36;

    public required Widget Container { get; init; }
    public required Sprite Arrow { get; init; }
    public required Label DistanceLabel { get; init; }

    private static readonly string[] DistanceTexts = new string[10000];
    private static readonly string[] ArrowNames = MakeArrowNames();

    /// <summary>Bearing last shown, degrees (0 ahead, positive to the right).</summary>
    public float Bearing { get; private set; }

    /// <summary>Whole metres last shown.</summary>
    public int Distance { get; private set; }

    public bool IsShown => Container.SceneObject.ActiveSelf;

    public void Show() => Container.SetActive(true);
    public void Hide() => Container.SetActive(false);

    /// <summary>Atlas name of the arrow picture for direction <paramref name="index"/> (0 ahead, clockwise).</summary>
    public static string ArrowSpriteName(int index) => ArrowNames[((index % Directions) + Directions) % Directions];

    /// <summary>Points at <paramref name="target"/> as seen from <paramref name="reference"/> (its position and facing).</summary>
    public void Point(Transform reference, Vector3 target)
    {
        var local = reference.InverseTransformPoint(target);
        float bearing = MathF.Atan2(local.X, local.Z) * (180f / MathF.PI);
        Bearing = bearing;
        int index = (int)MathF.Round(bearing / (360f / Directions));
        Arrow.SpriteName = ArrowSpriteName(index);
        ShowDistance(Vector3.Distance(reference.Position, target));
    }

    /// <summary>The read-out: the whole number of metres (never below 0) followed by "m".</summary>
    public void ShowDistance(float metres)
    {
        int m = metres <= 0 || float.IsNaN(metres) ? 0 : (int)metres;
        Distance = m;
        DistanceLabel.Text = DistanceText(m);
    }

    /// <summary>Makes every read-out up to 10 km once (at build time), so the guide never allocates on the way.</summary>
    public static void WarmTexts()
    {
        for (int i = 0; i < 10000; i++) DistanceText(i);
    }

    public static string DistanceText(int metres)
    {
        if (metres < 0) metres = 0;
        if (metres >= DistanceTexts.Length) return metres.ToString(CultureInfo.InvariantCulture) + "m";
        return DistanceTexts[metres] ??= metres.ToString(CultureInfo.InvariantCulture) + "m";
    }

    private static string[] MakeArrowNames()
    {
        var names = new string[Directions];
        for (int i = 0; i < Directions; i++) names[i] = "JobArrow" + i;
        return names;
    }

    // Arrow pictures drawn ahead on a worker thread at start-up, and their colour.
    private static Task<UiImage[]>? drawnAhead;
    private static UiColor drawnAheadColor;

    /// <summary>Starts drawing the arrow pictures in <paramref name="color"/> on a worker, for <see cref="RegisterArrows"/> to take.</summary>
    public static void DrawArrowsAhead(UiColor color)
    {
        drawnAheadColor = color;
        drawnAhead = Task.Run(() => DrawArrows(color));
    }

    /// <summary>Puts the arrow pictures into <paramref name="atlas"/> (once per atlas), those drawn ahead when their colour matches.</summary>
    public static void RegisterArrows(SpriteAtlas atlas, UiColor color)
    {
        if (atlas.Contains(ArrowNames[0])) return;
        var ahead = drawnAhead;
        var images = ahead != null && drawnAheadColor == color ? ahead.Result : DrawArrows(color);
        for (int i = 0; i < Directions; i++) atlas.Register(ArrowNames[i], images[i]);
    }

    private static UiImage[] DrawArrows(UiColor color)
    {
        var images = new UiImage[Directions];
        const int size = 96;
        Span<Vector2> shape = stackalloc Vector2[7];
        // An arrow pointing up (y down in image pixels), centred on the image.
        ReadOnlySpan<Vector2> up = stackalloc Vector2[]
        {
            new(0, -40), new(30, -6), new(11, -6), new(11, 38), new(-11, 38), new(-11, -6), new(-30, -6),
        };
        for (int i = 0; i < Directions; i++)
        {
            float a = i * (2 * MathF.PI / Directions);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            for (int k = 0; k < up.Length; k++)
            {
                var p = up[k];
                // Clockwise on screen: image y points down.
                shape[k] = new Vector2(size / 2f + p.X * c - p.Y * s, size / 2f + p.X * s + p.Y * c);
            }
            var img = new UiImage(size, size);
            var dark = new UiColor(0, 0, 0, 0.45f);
            Span<Vector2> shadow = stackalloc Vector2[7];
            for (int k = 0; k < 7; k++) shadow[k] = shape[k] + new Vector2(2, 3);
            img.FillPolygon(shadow, dark);
            // A dark rim round the arrow: it reads by its outline and brightness against sky and road alike,
            // whatever colours the player can tell apart.
            Span<Vector2> rim = stackalloc Vector2[7];
            for (int k = 0; k < 7; k++) rim[k] = new Vector2(size / 2f) + (shape[k] - new Vector2(size / 2f)) * 1.16f;
            img.FillPolygon(rim, new UiColor(0.05f, 0.06f, 0.08f, 0.95f));
            img.FillPolygon(shape, color);
            images[i] = img;
        }
        return images;
    }
}

/// <summary>The brief: one line telling the player what to do next.</summary>
public sealed class JobBrief
{
    public required Widget Container { get; init; }
    public required Label Text { get; init; }

    public bool IsShown => Container.SceneObject.ActiveSelf;
    public string Current => Text.Text;

    public void Show() => Container.SetActive(true);
    public void Hide() => Container.SetActive(false);
    public void Set(string text) => Text.Text = text;
}

/// <summary>The job interface pieces every kind of job shares.</summary>
public sealed class JobHud
{
    public required JobOfferPanel Offer { get; init; }
    public required JobCountdown Countdown { get; init; }
    public required JobGuide Guide { get; init; }
    public required JobBrief Brief { get; init; }

    /// <summary>Hides the countdown, the guide and the brief (the offer panel has its own answer).</summary>
    public void HideRunning()
    {
        Countdown.Hide();
        Guide.Hide();
        Brief.Hide();
    }

    public void ShowRunning()
    {
        Countdown.Show();
        Guide.Show();
        Brief.Show();
    }
}
