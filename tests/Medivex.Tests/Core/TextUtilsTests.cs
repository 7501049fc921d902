/*
 * Checks the exact strings TextUtils produces for numbers, times, colours and markup tags. Number
 * formatting depends on the thread's culture, so the constructor pins the invariant one and
 * Dispose puts the previous one back; xUnit does this around each test case.
 */
using System.Globalization;
using System.Numerics;
using Medivex.Core;

namespace Medivex.Tests.Core;

public sealed class TextUtilsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the culture before it
    /// is replaced.
    /// </summary>
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    // The number formats follow the current culture; pin one with comma groups and a decimal point.
    public TextUtilsTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public void Dispose() => CultureInfo.CurrentCulture = saved;

    /// <summary>
    /// With onlyDecimal true the result is a rounded whole number; with false it has two decimals.
    /// </summary>
    [Theory]
    [InlineData(999.5f, true, "1,000")]
    [InlineData(1234567f, true, "1,234,567")]
    [InlineData(0.4f, true, "0")]
    [InlineData(-1500.2f, true, "-1,500")]
    [InlineData(1234.5f, false, "1,234.50")]
    [InlineData(0f, false, "0.00")]
    public void FormatValueWithCommas_groups_thousands_and_rounds(float value, bool onlyDecimal, string expected) =>
        Assert.Equal(expected, TextUtils.FormatValueWithCommas(value, onlyDecimal));

    [Theory]
    [InlineData(75, "01:15", "00:01:15")]
    [InlineData(3725, "02:05", "01:02:05")]    // components, not totals: the hour is dropped by mm:ss
    [InlineData(3903, "05:03", "01:05:03")]
    [InlineData(90061, "01:01", "01:01:01")]   // a day and more: hours are the component too
    [InlineData(0, "00:00", "00:00:00")]
    public void Time_formats_use_the_spans_own_components(int seconds, string mmss, string hhmmss)
    {
        var span = TimeSpan.FromSeconds(seconds);
        Assert.Equal(mmss, TextUtils.TimeSpanToMmss(span));
        Assert.Equal(hhmmss, TextUtils.TimeSpanToHhMmSs(span));
    }

    /// <summary>
    /// Each channel is clamped to 0..1, multiplied by 255 and cut down: 0.999 gives 254.7, hence
    /// FE.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 1, "FFFFFFFF")]
    [InlineData(0.5f, 0, 0, 1, "7F0000FF")]     // 127.5 truncates to 127
    [InlineData(2, -1, 0.999f, 0, "FF00FE00")]   // clamped, then truncated
    public void TextWithColor_writes_rgba_hex(float r, float g, float b, float a, string hex) =>
        Assert.Equal($"<color=#{hex}>hi</color>", TextUtils.TextWithColor("hi", new Vector4(r, g, b, a)));

    [Fact]
    public void Tags_currency_and_one_decimal()
    {
        Assert.Equal("<size=24>Go</size>", TextUtils.TextWithFontSize("Go", 24));
        Assert.Equal("<B>Go</B>", TextUtils.TextWithBoldType("Go"));
        Assert.Equal("$1,234.50", TextUtils.FormatUSCurrency(1234.5f));
        // These three cases show rounding to one decimal whatever the second argument is: 2.46
        // becomes 2.5 with 3 passed, and 12 becomes 12.0 with 2.
        Assert.Equal("2.5", TextUtils.TruncateDecimal(2.46f, 3));
        Assert.Equal("0.1", TextUtils.TruncateDecimal(0.05f, 0));
        Assert.Equal("12.0", TextUtils.TruncateDecimal(12f, 2));
    }
}
