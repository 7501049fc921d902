/*
 * Checks WAVE reading and writing against files whose every byte is known. Wave builds small files
 * in memory, and WavFile.Decode turns them into clips whose samples are compared with values
 * worked out by hand. Other tests go through the disk: a save and load round trip, damaged and
 * missing files, and the sound files in the assets folder. Files written here go into a temporary
 * folder that is disposed with the test class.
 */
using System.Buffers.Binary;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Audio;

public sealed class WavFileTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>A minimal WAVE file with the given format header fields and raw sample bytes.</summary>
    private static byte[] Wave(int format, int channels, int rate, int bits, byte[] data, bool extensible = false)
    {
        // The plain format chunk has 16 bytes. The extensible one adds a 2-byte extension size and
        // 22 bytes of extension, 40 in all.
        int fmtSize = extensible ? 40 : 16;
        // 12 bytes of RIFF header, 8 of chunk header before the format, and 8 before the data.
        // Three 8-bit samples make 12 + 8 + 16 + 8 + 3 = 47 bytes.
        var bytes = new byte[12 + 8 + fmtSize + 8 + data.Length];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own 8-byte tag and size field.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], fmtSize);
        // 0xFFFE marks an extensible header, whose real format code sits in the sub-format
        // instead. The cast to short keeps the bit pattern.
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], (short)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], rate * channels * bits / 8);
        // Bytes per frame over all channels: stereo 32-bit gives 2 * 32 / 8 = 8.
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * bits / 8));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], (short)bits);
        if (extensible)
        {
            // Valid bits, channel mask and the rest of the GUID stay zero.
            BinaryPrimitives.WriteInt16LittleEndian(b[36..], 22);
            BinaryPrimitives.WriteInt16LittleEndian(b[44..], (short)format); // sub-format GUID begins with the format code
        }
        // The data chunk starts at byte 36 after a plain header and at 60 after an extensible one.
        int d = 20 + fmtSize;
        "data"u8.CopyTo(b[d..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[(d + 4)..], data.Length);
        data.CopyTo(bytes, d + 8);
        return bytes;
    }

    [Fact]
    public void Saved_clip_loads_back_as_the_same_16_bit_samples()
    {
        var clip = ClipSynth.Tone(Waveform.Sine, 500f, 0.25f, 0.7f, sampleRate: 22050);
        var path = temp.File("tone.wav");
        WavFile.Save(path, clip);
        var loaded = WavFile.Load(path);
        Assert.Equal("tone", loaded.Name);
        Assert.Equal(22050, loaded.Frequency);
        Assert.Equal(1, loaded.Channels);
        Assert.Equal(clip.Samples, loaded.Samples);
        // Every 97th sample is checked. One 16-bit step is 1/32768, so the tolerance of 1.5 steps
        // covers the rounding on the way to disk and back.
        for (int i = 0; i < clip.Samples; i += 97) Assert.Equal(clip.GetSample(i), loaded.GetSample(i), 1.5f / 32768f);
    }

    [Fact]
    public void Reads_8_24_32_bit_integer_float_stereo_and_extensible_headers()
    {
        // 8-bit samples are unsigned with silence at 128, so 255 becomes 127/128 and 0 becomes -1.
        var u8 = WavFile.Decode(Wave(1, 1, 8000, 8, [128, 255, 0]), "u8");
        Assert.Equal([0f, 127 / 128f, -1f], [u8.GetSample(0), u8.GetSample(1), u8.GetSample(2)]);

        // Low byte first, 00 00 40 is 0x400000, half of 2^23. 00 00 C0 has its top bit set and
        // must be sign-extended to give -0.5.
        var s24 = WavFile.Decode(Wave(1, 1, 8000, 24, [0x00, 0x00, 0x40, 0x00, 0x00, 0xC0]), "s24");
        Assert.Equal(0.5f, s24.GetSample(0));
        Assert.Equal(-0.5f, s24.GetSample(1));

        var s32 = WavFile.Decode(Wave(1, 1, 8000, 32, [0, 0, 0, 0x40]), "s32");
        Assert.Equal(0.5f, s32.GetSample(0));

        var f = new byte[8];
        BinaryPrimitives.WriteSingleLittleEndian(f, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(4), -0.75f);
        // Format 3 is IEEE float. Eight bytes are one stereo frame, and Samples counts frames,
        // hence 1 and not 2.
        var stereo = WavFile.Decode(Wave(3, 2, 48000, 32, f, extensible: true), "f32");
        Assert.Equal(2, stereo.Channels);
        Assert.Equal(1, stereo.Samples);
        Assert.Equal(0.25f, stereo.GetSample(0, 0));
        Assert.Equal(-0.75f, stereo.GetSample(0, 1));
    }

    [Fact]
    public void Damaged_or_unsupported_files_are_refused_and_try_load_logs_instead_of_throwing()
    {
        Assert.Throws<InvalidDataException>(() => WavFile.Decode("not a wave file at all"u8, "x"));
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(Wave(2, 1, 8000, 4, [1, 2]), "adpcm"));
        // Twelve bytes are one whole 16-bit frame of six channels, so the data length is
        // consistent and the channel count is what gets refused.
        Assert.Throws<InvalidDataException>(() => WavFile.Decode(Wave(1, 6, 8000, 16, new byte[12]), "surround"));

        var path = temp.File("broken.wav");
        File.WriteAllBytes(path, [1, 2, 3]);
        var lines = new List<string>();
        void OnLine(LogLevel level, string line) => lines.Add(line);
        // Written is a static event; without the finally below, this handler would go on receiving
        // lines from later tests.
        Log.Written += OnLine;
        try
        {
            Assert.False(WavFile.TryLoad(path, out var clip));
            Assert.Null(clip);
            Assert.False(WavFile.TryLoad(temp.File("missing.wav"), out _));
        }
        finally { Log.Written -= OnLine; }
        Assert.Contains(lines, l => l.Contains("broken.wav"));
    }

    [Fact]
    public void The_radio_lines_in_the_assets_load()
    {
        // Climbs from the test binaries towards the root until a folder holds assets/sounds; dir
        // ends as null if none does.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "assets", "sounds"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var files = Directory.GetFiles(Path.Combine(dir!.FullName, "assets", "sounds"), "*.wav", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var clip = WavFile.Load(file);
            Assert.True(clip.Length > 0.2f, $"{file}: {clip}");
            Assert.True(ClipSynthTests.Peak(clip, 0, clip.Length) > 0.05f, $"{file} is silent");
        }
    }
}
