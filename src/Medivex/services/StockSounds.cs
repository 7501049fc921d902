using Medivex.Engine;

namespace Medivex.Services;

/// <summary>
/// The game's stock sounds, built from the engine's clip synthesiser: sirens, engine hum, horn, beep, impact and
/// water spray. Mono at <see cref="ClipSynth.DefaultSampleRate"/>. Runs at load time, not per frame.
/// </summary>
public static class StockSounds
{
    /// <summary>The slow siren: one 4 s rise and fall between 600 and 1400 Hz, loopable.</summary>
    public static AudioClip SirenWail(float lowHz = 600f, float highHz = 1400f, float cycleSeconds = 4f) =>
        ClipSynth.Siren("SirenWail", lowHz, highHz, cycleSeconds, 1, Waveform.Square, 0.5f, 0.45f);

    /// <summary>The fast siren: 0.32 s rise-and-fall cycles over the same range, 10 per loop.</summary>
    public static AudioClip SirenYelp(float lowHz = 600f, float highHz = 1400f, float cycleSeconds = 0.32f) =>
        ClipSynth.Siren("SirenYelp", lowHz, highHz, cycleSeconds, 10, Waveform.Square, 0.5f, 0.45f);

    /// <summary>A short attention burst: a quick whoop up and down, fading at the end (about 0.7 s, not looped).</summary>
    public static AudioClip SirenStinger()
    {
        var whoop = ClipSynth.Siren("SirenStinger", 700f, 1600f, 0.35f, 2, Waveform.Square, 0.3f, 0.45f);
        return ClipSynth.Named(ClipSynth.Envelope(whoop, new Adsr(0.01f, 0f, 1f, 0.15f)), "SirenStinger");
    }

    /// <summary>
    /// A loopable engine drone around <paramref name="baseHz"/> (rounded so whole cycles fill the clip): a stack of
    /// harmonics with a firing pulse. Play it looping and raise the source's pitch with engine speed.
    /// </summary>
    public static AudioClip EngineHum(float baseHz = 48f, float seconds = 1f, float amplitude = 0.5f, int sampleRate = ClipSynth.DefaultSampleRate)
    {
        int n = Frames(seconds, sampleRate);
        double exact = (double)n / sampleRate;
        double f0 = Math.Max(1, Math.Round(baseHz * exact)) / exact;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / sampleRate;
            double p = 2 * Math.PI * f0 * t;
            double v = Math.Sin(p) + 0.6 * Math.Sin(2 * p + 0.3) + 0.35 * Math.Sin(3 * p + 1.1)
                + 0.2 * Math.Sin(4 * p + 0.5) + 0.12 * Math.Sin(6 * p + 2.0);
            // Firing pulses: a gentle level wobble at twice the base rate.
            v *= 0.8 + 0.2 * Math.Sin(2 * p);
            data[i] = (float)v;
        }
        return ClipSynth.Named(ClipSynth.Normalize(new AudioClip("EngineHum", data, 1, sampleRate), amplitude), "EngineHum");
    }

    /// <summary>A car horn: two band-limited square tones a major third apart, shaped and softened.</summary>
    public static AudioClip Horn(float hz = 415f, float seconds = 0.6f)
    {
        var a = ClipSynth.Tone(Waveform.Square, hz, seconds, 0.3f);
        var b = ClipSynth.Tone(Waveform.Square, hz * 1.26f, seconds, 0.25f);
        var horn = ClipSynth.LowPass(ClipSynth.Mix(a, b), 2500f);
        return ClipSynth.Named(ClipSynth.Envelope(horn, new Adsr(0.015f, 0.06f, 0.85f, 0.08f)), "Horn");
    }

    /// <summary>A short notification beep.</summary>
    public static AudioClip Beep(float hz = 880f, float seconds = 0.12f)
    {
        var tone = ClipSynth.Tone(Waveform.Sine, hz, seconds, 0.5f);
        return ClipSynth.Named(ClipSynth.Envelope(tone, new Adsr(0.005f, 0.02f, 0.8f, 0.04f)), "Beep");
    }

    /// <summary>A collision: a falling low thump under a burst of rumble, decaying fast.</summary>
    public static AudioClip Impact(float seconds = 0.45f, int seed = 7)
    {
        var thump = ClipSynth.Decay(ClipSynth.Sweep(Waveform.Sine, 90f, 40f, seconds, 0.8f, exponential: true), 0.06f);
        var crunch = ClipSynth.Decay(ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Brown, seconds, 0.7f, seed), 1800f), 0.05f);
        var rattle = ClipSynth.Decay(ClipSynth.HighPass(ClipSynth.Noise(NoiseColor.White, seconds, 0.2f, seed + 1), 2500f), 0.02f);
        var hit = ClipSynth.Normalize(ClipSynth.Mix(thump, crunch, rattle), 0.85f);
        return ClipSynth.Named(ClipSynth.Envelope(hit, new Adsr(0.002f, 0f, 1f, 0.05f)), "Impact");
    }

    /// <summary>A loopable hiss of spraying water: band-limited white and pink noise.</summary>
    public static AudioClip WaterSpray(float seconds = 2f, int seed = 11)
    {
        var hiss = ClipSynth.HighPass(ClipSynth.Noise(NoiseColor.White, seconds + 0.2f, 0.35f, seed), 900f);
        var body = ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Pink, seconds + 0.2f, 0.5f, seed + 1), 3000f);
        var spray = ClipSynth.Normalize(ClipSynth.Mix(hiss, body), 0.6f);
        return ClipSynth.Named(ClipSynth.MakeLoopable(spray, 0.2f), "WaterSpray");
    }

    private static int Frames(float seconds, int sampleRate) => Math.Max(0, (int)Math.Round(seconds * sampleRate));
}
