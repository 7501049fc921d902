/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Arithmetic does
 * not clamp, so channels can leave 0..1; they are limited only when read as bytes, which is also
 * how ToString gets its digits. Text goes from FromHex through TryParseHex to FromBytes.
 */
using System.Globalization;

namespace Medivex.Engine.Ui;

/// <summary>A colour with red, green, blue and alpha in 0..1 (straight, not premultiplied alpha).</summary>
public readonly record struct UiColor(float R, float G, float B, float A = 1f)
{
    public static readonly UiColor White = new(1, 1, 1, 1);
    public static readonly UiColor Black = new(0, 0, 0, 1);
    public static readonly UiColor Clear = new(0, 0, 0, 0);
    public static readonly UiColor Red = new(1, 0, 0, 1);
    public static readonly UiColor Green = new(0, 1, 0, 1);
    public static readonly UiColor Yellow = new(1, 1, 0, 1);
    public static readonly UiColor Grey = new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>The same colour with alpha replaced.</summary>
    public UiColor WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Component-wise product (tinting).</summary>
    public static UiColor operator *(UiColor x, UiColor y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Leaves t unclamped, so a value outside 0..1 extrapolates beyond a or b.
    /// </summary>
    public static UiColor Lerp(UiColor a, UiColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public static UiColor FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "RRGGBB" or "RRGGBBAA" (no leading '#'); false for anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out UiColor color)
    {
        color = default;
        if (hex.Length != 6 && hex.Length != 8) return false;
        // Checking the digits first keeps byte.Parse from throwing and rejects spaces, which
        // HexNumber would otherwise accept around a digit.
        for (int i = 0; i < hex.Length; i++) if (!char.IsAsciiHexDigit(hex[i])) return false;
        byte r = byte.Parse(hex[..2], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte g = byte.Parse(hex[2..4], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte b = byte.Parse(hex[4..6], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        byte a = hex.Length == 8 ? byte.Parse(hex[6..8], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : (byte)255;
        color = FromBytes(r, g, b, a);
        return true;
    }

    /// <summary>
    /// Drops any number of leading '#' characters; null text becomes an empty span and so ends in
    /// the FormatException.
    /// </summary>
    public static UiColor FromHex(string hex) =>
        TryParseHex(hex.AsSpan().TrimStart('#'), out var c) ? c : throw new FormatException($"Not a colour: {hex}");

    public byte R8 => ToByte(R);
    public byte G8 => ToByte(G);
    public byte B8 => ToByte(B);
    public byte A8 => ToByte(A);

    /// <summary>
    /// Clamps, then rounds to nearest by adding a half before truncation: 0.5 gives 127.5 + 0.5 =
    /// 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(v <= 0 ? 0 : v >= 1 ? 255 : (int)(v * 255f + 0.5f));

    public override string ToString() => $"{R8:X2}{G8:X2}{B8:X2}{A8:X2}";
}
