using System.Globalization;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Cameras;

/// <summary>
/// Shows the current local date ("dd/MM/yyyy") and, on a second line, the time in the long-time pattern of
/// the player's culture on the label of its object. The text is rebuilt only when the second changes.
/// </summary>
public sealed class DisplayCameraTimeInfo : Component
{
    public Label? SelfLabel { get; private set; }

    private long shownSecond = long.MinValue;

    protected override void Awake() => SelfLabel = GetComponent<Label>();

    protected override void Update()
    {
        if (SelfLabel == null) return;
        var now = DateTime.Now;
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == shownSecond) return;
        shownSecond = second;
        SelfLabel.Text = Format(now, CultureInfo.CurrentCulture);
    }

    /// <summary>The label's text for <paramref name="time"/>: the date with slashes, a line break, the long time in <paramref name="culture"/>.</summary>
    public static string Format(DateTime time, CultureInfo culture) =>
        time.ToString("dd'/'MM'/'yyyy", CultureInfo.InvariantCulture) + "\n" + time.ToString(culture.DateTimeFormat.LongTimePattern, culture);
}
