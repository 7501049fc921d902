namespace Medivex.Engine;

/// <summary>
/// Builds clips from oscillators and noise: tones, frequency glides and siren cycles, envelopes, filters,
/// mixing and joining.
/// Clips are mono at <see cref="DefaultSampleRate"/> unless a rate is given. Runs at load time, not per frame.
/// </summary>
public static class ClipSynth
{
    public const int DefaultSampleRate = 44100;

    // ---- Oscillators ----

    /// <summary>One sample of <paramref name="wave"/> at <paramref name="phase"/> (in cycles); <paramref name="phaseStep"/> is cycles per sample, for band-limiting.</summary>
    public static float Oscillator(Waveform wave, double phase, double phaseStep = 0)
    {
        double p = phase - Math.Floor(phase);
        switch (wave)
        {
            case Waveform.Sine:
                return (float)Math.Sin(2 * Math.PI * p);
            case Waveform.Saw:
                return (float)(2 * p - 1 - PolyBlep(p, phaseStep));
            case Waveform.Square:
                {
                    double v = p < 0.5 ? 1 : -1;
                    v += PolyBlep(p, phaseStep);
                    double q = p + 0.5;
                    v -= PolyBlep(q - Math.Floor(q), phaseStep);
                    return (float)v;
                }
            default:
                return (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p);
        }
    }

    // Smooths the step of a saw or square over one sample either side of the jump.
    private static double PolyBlep(double p, double dt)
    {
        if (dt <= 0) return 0;
        if (p < dt) { p /= dt; return p + p - p * p - 1; }
        if (p > 1 - dt) { p = (p - 1) / dt; return p * p + p + p + 1; }
        return 0;
    }

    /// <summary>
    /// A clip whose pitch follows <paramref name="frequencyAt"/> (Hz at t seconds). The phase is integrated, so glides are smooth.
    /// </summary>
    public static AudioClip Synthesize(string name, float seconds, Func<float, float> frequencyAt, Waveform wave,
        float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double step = frequencyAt((float)i / sampleRate) / sampleRate;
            data[i] = amplitude * Oscillator(wave, phase, step);
            phase += step;
        }
        return new AudioClip(name, data, 1, sampleRate);
    }

    /// <summary>A steady tone of <paramref name="frequency"/> Hz.</summary>
    public static AudioClip Tone(Waveform wave, float frequency, float seconds, float amplitude = 0.5f, int sampleRate = DefaultSampleRate) =>
        Synthesize($"tone {frequency:0} Hz", seconds, _ => frequency, wave, amplitude, sampleRate);

    /// <summary>A glide from <paramref name="startHz"/> to <paramref name="endHz"/>, linear or (musically even) exponential.</summary>
    public static AudioClip Sweep(Waveform wave, float startHz, float endHz, float seconds, float amplitude = 0.5f,
        bool exponential = false, int sampleRate = DefaultSampleRate)
    {
        float ratio = endHz / startHz;
        Func<float, float> f = exponential && startHz > 0 && endHz > 0
            ? t => startHz * MathF.Pow(ratio, t / seconds)
            : t => startHz + (endHz - startHz) * (t / seconds);
        return Synthesize($"sweep {startHz:0}-{endHz:0} Hz", seconds, f, wave, amplitude, sampleRate);
    }

    /// <summary>
    /// A siren: <paramref name="cycles"/> cycles of <paramref name="cycleSeconds"/>, each rising smoothly from
    /// <paramref name="lowHz"/> to <paramref name="highHz"/> over <paramref name="riseFraction"/> of the cycle and
    /// falling back over the rest. The pitch is nudged (well under 1%) so the clip ends on a whole oscillator
    /// cycle and loops without a click.
    /// </summary>
    public static AudioClip Siren(string name, float lowHz, float highHz, float cycleSeconds, int cycles, Waveform wave = Waveform.Square,
        float riseFraction = 0.5f, float amplitude = 0.5f, int sampleRate = DefaultSampleRate)
    {
        float rise = Math.Clamp(riseFraction, 0.05f, 0.95f);
        float Shape(float t)
        {
            float u = t / cycleSeconds;
            u -= MathF.Floor(u);
            float k = u < rise ? u / rise : 1f - (u - rise) / (1f - rise);
            float s = 0.5f - 0.5f * MathF.Cos(MathF.PI * k);
            return lowHz + (highHz - lowHz) * s;
        }
        float seconds = cycleSeconds * cycles;
        int n = Frames(seconds, sampleRate);
        double total = 0;
        for (int i = 0; i < n; i++) total += Shape((float)i / sampleRate) / sampleRate;
        float fix = (float)(Math.Max(1, Math.Round(total)) / total);
        var clip = Synthesize(name, seconds, t => Shape(t) * fix, wave, amplitude, sampleRate);
        // Horn speakers roll off the square's upper harmonics; so do we.
        return wave == Waveform.Square ? Named(LowPass(clip, 4000f, circular: true), name) : clip;
    }

    // ---- Noise ----

    /// <summary>Noise of <paramref name="color"/>, peak <paramref name="amplitude"/>; the same seed gives the same clip.</summary>
    public static AudioClip Noise(NoiseColor color, float seconds, float amplitude = 0.5f, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        var data = new float[n];
        var rng = new Random(seed);
        double b0 = 0, b1 = 0, b2 = 0, b3 = 0, b4 = 0, b5 = 0, b6 = 0, brown = 0;
        for (int i = 0; i < n; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            double v;
            switch (color)
            {
                case NoiseColor.Pink:
                    // Paul Kellet's pink filter: a sum of leaky integrators at spread corner frequencies.
                    b0 = 0.99886 * b0 + w * 0.0555179;
                    b1 = 0.99332 * b1 + w * 0.0750759;
                    b2 = 0.96900 * b2 + w * 0.1538520;
                    b3 = 0.86650 * b3 + w * 0.3104856;
                    b4 = 0.55000 * b4 + w * 0.5329522;
                    b5 = -0.7616 * b5 - w * 0.0168980;
                    v = b0 + b1 + b2 + b3 + b4 + b5 + b6 + w * 0.5362;
                    b6 = w * 0.115926;
                    break;
                case NoiseColor.Brown:
                    brown = (brown + 0.02 * w) / 1.02;
                    v = brown;
                    break;
                default:
                    v = w;
                    break;
            }
            data[i] = (float)v;
        }
        return Normalize(new AudioClip($"{color} noise", data, 1, sampleRate), amplitude);
    }

    // ---- Shaping ----

    /// <summary>Applies <paramref name="envelope"/> over the clip's length (release ends at the last sample).</summary>
    public static AudioClip Envelope(AudioClip clip, Adsr envelope)
    {
        var data = (float[])clip.Data.Clone();
        int ch = clip.Channels;
        float rate = clip.Frequency;
        float length = clip.Length;
        for (int f = 0; f < clip.Samples; f++)
        {
            float t = f / rate;
            float g;
            if (envelope.Attack > 0 && t < envelope.Attack) g = t / envelope.Attack;
            else if (envelope.Decay > 0 && t < envelope.Attack + envelope.Decay)
                g = 1f - (1f - envelope.Sustain) * ((t - envelope.Attack) / envelope.Decay);
            else g = envelope.Sustain;
            float untilEnd = length - t;
            if (envelope.Release > 0 && untilEnd < envelope.Release) g *= MathF.Max(0f, untilEnd / envelope.Release);
            for (int c = 0; c < ch; c++) data[f * ch + c] *= g;
        }
        return new AudioClip(clip.Name, data, ch, clip.Frequency);
    }

    /// <summary>Exponential fade: the level halves every <paramref name="halfLifeSeconds"/>.</summary>
    public static AudioClip Decay(AudioClip clip, float halfLifeSeconds)
    {
        var data = (float[])clip.Data.Clone();
        int ch = clip.Channels;
        double k = Math.Log(0.5) / (halfLifeSeconds * clip.Frequency);
        for (int f = 0; f < clip.Samples; f++)
        {
            float g = (float)Math.Exp(k * f);
            for (int c = 0; c < ch; c++) data[f * ch + c] *= g;
        }
        return new AudioClip(clip.Name, data, ch, clip.Frequency);
    }

    public static AudioClip Gain(AudioClip clip, float gain)
    {
        var data = (float[])clip.Data.Clone();
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
        return new AudioClip(clip.Name, data, clip.Channels, clip.Frequency);
    }

    /// <summary>Scales the clip so its loudest sample has magnitude <paramref name="peak"/>.</summary>
    public static AudioClip Normalize(AudioClip clip, float peak = 0.9f)
    {
        float max = 0;
        foreach (var v in clip.Data) max = MathF.Max(max, MathF.Abs(v));
        return max > 0 ? Gain(clip, peak / max) : clip;
    }

    /// <summary>
    /// One-pole low-pass at <paramref name="cutoffHz"/>. With <paramref name="circular"/> the filter starts in the
    /// state it ends in, so a loopable clip stays loopable.
    /// </summary>
    public static AudioClip LowPass(AudioClip clip, float cutoffHz, bool circular = false)
    {
        var data = (float[])clip.Data.Clone();
        int ch = clip.Channels;
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoffHz / clip.Frequency);
        for (int c = 0; c < ch; c++)
        {
            float y = 0;
            if (circular)
                for (int f = 0; f < clip.Samples; f++) y += a * (clip.Data[f * ch + c] - y);
            for (int f = 0; f < clip.Samples; f++)
            {
                int i = f * ch + c;
                y += a * (data[i] - y);
                data[i] = y;
            }
        }
        return new AudioClip(clip.Name, data, ch, clip.Frequency);
    }

    /// <summary>One-pole high-pass at <paramref name="cutoffHz"/> (the input minus its low-passed self).</summary>
    public static AudioClip HighPass(AudioClip clip, float cutoffHz)
    {
        var low = LowPass(clip, cutoffHz);
        var data = (float[])clip.Data.Clone();
        for (int i = 0; i < data.Length; i++) data[i] -= low.Data[i];
        return new AudioClip(clip.Name, data, clip.Channels, clip.Frequency);
    }

    // ---- Combining ----

    /// <summary>Sums clips of one rate and channel count; the result is as long as the longest.</summary>
    public static AudioClip Mix(params AudioClip[] clips)
    {
        var first = CheckCompatible(clips);
        int len = 0;
        foreach (var c in clips) len = Math.Max(len, c.Data.Length);
        var data = new float[len];
        foreach (var c in clips)
            for (int i = 0; i < c.Data.Length; i++) data[i] += c.Data[i];
        return new AudioClip("mix", data, first.Channels, first.Frequency);
    }

    /// <summary>Joins clips of one rate and channel count end to end.</summary>
    public static AudioClip Concat(params AudioClip[] clips)
    {
        var first = CheckCompatible(clips);
        int len = 0;
        foreach (var c in clips) len += c.Data.Length;
        var data = new float[len];
        int at = 0;
        foreach (var c in clips)
        {
            c.Data.CopyTo(data, at);
            at += c.Data.Length;
        }
        return new AudioClip("concat", data, first.Channels, first.Frequency);
    }

    public static AudioClip Repeat(AudioClip clip, int count)
    {
        var parts = new AudioClip[Math.Max(1, count)];
        Array.Fill(parts, clip);
        return Named(Concat(parts), clip.Name);
    }

    public static AudioClip Silence(float seconds, int sampleRate = DefaultSampleRate) =>
        new("silence", new float[Frames(seconds, sampleRate)], 1, sampleRate);

    /// <summary>
    /// Makes a clip loop seamlessly: its last <paramref name="crossfadeSeconds"/> are faded into its start and cut,
    /// so the end runs straight into the beginning.
    /// </summary>
    public static AudioClip MakeLoopable(AudioClip clip, float crossfadeSeconds)
    {
        int ch = clip.Channels;
        int xf = Math.Clamp(Frames(crossfadeSeconds, clip.Frequency), 1, clip.Samples / 2);
        int len = clip.Samples - xf;
        var data = new float[len * ch];
        Array.Copy(clip.Data, data, data.Length);
        for (int f = 0; f < xf; f++)
        {
            float w = (float)f / xf;
            for (int c = 0; c < ch; c++)
                data[f * ch + c] = clip.Data[f * ch + c] * w + clip.Data[(len + f) * ch + c] * (1f - w);
        }
        return new AudioClip(clip.Name, data, ch, clip.Frequency);
    }

    /// <summary>The same samples under another name.</summary>
    public static AudioClip Named(AudioClip clip, string name) => new(name, clip.Data, clip.Channels, clip.Frequency);

    private static AudioClip CheckCompatible(AudioClip[] clips)
    {
        if (clips.Length == 0) throw new ArgumentException("No clips given.", nameof(clips));
        var first = clips[0];
        foreach (var c in clips)
            if (c.Frequency != first.Frequency || c.Channels != first.Channels)
                throw new ArgumentException("Clips differ in sample rate or channel count.", nameof(clips));
        return first;
    }

    private static int Frames(float seconds, int sampleRate) => Math.Max(0, (int)Math.Round(seconds * sampleRate));
}
