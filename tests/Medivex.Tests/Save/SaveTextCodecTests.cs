/*
 * Pins down how save text becomes its stored form and back: characters at a regular stride are
 * XORed with a repeating key, and the result is URL-escaped as UTF-8. The first tests take the
 * stride arithmetic, the XOR and the escaping separately; the later ones run Protect and Unprotect
 * end to end over several keys and lengths. Expected characters are recomputed here, so a change
 * to the format shows up even if both directions still agree.
 */
using Medivex.Save;

namespace Medivex.Tests.Save;

public class SaveTextCodecTests
{
    /// <summary>
    /// Its 14 characters, one of them outside ASCII, are what the `p % 14` in the expected values
    /// relies on.
    /// </summary>
    private const string Key = "Medivex\u00A7Sirens";
    private const string Base64Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/";

    private static string Base64Like(int length)
    {
        var chars = new char[length];
        // 7 shares no factor with 64, so the whole alphabet is used before the pattern repeats: i
        // = 0 gives index 3 (D), i = 1 gives index 10 (K).
        for (int i = 0; i < length; i++) chars[i] = Base64Alphabet[(i * 7 + 3) % Base64Alphabet.Length];
        return new string(chars);
    }

    /// <summary>
    /// The stride is length / 500 rounded down but at least 1, and the count is length / stride
    /// rounded down: 1499 gives 2 and 749.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(499, 1, 499)]
    [InlineData(500, 1, 500)]
    [InlineData(999, 1, 999)]
    [InlineData(1000, 2, 500)]
    [InlineData(1499, 2, 749)]
    [InlineData(1500, 3, 500)]
    public void Stride_and_count_follow_the_length(int length, int stride, int count)
    {
        Assert.Equal((stride, count), SaveTextCodec.GetStride(length, 500));
    }

    [Theory]
    [InlineData(499, 1, 499)]
    [InlineData(1000, 2, 500)]
    [InlineData(1499, 2, 749)]
    public void Scramble_touches_exactly_the_stride_positions(int length, int stride, int count)
    {
        string text = Base64Like(length);
        string scrambled = SaveTextCodec.Scramble(text, Key, 500);

        Assert.Equal(length, scrambled.Length);
        int changed = 0;
        for (int p = 0; p < length; p++)
        {
            // The count matters at length 1499: position 1498 is even, but 1498 / 2 = 749 is not
            // below 749, so that last character stays plain.
            bool onStride = p % stride == 0 && p / stride < count;
            // The key is indexed by position in the text, not by how many characters were changed:
            // at stride 2, position 16 takes Key[2].
            char expected = onStride ? (char)(text[p] ^ Key[p % 14]) : text[p];
            Assert.Equal(expected, scrambled[p]);
            if (scrambled[p] != text[p]) changed++;
        }
        Assert.Equal(count, changed);
        // XOR undoes itself, and the unchanged length yields the same stride, so a second pass
        // restores the text.
        Assert.Equal(text, SaveTextCodec.Scramble(scrambled, Key, 500));
    }

    [Fact]
    public void The_stride_basis_is_a_setting()
    {
        string text = Base64Like(40);
        string scrambled = SaveTextCodec.Scramble(text, Key, 10); // s = 4, n = 10
        for (int p = 0; p < text.Length; p++)
            Assert.Equal(p % 4 == 0 ? (char)(text[p] ^ Key[p % 14]) : text[p], scrambled[p]);
        Assert.Throws<ArgumentOutOfRangeException>(() => SaveTextCodec.Scramble(text, Key, 0));
    }

    [Theory]
    [InlineData(" ", "+")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("AZaz09-_.~*()", "AZaz09-_.~*()")]
    [InlineData("\u0000\u0001\u001F\u007F", "%00%01%1f%7f")]
    [InlineData("\u00E9", "%c3%a9")]
    [InlineData("\u4E2D", "%e4%b8%ad")]
    [InlineData("a b+c", "a+b%2bc")]
    public void Url_escaping_matches_the_stored_form(string text, string escaped)
    {
        Assert.Equal(escaped, SaveTextCodec.UrlEscape(text));
        Assert.Equal(text, SaveTextCodec.UrlUnescape(escaped));
    }

    [Theory]
    [InlineData("%C3%A9", "\u00E9")]
    [InlineData("100%", "100%")]
    [InlineData("%zz%4", "%zz%4")]
    public void Unescaping_takes_upper_case_hex_and_keeps_stray_percent_signs(string escaped, string text)
    {
        Assert.Equal(text, SaveTextCodec.UrlUnescape(escaped));
    }

    [Fact]
    public void Unescaped_bytes_that_are_not_utf8_are_refused()
    {
        // C3 opens a two-byte UTF-8 sequence, but 28 is not a continuation byte.
        Assert.ThrowsAny<ArgumentException>(() => SaveTextCodec.UrlUnescape("%c3%28"));
    }

    [Theory]
    [InlineData(Key)]
    [InlineData("\u00C4\u00D6\u00DC\u00E4\u00F6\u00FC\u00DF\u00E9\u00E8\u00EA\u00EB\u00E0\u00E2\u00E7")]
    [InlineData("\u4E2D\u6587\u5BC6\u94A5\u0410\u0411\u0412\u20AC\u2603\uFFFF\u0800\u07FF\u0080\u00FF")]
    // ASCII key characters equal to Base64 characters give zero and control codes; others give escaped signs.
    [InlineData("AAAAaaaa++//\u00A7 ")]
    [InlineData("\u0001\u0002\u0003 %+&=?/\\#\u0080\u00A0")]
    public void Stored_text_round_trips_for_any_key(string key)
    {
        Assert.Equal(14, key.Length);
        // Multiples of 4 make length * 3 / 4 bytes encode to exactly that many characters without
        // padding: 500 comes from 375 bytes.
        foreach (int length in new[] { 0, 4, 496, 500, 1000, 1500, 4000 })
        {
            string base64 = Convert.ToBase64String(Enumerable.Range(0, length * 3 / 4).Select(i => (byte)(i * 37)).ToArray());
            string stored = SaveTextCodec.Protect(base64, key, 500);
            // The stored text is plain printable ASCII with nothing left that escaping should have caught
            // (a plus sign is an escaped space).
            Assert.All(stored, c => Assert.True(c is > ' ' and < '\u007F' && !"@&;:<>=?\"'/\\!#$,{}|^[]`".Contains(c), $"'{c}' in stored text"));
            Assert.Equal(base64, SaveTextCodec.Unprotect(stored, key, 500));
        }
    }

    [Fact]
    public void A_key_that_cannot_survive_utf8_is_refused()
    {
        // Built in code: a lone surrogate does not survive being passed as theory data.
        string surrogate = "Medivex" + (char)0xD800 + "Sirens";
        // Four characters would only reach key indexes 0 to 3, and the surrogate sits at index 7,
        // so the key itself has to be checked.
        Assert.ThrowsAny<ArgumentException>(() => SaveTextCodec.Protect("QUJD", surrogate, 500));
        Assert.ThrowsAny<ArgumentException>(() => SaveTextCodec.Protect("QUJD", "", 500));
    }
}
