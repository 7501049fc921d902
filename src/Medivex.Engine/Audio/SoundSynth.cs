namespace Medivex.Engine;

/// <summary>
/// Building blocks for layered sounds on a timeline: mono float samples in [-1, 1] at a given rate, mixed
/// additively into one buffer at chosen times, with moving filters and envelopes. The oscillators are
/// <see cref="ClipSynth.Oscillator"/>'s (band-limited); this adds what whole-clip operations cannot
/// express: many short events on one timeline, tails that wrap round a loop, filters that sweep. Time arguments are seconds; functions of time get the seconds since
/// the sound's own start. Everything is deterministic (seeded noise), so a sound is the same each run.
/// Runs once when the clips are made, never per frame.
/// </summary>
public static class SoundSynth
{
    public static float[] Buffer(int rate, float seconds) => new float[Math.Max(1, (int)MathF.Round(seconds * rate))];

    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds an oscillator from <paramref name="start"/> for <paramref name="duration"/> seconds.
    /// With <paramref name="wrap"/>, samples past the end continue at the buffer's start (seamless loops).
    /// </summary>
    public static void AddTone(float[] buf, int rate, float start, float duration, Func<float, float> frequency,
        Func<float, float> amplitude, Waveform wave = Waveform.Sine, bool wrap = false)
    {
        int first = (int)MathF.Round(start * rate);
        int count = (int)MathF.Round(duration * rate);
        double phase = 0; // cycles
        for (int i = 0; i < count; i++)
        {
            int idx = first + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            if (idx < 0) continue;
            float t = (float)i / rate;
            double step = frequency(t) / rate;
            float a = amplitude(t);
            if (a != 0f) buf[idx] += a * ClipSynth.Oscillator(wave, phase, step);
            phase += step;
            if (phase > 1e6) phase -= Math.Floor(phase);
        }
    }

    /// <summary>
    /// Adds white noise shaped by a band: a high-pass at <paramref name="lowCut"/> and a low-pass at
    /// <paramref name="highCut"/>(t) Hz, both second order; the low-pass cutoff may move over time.
    /// </summary>
    public static void AddNoise(float[] buf, int rate, float start, float duration, Func<float, float> amplitude,
        float lowCut, Func<float, float> highCut, uint seed, bool wrap = false)
    {
        var noise = new Noise(seed);
        var hp = Biquad.HighPass(rate, Math.Max(lowCut, 10f), 0.707f);
        var lp = Biquad.LowPass(rate, Math.Min(highCut(0), rate * 0.45f), 0.707f);
        int first = (int)MathF.Round(start * rate);
        int count = (int)MathF.Round(duration * rate);
        for (int i = 0; i < count; i++)
        {
            int idx = first + i;
            if (wrap) idx %= buf.Length;
            else if (idx >= buf.Length) break;
            float t = (float)i / rate;
            if ((i & 31) == 0 && i > 0) lp.SetLowPass(rate, Math.Min(highCut(t), rate * 0.45f), 0.707f);
            float s = lp.Process(hp.Process(noise.Next()));
            if (idx >= 0) buf[idx] += amplitude(t) * s;
        }
    }

    /// <summary>Attack then exponential decay with time constant <paramref name="decay"/> seconds.</summary>
    public static Func<float, float> Perc(float level, float attack, float decay) =>
        t => t < attack ? level * t / attack : level * MathF.Exp(-(t - attack) / decay);

    /// <summary>Linear attack, hold at <paramref name="level"/>, linear release ending at <paramref name="length"/>.</summary>
    public static Func<float, float> Gate(float level, float attack, float length, float release) => t =>
    {
        if (t < attack) return level * t / attack;
        if (t > length - release) return level * MathF.Max(0f, (length - t) / release);
        return level;
    };

    public static Func<float, float> Const(float v) => _ => v;

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> Hz over <paramref name="seconds"/>.</summary>
    public static Func<float, float> Glide(float from, float to, float seconds) =>
        t => from * MathF.Pow(to / from, MathF.Min(t / seconds, 1f));

    /// <summary>Scales the buffer so its largest sample is <paramref name="peak"/>.</summary>
    public static void Normalize(float[] buf, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buf.Length; i++) max = MathF.Max(max, MathF.Abs(buf[i]));
        if (max <= 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < buf.Length; i++) buf[i] *= g;
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] buf, int rate, float seconds)
    {
        int n = Math.Min(buf.Length / 2, (int)(seconds * rate));
        for (int i = 0; i < n; i++)
        {
            float g = (float)i / n;
            buf[i] *= g;
            buf[buf.Length - 1 - i] *= g;
        }
    }

    /// <summary>Gentle saturation: tanh with the gain given, re-levelled.</summary>
    public static void SoftClip(float[] buf, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < buf.Length; i++) buf[i] = MathF.Tanh(buf[i] * drive) * norm;
    }

    /// <summary>Runs the buffer through a filter in place.</summary>
    public static void Filter(float[] buf, Biquad filter)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] = filter.Process(buf[i]);
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="start"/> seconds.</summary>
    public static void Mix(float[] dst, int rate, float[] src, float start, float gain = 1f)
    {
        int first = (int)MathF.Round(start * rate);
        for (int i = 0; i < src.Length; i++)
        {
            int idx = first + i;
            if (idx >= dst.Length) break;
            if (idx >= 0) dst[idx] += src[i] * gain;
        }
    }

    /// <summary>Cycles of a tone whose frequency follows <paramref name="frequency"/> over <paramref name="seconds"/>.</summary>
    public static double Cycles(Func<float, float> frequency, float seconds, int rate)
    {
        double sum = 0;
        int n = (int)MathF.Round(seconds * rate);
        for (int i = 0; i < n; i++) sum += frequency((float)i / rate) / rate;
        return sum;
    }
}

/// <summary>Xorshift white noise in [-1, 1).</summary>
public struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next01() => (Next() + 1f) * 0.5f;
}

/// <summary>A second-order filter section (the usual audio-cookbook low-, high- and band-pass).</summary>
public struct Biquad
{
    private float b0, b1, b2, a1, a2, z1, z2;

    public static Biquad LowPass(int rate, float freq, float q) { var f = new Biquad(); f.SetLowPass(rate, freq, q); return f; }

    public static Biquad HighPass(int rate, float freq, float q)
    {
        var (cos, alpha) = Prepare(rate, freq, q);
        float a0 = 1 + alpha;
        return new Biquad { b0 = (1 + cos) / 2 / a0, b1 = -(1 + cos) / a0, b2 = (1 + cos) / 2 / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
    }

    public static Biquad BandPass(int rate, float freq, float q)
    {
        var (cos, alpha) = Prepare(rate, freq, q);
        float a0 = 1 + alpha;
        return new Biquad { b0 = alpha / a0, b1 = 0, b2 = -alpha / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0 };
    }

    public void SetLowPass(int rate, float freq, float q)
    {
        var (cos, alpha) = Prepare(rate, freq, q);
        float a0 = 1 + alpha;
        b0 = (1 - cos) / 2 / a0; b1 = (1 - cos) / a0; b2 = (1 - cos) / 2 / a0; a1 = -2 * cos / a0; a2 = (1 - alpha) / a0;
    }

    private static (float cos, float alpha) Prepare(int rate, float freq, float q)
    {
        float w = 2 * MathF.PI * Math.Clamp(freq, 10f, rate * 0.49f) / rate;
        return (MathF.Cos(w), MathF.Sin(w) / (2 * q));
    }

    public float Process(float x)
    {
        // Transposed direct form II.
        float y = b0 * x + z1;
        z1 = b1 * x - a1 * y + z2;
        z2 = b2 * x - a2 * y;
        return y;
    }
}
