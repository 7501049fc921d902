using System.Text;

namespace Medivex.Save;

/// <summary>
/// Turns record bytes into the text kept in the preference store and back: Base64, then a stride
/// scramble with a key phrase, then URL escaping. The key and stride basis are passed in by the owner
/// (they are settings of <see cref="SaveDataManager"/>); changing either makes older stored text unreadable.
/// </summary>
internal static class SaveTextCodec
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Stride and count of the scrambled positions for a text of <paramref name="length"/> characters:
    /// every position below <paramref name="iterationLimit"/> characters, otherwise every
    /// ⌊length ÷ limit⌋-th position starting at 0.
    /// </summary>
    public static (int Stride, int Count) GetStride(int length, int iterationLimit)
    {
        if (iterationLimit < 1) throw new ArgumentOutOfRangeException(nameof(iterationLimit), iterationLimit, "The stride basis must be at least 1.");
        int stride = length < iterationLimit ? 1 : length / iterationLimit;
        return (stride, length / stride);
    }

    /// <summary>
    /// XORs the 16-bit code of every scrambled position with the key character at that position modulo
    /// the key length. Applying it twice gives the original text back.
    /// </summary>
    public static string Scramble(string text, string key, int iterationLimit)
    {
        ValidateKey(key);
        var (stride, count) = GetStride(text.Length, iterationLimit);
        if (count == 0) return text;
        var chars = text.ToCharArray();
        for (int i = 0; i < count; i++)
        {
            int p = i * stride;
            chars[p] = (char)(chars[p] ^ key[p % key.Length]);
        }
        return new string(chars);
    }

    /// <summary>
    /// The key must not contain surrogate halves: XOR with a Base64 character would leave a lone
    /// surrogate, which UTF-8 cannot carry, and the stored text would not decode again.
    /// </summary>
    public static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0) throw new ArgumentException("The key phrase is empty.", nameof(key));
        foreach (char c in key)
        {
            if (char.IsSurrogate(c))
                throw new ArgumentException("The key phrase contains a surrogate half; stored text would not survive UTF-8.", nameof(key));
        }
    }

    /// <summary>Characters that are always written as %xx besides controls and non-ASCII bytes.</summary>
    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    public static string UrlEscape(string text)
    {
        byte[] bytes = StrictUtf8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3 / 2);
        foreach (byte b in bytes)
        {
            if (b == (byte)' ')
            {
                sb.Append('+');
            }
            else if (b < 32 || b > 126 || Reserved.Contains((char)b))
            {
                sb.Append('%').Append(HexDigit(b >> 4)).Append(HexDigit(b & 0xF));
            }
            else
            {
                sb.Append((char)b);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Plus to space and %xx to its byte, then strict UTF-8. A percent sign without two hex digits after it
    /// is kept as it is.
    /// </summary>
    public static string UrlUnescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        Span<byte> utf8 = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '+')
            {
                bytes.Add((byte)' ');
            }
            else if (c == '%' && i + 2 < text.Length && IsHex(text[i + 1]) && IsHex(text[i + 2]))
            {
                bytes.Add((byte)(HexValue(text[i + 1]) << 4 | HexValue(text[i + 2])));
                i += 2;
            }
            else if (c < 0x80)
            {
                bytes.Add((byte)c);
            }
            else
            {
                // Not produced by our escaping, but keep such text intact rather than drop it.
                int take = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                int n = StrictUtf8.GetBytes(text.AsSpan(i, take), utf8);
                for (int k = 0; k < n; k++) bytes.Add(utf8[k]);
                i += take - 1;
            }
        }
        return StrictUtf8.GetString(bytes.ToArray());
    }

    /// <summary>The stored text for <paramref name="base64"/>: scrambled, then escaped.</summary>
    public static string Protect(string base64, string key, int iterationLimit) =>
        UrlEscape(Scramble(base64, key, iterationLimit));

    /// <summary>The Base64 text inside a stored text: unescaped, then unscrambled.</summary>
    public static string Unprotect(string stored, string key, int iterationLimit) =>
        Scramble(UrlUnescape(stored), key, iterationLimit);

    private static char HexDigit(int value) => (char)(value < 10 ? '0' + value : 'a' + value - 10);

    private static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

    private static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
}
