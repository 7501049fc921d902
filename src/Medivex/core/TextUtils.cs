using System.Globalization;
using System.Numerics;

namespace Medivex.Core;

/// <summary>
/// Text formats of the interface: rich-text tags and number, time and currency formats. Group separator
/// and decimal point follow the current number format.
/// </summary>
public static class TextUtils
{
    public const string NUMBER_FORMAT_COMMA_DECIMAL = "{0:n0}";
    public const string NUMBER_FORMAT_COMMA = "{0:n}";

    public static string TextWithFontSize(string text, int size) =>
        string.Format(CultureInfo.InvariantCulture, "<size={0}>{1}</size>", size, text);

    /// <summary>Wraps <paramref name="text"/> in a colour tag; <paramref name="color"/> is RGBA, each channel 0..1.</summary>
    public static string TextWithColor(string text, Vector4 color) =>
        string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ColorToHexRgba(color), text);

    public static string TextWithBoldType(string text) => string.Format(CultureInfo.InvariantCulture, "<B>{0}</B>", text);

    /// <summary>Whole number with group separators when <paramref name="onlyDecimal"/> is true, else two decimals.</summary>
    public static string FormatValueWithCommas(float value, bool onlyDecimal) =>
        string.Format(CultureInfo.CurrentCulture, onlyDecimal ? NUMBER_FORMAT_COMMA_DECIMAL : NUMBER_FORMAT_COMMA, value);

    /// <summary>The span's minutes and seconds components ("mm:ss"); hours are not carried over.</summary>
    public static string TimeSpanToMmss(TimeSpan timeSpan) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", timeSpan.Minutes, timeSpan.Seconds);

    /// <summary>The span's hours, minutes and seconds components ("hh:mm:ss"); days are not carried over.</summary>
    public static string TimeSpanToHhMmSs(TimeSpan timeSpan) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", timeSpan.Hours, timeSpan.Minutes, timeSpan.Seconds);

    public static string FormatUSCurrency(float value) => string.Format(CultureInfo.CurrentCulture, "${0:n}", value);

    /// <summary>The value rounded to exactly one decimal; <paramref name="precision"/> is accepted for callers but not used.</summary>
    public static string TruncateDecimal(float value, int precision) =>
        string.Format(CultureInfo.CurrentCulture, "{0:#0.0}", value);

    /// <summary>Eight upper-case hex digits RRGGBBAA; each channel clamped to 0..1, scaled by 255 and truncated.</summary>
    public static string ColorToHexRgba(Vector4 color) =>
        string.Create(8, color, static (span, c) =>
        {
            WriteByte(span, 0, c.X);
            WriteByte(span, 2, c.Y);
            WriteByte(span, 4, c.Z);
            WriteByte(span, 6, c.W);
        });

    private static void WriteByte(Span<char> span, int at, float channel)
    {
        float clamped = channel < 0f ? 0f : channel > 1f ? 1f : channel;
        if (float.IsNaN(channel)) clamped = 0f;
        int b = (int)(clamped * 255f);
        const string hex = "0123456789ABCDEF";
        span[at] = hex[b >> 4];
        span[at + 1] = hex[b & 15];
    }
}
