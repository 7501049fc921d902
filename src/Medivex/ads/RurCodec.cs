/*
 * Converts the advert list to text for the preference store and back: RUR_Manager calls Encode
 * when it saves and TryDecode when it loads. The data is nested as files, slots and adverts, and
 * each level is a one-byte count followed by its items. No field names or record lengths are
 * stored, so both methods must handle the same fields in the same order and width. Encode cuts
 * whatever exceeds the limits, while TryDecode refuses it and returns either a complete list or
 * null with a reason.
 */
using System.Text;

namespace Medivex.Ads;

/// <summary>
/// The stored advert list ("RURAdvertData"): a small versioned binary layout in Base64. Written and read
/// by this class only; the reader checks every count and length against fixed limits and fails with a
/// reason on anything it does not expect, so a damaged or hostile value can cost nothing but a fresh
/// download.
/// </summary>
public static class RurCodec
{
    /// <summary>
    /// Checked before any field is read. A change to the field order or widths needs a different
    /// value here, or lists already stored would be misread.
    /// </summary>
    private static ReadOnlySpan<byte> Magic => "RUR1"u8;
    /// <summary>
    /// The three count limits must stay at or below 255 because each count is stored in one byte;
    /// MaxStringBytes must fit the two-byte length that Str writes.
    /// </summary>
    public const int MaxFiles = 8;
    public const int MaxSlots = 64;
    public const int MaxAdverts = 26;
    public const int MaxStringBytes = 2048;
    /// <summary>The longest stored text accepted (Base64 characters).</summary>
    public const int MaxEncodedLength = 1 << 20;

    /// <summary>
    /// Items past a limit are dropped without an error. Each count is capped by the same limit as
    /// its loop: 30 adverts give the count 26 and 26 records. If the two differed, the reader would
    /// take record bytes for a count.
    /// </summary>
    public static string Encode(IReadOnlyList<AdJsonFileData> files)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(Magic);
            w.Write((byte)Math.Min(files.Count, MaxFiles));
            for (int f = 0; f < files.Count && f < MaxFiles; f++)
            {
                var slots = files[f].slotInts;
                w.Write((byte)Math.Min(slots.Count, MaxSlots));
                for (int s = 0; s < slots.Count && s < MaxSlots; s++)
                {
                    var slot = slots[s];
                    w.Write(slot.slotInt);
                    w.Write(slot.lastSlotId);
                    w.Write((byte)Math.Min(slot.advert.Count, MaxAdverts));
                    for (int a = 0; a < slot.advert.Count && a < MaxAdverts; a++)
                    {
                        var ad = slot.advert[a];
                        // Written as a number so that it takes exactly two bytes; BinaryWriter
                        // would encode a char as UTF-8, with varying length.
                        w.Write((ushort)ad.slotChar);
                        Str(w, ad.fileName);
                        // One bit per flag, matched by the masks in TryDecode: cached and active
                        // alone give 1 + 16 = 17.
                        byte flags = (byte)((ad.isTextureFileCached ? 1 : 0) | (ad.isTextureReady ? 2 : 0) | (ad.isInstalled ? 4 : 0)
                            | (ad.isSelf ? 8 : 0) | (ad.isActive ? 16 : 0) | (ad.isDownloading ? 32 : 0));
                        w.Write(flags);
                        // The field's declared type picks the Write overload and so the stored
                        // width; TryDecode expects eight bytes for this value and the next.
                        w.Write(ad.lastUpdated);
                        w.Write(ad.newUpdateTime);
                        Str(w, ad.imgUrl);
                        Str(w, ad.adUrl);
                        Str(w, ad.packageName);
                        w.Write(ad.adTextureId);
                    }
                }
            }
        }
        return Convert.ToBase64String(ms.ToArray());
    }

    /// <summary>Decodes a stored list; null and a reason when the text is not one.</summary>
    public static List<AdJsonFileData>? TryDecode(string text, out string error)
    {
        error = "";
        // Tested before decoding, so an oversized text allocates no byte array. DecodeRURData puts
        // "Decode Fail! " before this reason, as it lacks a known prefix.
        if (text.Length > MaxEncodedLength) { error = "stored list is too long"; return null; }
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text.Trim()); }
        catch (FormatException e) { error = "Corrupt RUR Data! " + e.Message; return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes), Encoding.UTF8);
            // ReadBytes returns fewer bytes at the end of the data instead of throwing, so a value
            // under four bytes also ends here.
            if (!r.ReadBytes(4).AsSpan().SequenceEqual(Magic)) { error = "Decode Fail! unknown layout"; return null; }
            int files = r.ReadByte();
            if (files > MaxFiles) { error = "Decode Fail! too many files"; return null; }
            var result = new List<AdJsonFileData>(files);
            for (int f = 0; f < files; f++)
            {
                int slots = r.ReadByte();
                if (slots > MaxSlots) { error = "Decode Fail! too many slots"; return null; }
                var file = new AdJsonFileData();
                for (int s = 0; s < slots; s++)
                {
                    // The constructor argument is evaluated before the initializer, which keeps
                    // the reads in written order: slotInt, then lastSlotId.
                    var slot = new AdSlotData(r.ReadInt32(), new List<AdData>()) { lastSlotId = r.ReadInt32() };
                    int adverts = r.ReadByte();
                    if (adverts > MaxAdverts) { error = "Decode Fail! too many adverts"; return null; }
                    for (int a = 0; a < adverts; a++)
                    {
                        var ad = new AdData((char)r.ReadUInt16()) { fileName = Str(r) };
                        byte flags = r.ReadByte();
                        ad.isTextureFileCached = (flags & 1) != 0;
                        ad.isTextureReady = (flags & 2) != 0;
                        ad.isInstalled = (flags & 4) != 0;
                        ad.isSelf = (flags & 8) != 0;
                        ad.isActive = (flags & 16) != 0;
                        ad.isDownloading = (flags & 32) != 0;
                        ad.lastUpdated = r.ReadInt64();
                        ad.newUpdateTime = r.ReadInt64();
                        ad.imgUrl = Str(r);
                        ad.adUrl = Str(r);
                        ad.packageName = Str(r);
                        ad.adTextureId = r.ReadInt32();
                        slot.advert.Add(ad);
                    }
                    file.slotInts.Add(slot);
                }
                result.Add(file);
            }
            // Anything after the list (trailing zero bytes of a padded value) is ignored.
            return result;
        }
        catch (Exception e) when (e is EndOfStreamException or InvalidDataException or DecoderFallbackException)
        {
            // Reached when the data ends early or a text is invalid; the part already read is
            // discarded.
            error = "Decode Fail! " + e.Message;
            return null;
        }
    }

    private static void Str(BinaryWriter w, string s)
    {
        // Null is stored as length 0 and comes back as an empty string. The length counts bytes,
        // not characters: "é" has length 2.
        var b = Encoding.UTF8.GetBytes(s ?? "");
        if (b.Length > MaxStringBytes) b = b[..MaxStringBytes];
        w.Write((ushort)b.Length);
        w.Write(b);
    }

    private static string Str(BinaryReader r)
    {
        int n = r.ReadUInt16();
        if (n > MaxStringBytes) throw new InvalidDataException("text too long");
        var b = r.ReadBytes(n);
        // A short read does not throw by itself, so it is turned into the exception TryDecode
        // catches.
        if (b.Length != n) throw new EndOfStreamException("text cut short");
        // The second argument makes invalid UTF-8 throw instead of becoming replacement
        // characters, so damaged text rejects the list.
        return new UTF8Encoding(false, true).GetString(b);
    }
}
