/*
 * Turns WAVE bytes into an AudioClip of float samples, and writes a clip back out as 16-bit PCM.
 * Load and TryLoad read the whole file and pass it to Decode, which walks the chunks, remembers
 * the format fields and hands the first data chunk to DecodeSamples for checking and scaling.
 * Malformed content surfaces as InvalidDataException, which TryLoad turns into a logged warning
 * and a false result. No state is kept between calls.
 */
using System.Buffers.Binary;

namespace Medivex.Engine;

/// <summary>
/// Reads and writes RIFF WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, mono or stereo
/// (plain or extensible format headers). Pure managed code: works with or without an audio device.
/// </summary>
public static class WavFile
{
    /// <summary>Loads a clip; throws <see cref="InvalidDataException"/> for files that are not a supported WAVE.</summary>
    public static AudioClip Load(string path) => Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Loads a clip, or logs why not and returns false.</summary>
    public static bool TryLoad(string path, out AudioClip? clip)
    {
        // Missing files, denied access and malformed content end in false; exception types outside
        // the filter still reach the caller.
        try
        {
            clip = Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Warning($"Audio: could not load {path}: {e.Message}");
            clip = null;
            return false;
        }
    }

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        // The length test runs first, so a short or empty span never reaches the slices.
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual("RIFF"u8) || !bytes.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a RIFF WAVE file.");

        int format = 0, channels = 0, rate = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        // A chunk header takes 8 bytes, four of id and four of little-endian size; fewer bytes
        // left than that end the walk.
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > bytes.Length)
            {
                // Some writers leave the data size at 0 or too large when streaming; take what is there.
                if (id.SequenceEqual("data"u8)) size = bytes.Length - body;
                else throw new InvalidDataException("Truncated chunk.");
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("Format chunk too short.");
                var f = bytes.Slice(body, size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // Extensible headers hold the real format code in the two bytes at offset 24,
                // hence the minimum of 26. A shorter one keeps 0xFFFE, which DecodeSamples
                // rejects.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // The samples can't be interpreted without the format fields, so the format chunk
                // has to come earlier in the file.
                if (!haveFormat) throw new InvalidDataException("Data before format chunk.");
                return DecodeSamples(bytes.Slice(body, size), name, format, channels, rate, bits);
            }
            // Chunks are padded to an even length and the size field leaves the pad byte out: a
            // body of 5 bytes moves pos on by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("No data chunk.");
    }

    private static AudioClip DecodeSamples(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits)
    {
        if (channels is < 1 or > 2) throw new InvalidDataException($"{channels} channels are not supported.");
        if (rate <= 0) throw new InvalidDataException("Bad sample rate.");
        int bytesPer = bits / 8;
        bool isFloat = format == 3;
        // Whatever passes has at least 8 bits, so bytesPer is not zero in the division below.
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
            throw new InvalidDataException($"Sample format {format} with {bits} bits is not supported.");
        int count = data.Length / bytesPer;
        // Drops an incomplete last frame: 7 stereo samples become 6.
        count -= count % channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPer, bytesPer);
            // Integers are divided by their negative full scale, which puts them in [-1, 1]. 8-bit
            // data is unsigned with silence at 128, so 0 gives -1 and 255 gives about 0.992. For
            // 24 bits the sbyte cast carries the sign: bytes FF FF FF become -1 before scaling.
            // Float samples pass through unclamped.
            samples[i] = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Writes <paramref name="clip"/> as 16-bit PCM.</summary>
    public static void Save(string path, AudioClip clip)
    {
        var pcm = clip.ToPcm16();
        int dataBytes = pcm.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes, so the 44-byte header counts as 36.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.Frequency);
        // Bytes per second: 44100 Hz stereo gives 44100 * 2 * 2 = 176400.
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], dataBytes);
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], pcm[i]);
        File.WriteAllBytes(path, bytes);
    }
}
