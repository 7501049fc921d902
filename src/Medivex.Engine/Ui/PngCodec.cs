/*
 * Reads PNG bytes into an RGBA image and writes RGBA pixels out as PNG. Decoding walks the chunks
 * and checks each checksum, gathers the compressed data, inflates it into a buffer sized from the
 * header, undoes the row filters in place and then converts each pixel to four bytes. Encode
 * builds a whole RGBA file in memory, while WriteRgb streams an RGB one through IdatChunks. Both
 * directions share the chunk layout and the checksum table, and in the inflated data each row is
 * preceded by one filter byte.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Medivex.Engine.Ui;

/// <summary>
/// PNG files to and from <see cref="UiImage"/>, with nothing but the standard library. Decoding is
/// strict and bounded (it reads pictures that arrive from outside): 8-bit grey, grey with alpha, RGB,
/// RGBA and palette images, not interlaced, at most <see cref="MaxSide"/> pixels a side. Anything else
/// is refused with a reason instead of an exception.
/// </summary>
public static class PngCodec
{
    /// <summary>
    /// Also bounds the memory for inflated data: at four channels it is at most (4096 * 4 + 1) *
    /// 4096 = 67,112,960 bytes, which fits an int.
    /// </summary>
    public const int MaxSide = 4096;

    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>True when <paramref name="data"/> starts like a PNG file (the signature and an IHDR chunk).</summary>
    public static bool LooksLikePng(ReadOnlySpan<byte> data) =>
        data.Length >= 33 && data[..8].SequenceEqual(Signature) && data.Slice(12, 4).SequenceEqual("IHDR"u8);

    /// <summary>Decodes a PNG; null and a reason when the bytes are not a PNG this reader accepts.</summary>
    public static UiImage? TryDecode(ReadOnlySpan<byte> data, out string error)
    {
        error = "";
        if (!LooksLikePng(data)) { error = "not a PNG image"; return null; }
        // Skips the signature, so the first chunk read is the IHDR that LooksLikePng found.
        int pos = 8;
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        // A chunk is its body plus 12 bytes: length, type and checksum, four each. Fewer bytes
        // than that left over end the loop.
        while (pos + 12 <= data.Length)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Added up as long so a huge length cannot overflow; the slices and int casts below
            // rely on this test.
            if (length > int.MaxValue || pos + 12 + (long)length > data.Length) { error = "chunk runs past the end"; return null; }
            var type = data.Slice(pos + 4, 4);
            var body = data.Slice(pos + 8, (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            // The checksum covers the type and the body but not the length field.
            if (Crc(data.Slice(pos + 4, 4 + (int)length)) != crc) { error = "chunk checksum is wrong"; return null; }
            // Moves on before the type is looked at, so a chunk of a type not handled below is
            // skipped once its checksum has passed.
            pos += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                // The fixed length keeps the reads up to body[12] in range.
                if (length != 13) { error = "bad header"; return null; }
                // Capped before the cast so a value above int.MaxValue does not turn negative; the
                // MaxSide test then refuses it.
                width = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body), int.MaxValue);
                height = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(body[4..]), int.MaxValue);
                int depth = body[8];
                colorType = body[9];
                if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) { error = $"unusable size {width}x{height}"; return null; }
                if (depth != 8) { error = "only 8-bit channels are read"; return null; }
                if (colorType is not (0 or 2 or 3 or 4 or 6)) { error = "unknown colour type"; return null; }
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return null; }
                if (body[12] != 0) { error = "interlaced images are not read"; return null; }
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = body.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) paletteAlpha = body.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
        }
        // colorType is still -1 if no header was read, and ended is false if the data stopped
        // before IEND.
        if (!ended || colorType < 0) { error = "image data incomplete"; return null; }
        if (colorType == 3 && (palette == null || palette.Length % 3 != 0)) { error = "palette missing"; return null; }

        // Bytes per pixel in the file; a palette image stores one index byte.
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // The extra byte per row is its filter type: an RGB image 100 pixels wide has a stride of
        // 300 and takes 301 bytes a row.
        long expected = (long)(stride + 1) * height;
        var raw = new byte[expected];
        try
        {
            idat.Position = 0;
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int read = 0;
            // One Read may return fewer bytes than asked for, so it repeats until the buffer is
            // full or the stream ends. Inflated data beyond the expected size is never read, which
            // keeps a small file from expanding without limit.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) break;
                read += n;
            }
            if (read < raw.Length) { error = "image data too short"; return null; }
        }
        catch (InvalidDataException e) { error = "image data damaged: " + e.Message; return null; }

        // Must come before the conversion, since until then the bytes are differences from their
        // neighbours.
        if (!Unfilter(raw, stride, height, channels)) { error = "unknown row filter"; return null; }
        var image = new UiImage(width, height);
        var px = image.Pixels;
        for (int y = 0; y < height; y++)
        {
            // The added 1 steps over the row's filter byte.
            int row = y * (stride + 1) + 1;
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int s = row + x * channels;
                switch (colorType)
                {
                    case 0: px[o] = px[o + 1] = px[o + 2] = raw[s]; px[o + 3] = 255; break;
                    case 4: px[o] = px[o + 1] = px[o + 2] = raw[s]; px[o + 3] = raw[s + 1]; break;
                    case 2: px[o] = raw[s]; px[o + 1] = raw[s + 1]; px[o + 2] = raw[s + 2]; px[o + 3] = 255; break;
                    case 6: px[o] = raw[s]; px[o + 1] = raw[s + 1]; px[o + 2] = raw[s + 2]; px[o + 3] = raw[s + 3]; break;
                    default:
                        int i = raw[s];
                        // Tests the last of the entry's three bytes: a 12-byte palette accepts
                        // index 3 (byte 11) and refuses index 4 (byte 14).
                        if (i * 3 + 2 >= palette!.Length) { error = "palette index out of range"; return null; }
                        px[o] = palette[i * 3]; px[o + 1] = palette[i * 3 + 1]; px[o + 2] = palette[i * 3 + 2];
                        // The alpha table may be shorter than the palette; entries past its end
                        // are opaque.
                        px[o + 3] = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                }
            }
        }
        return image;
    }

    /// <summary>Encodes an image as an RGBA PNG.</summary>
    public static byte[] Encode(UiImage image)
    {
        int stride = image.Width * 4;
        var raw = new byte[(stride + 1) * image.Height];
        // Leaves the first byte of each row at zero, the filter type for unfiltered rows.
        for (int y = 0; y < image.Height; y++)
            Buffer.BlockCopy(image.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        using var compressed = new MemoryStream();
        // Closing the compressor writes its last bytes, so it has to be disposed before compressed
        // is read; leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var file = new MemoryStream();
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)image.Height);
        // Eight bits a channel and, in the next byte, colour type 6 for RGBA. The remaining three
        // bytes stay zero: standard compression, standard filtering, no interlacing.
        header[8] = 8;
        header[9] = 6;
        WriteChunk(file, "IHDR"u8, header);
        WriteChunk(file, "IDAT"u8, compressed.ToArray());
        WriteChunk(file, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    /// <summary>
    /// Writes an RGBA8 picture (<paramref name="width"/> × <paramref name="height"/>, rows of width × 4 bytes) to
    /// <paramref name="output"/> as an 8-bit RGB PNG, row by row: beyond the picture itself it holds one row and a
    /// chunk's worth of compressed bytes, never a second copy of the image. Alpha is dropped (a screen has none to
    /// show). <paramref name="bottomUp"/> when the first row in memory is the picture's bottom row (GPU images).
    /// </summary>
    public static void WriteRgb(Stream output, ReadOnlySpan<byte> rgba, int width, int height, bool bottomUp)
    {
        // Both argument checks come before the first write, so a refused call leaves the output
        // untouched.
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"{width}x{height} is no picture");
        // Computed as long because the product can exceed an int.
        long need = (long)width * height * 4;
        if (rgba.Length < need) throw new ArgumentException($"{rgba.Length} bytes hold no {width}x{height} RGBA picture", nameof(rgba));
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        // Bytes 10 to 12 are not set below and must be zero.
        header.Clear();
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)height);
        header[8] = 8;
        // Colour type 2 is RGB, three bytes a pixel.
        header[9] = 2;
        WriteChunk(output, "IHDR"u8, header);
        int stride = width * 3;
        var row = new byte[stride + 1];
        // Disposal runs in reverse order: the compressor first passes its last bytes to chunks,
        // then chunks writes its final partial chunk. Both must happen before IEND is written.
        using (var chunks = new IdatChunks(output))
        using (var z = new ZLibStream(chunks, CompressionLevel.Fastest, leaveOpen: true))
        {
            // Each row filtered by its left neighbour (filter 1): a rendered picture's flat areas compress far
            // better, for one subtraction per byte.
            row[0] = 1;
            for (int y = 0; y < height; y++)
            {
                // With bottomUp and a height of 3 the rows are read in the order 2, 1, 0.
                int src = (bottomUp ? height - 1 - y : y) * width * 4;
                var line = rgba.Slice(src, width * 4);
                // Starts at zero on each row because the first pixel has no left neighbour.
                byte pr = 0, pg = 0, pb = 0;
                for (int x = 0, o = 1; x < width; x++, o += 3)
                {
                    byte r = line[x * 4], g = line[x * 4 + 1], b = line[x * 4 + 2];
                    // The cast wraps modulo 256, which Unfilter reverses: 4 after 250 is stored as
                    // 10, and 250 + 10 wraps back to 4.
                    row[o] = (byte)(r - pr);
                    row[o + 1] = (byte)(g - pg);
                    row[o + 2] = (byte)(b - pb);
                    pr = r; pg = g; pb = b;
                }
                z.Write(row);
            }
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
    }

    /// <summary>Cuts the compressed stream into IDAT chunks as it comes, each with its checksum.</summary>
    private sealed class IdatChunks(Stream output) : Stream
    {
        private const int ChunkSize = 64 * 1024;
        /// <summary>
        /// The first four bytes are kept for the chunk type, so type and body lie together for the
        /// checksum and for a single write.
        /// </summary>
        private readonly byte[] buffer = new byte[4 + ChunkSize];
        /// <summary>
        /// Body bytes waiting in the buffer, not counting the four for the type.
        /// </summary>
        private int used;

        public override void Write(byte[] data, int offset, int count) => Write(data.AsSpan(offset, count));

        /// <summary>
        /// Splits the input at chunk borders. With 65,000 bytes waiting, a write of 1,000 puts 536
        /// into the full chunk and 464 into the next.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> data)
        {
            while (data.Length > 0)
            {
                int n = Math.Min(data.Length, ChunkSize - used);
                data[..n].CopyTo(buffer.AsSpan(4 + used));
                used += n;
                data = data[n..];
                // Emitting at once keeps used below ChunkSize, so each turn of the loop has room
                // and makes progress.
                if (used == ChunkSize) Emit();
            }
        }

        private void Emit()
        {
            // Without this, disposing right after a full chunk would add an empty one.
            if (used == 0) return;
            "IDAT"u8.CopyTo(buffer);
            Span<byte> word = stackalloc byte[4];
            BinaryPrimitives.WriteUInt32BigEndian(word, (uint)used);
            output.Write(word);
            output.Write(buffer, 0, 4 + used);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc(buffer.AsSpan(0, 4 + used)));
            output.Write(word);
            used = 0;
        }

        protected override void Dispose(bool disposing)
        {
            // Writes whatever did not fill a chunk. The output stream is left open, as WriteRgb
            // still has IEND to write.
            if (disposing) Emit();
            base.Dispose(disposing);
        }

        /// <summary>
        /// Does nothing on purpose of chunk size: bytes wait until the buffer is full or the stream
        /// is disposed.
        /// </summary>
        public override void Flush() { }
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] b, int o, int c) => throw new NotSupportedException();
        public override long Seek(long o, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long v) => throw new NotSupportedException();
    }

    /// <summary>
    /// Copies type and body into one array because Crc takes a single span; the length written
    /// first counts the body only.
    /// </summary>
    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)body.Length);
        s.Write(word);
        var typed = new byte[4 + body.Length];
        type.CopyTo(typed);
        body.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        s.Write(word);
    }

    /// <summary>
    /// Restores the rows in place, top to bottom and left to right, because each byte is predicted
    /// from neighbours that must already be restored. The filter bytes stay where they are.
    /// </summary>
    private static bool Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int row = y * (stride + 1);
            int filter = raw[row];
            int cur = row + 1;
            // Negative on the first row, where the y > 0 tests below keep it from being used.
            int prev = cur - (stride + 1);
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel to the left (a), above (b) and above left
                // (c); those outside the image count as zero.
                int a = i >= bpp ? raw[cur + i - bpp] : 0;
                int b = y > 0 ? raw[prev + i] : 0;
                int c = y > 0 && i >= bpp ? raw[prev + i - bpp] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => -1,
                };
                // Only an unknown filter type gives a negative value, as the predictions are made
                // from byte values.
                if (add < 0) return false;
                raw[cur + i] = (byte)(raw[cur + i] + add);
            }
        }
        return true;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// The CRC-32 that PNG uses: starts from all ones, takes one table step per byte and inverts
    /// the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Entry n is the effect of running the eight bits of n through the CRC, lowest bit first. For
    /// 128, seven plain shifts leave 1 and the eighth step yields the polynomial itself,
    /// 0xEDB88320.
    /// </summary>
    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
