namespace Medivex.Engine;

/// <summary>
/// Immutable PCM sound data: interleaved float samples in −1..1, any sample rate, one or two channels.
/// Made by <see cref="ClipSynth"/>, loaded from WAV files (<see cref="WavFile"/>) or built from 16-bit samples.
/// </summary>
public sealed class AudioClip
{
    internal readonly float[] Data;

    /// <param name="samples">Interleaved samples (frames × channels), −1..1; the clip keeps this array.</param>
    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "Clips have one or two channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (samples.Length % channels != 0) throw new ArgumentException("Sample count is not a whole number of frames.", nameof(samples));
        Name = name;
        Data = samples;
        Channels = channels;
        Frequency = frequency;
        Samples = samples.Length / channels;
    }

    /// <summary>A clip from interleaved signed 16-bit samples.</summary>
    public static AudioClip FromPcm16(string name, ReadOnlySpan<short> samples, int channels, int frequency)
    {
        var data = new float[samples.Length];
        for (int i = 0; i < data.Length; i++) data[i] = samples[i] / 32768f;
        return new AudioClip(name, data, channels, frequency);
    }

    public string Name { get; }
    /// <summary>1 mono, 2 stereo.</summary>
    public int Channels { get; }
    /// <summary>Sample rate in Hz.</summary>
    public int Frequency { get; }
    /// <summary>Length in sample frames (one sample per channel each).</summary>
    public int Samples { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>Sample of <paramref name="channel"/> at frame <paramref name="frame"/>.</summary>
    public float GetSample(int frame, int channel = 0) => Data[frame * Channels + channel];

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetFrames"/> into <paramref name="destination"/>; returns the count copied.</summary>
    public int GetData(Span<float> destination, int offsetFrames = 0)
    {
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        int count = Math.Min(destination.Length, Data.Length - start);
        Data.AsSpan(start, count).CopyTo(destination);
        return count;
    }

    /// <summary>The samples as signed 16-bit values (clipped to range).</summary>
    public short[] ToPcm16()
    {
        var result = new short[Data.Length];
        for (int i = 0; i < result.Length; i++) result[i] = (short)Math.Clamp(MathF.Round(Data[i] * 32767f), -32768f, 32767f);
        return result;
    }

    public override string ToString() => $"{Name} ({Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}
