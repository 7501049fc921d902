using Medivex.Engine;
using static Medivex.Engine.SoundSynth;

namespace Medivex.Services;

/// <summary>
/// Makes the clip of every <see cref="SoundList"/> entry. Everything but the radio lines is synthesised
/// here; the radio lines are recorded speech files (assets/sounds/radio) given a two-way-radio colour
/// (band limit, drive, key-up chirp, static and a squelch tail). A missing or unreadable speech file
/// falls back to synthesised radio chatter so every entry always has a clip.
/// </summary>
public static class SoundClips
{
    public const int Rate = 22050;

    /// <summary>Folder of the radio speech files: assets/sounds/radio next to the game's binaries.</summary>
    public static string RadioFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "radio");

    private static readonly AudioClip?[] cache = new AudioClip?[Enum.GetValues<SoundList>().Length];

    /// <summary>The clip of a sound, made on first use and shared afterwards (clips are immutable).</summary>
    public static AudioClip Get(SoundList sound)
    {
        int i = (int)sound;
        lock (cache)
        {
            if (cache[i] is { } ready) return ready;
        }
        // Built outside the lock so several threads can make different clips at once; the first one stored wins.
        var built = Build(sound);
        lock (cache)
        {
            return cache[i] ??= built;
        }
    }

    /// <summary>
    /// Makes every clip on worker threads (clip synthesis is plain arithmetic on arrays of our own), so the sounds are
    /// ready by the time the scene build asks for them; <see cref="Get"/> builds any clip not ready yet itself.
    /// </summary>
    public static Task WarmUp() => Task.Run(() => Parallel.ForEach(Enum.GetValues<SoundList>(), s => Get(s)));

    /// <summary>Makes the clip of a sound afresh.</summary>
    public static AudioClip Build(SoundList sound)
    {
        string name = sound.ToString();
        return sound switch
        {
            SoundList.WaterSplash => Mono(name, Rate, WaterSplash()),
            // The stock siren voices (600 to 1400 Hz, band-limited square through a 4 kHz low-pass);
            // the loops are filtered as if already playing, so the loop point joins cleanly.
            SoundList.SirenStinger => Mono(name, Rate, StingerLoop(0.45f, 4, 700f, 1600f)),
            SoundList.SirenWail => Mono(name, Rate, SirenLoop(4f, 1, 600f, 1400f)),
            SoundList.SirenYelp => Mono(name, Rate, SirenLoop(0.32f, 10, 600f, 1400f)),
            SoundList.NotificationBeep => Mono(name, Rate, NotificationBeep()),
            SoundList.MenuMusic => Mono(name, Rate, MenuMusic()),
            SoundList.EnterVehicle => Mono(name, Rate, DoorClose()),
            SoundList.ExitVehicle => Mono(name, Rate, DoorOpen()),
            SoundList.Bandage => Mono(name, Rate, Bandage()),
            SoundList.Defibrillator => Mono(name, Rate, Defibrillator()),
            SoundList.Syringe => Mono(name, Rate, Syringe()),
            _ => Radio(name),
        };
    }

    private static AudioClip Mono(string name, int rate, float[] samples) => new(name, samples, 1, rate);

    /// <summary>True for the sounds that are meant to loop seamlessly.</summary>
    public static bool IsLoop(SoundList sound) =>
        sound is SoundList.MenuMusic or SoundList.SirenStinger or SoundList.SirenWail or SoundList.SirenYelp;

    // A splash: a bright burst closing down to a dull wash, then droplets.
    private static float[] WaterSplash()
    {
        var b = Buffer(Rate, 1.1f);
        AddNoise(b, Rate, 0f, 0.9f, Perc(0.9f, 0.006f, 0.16f), 120f, Glide(6500f, 450f, 0.6f), 11);
        AddNoise(b, Rate, 0.02f, 0.6f, Perc(0.4f, 0.02f, 0.14f), 50f, Const(900f), 12);
        var rng = new Noise(13);
        for (int k = 0; k < 16; k++)
        {
            float t0 = 0.08f + rng.Next01() * 0.75f;
            float f0 = 500f + rng.Next01() * 900f;
            float dur = 0.025f + rng.Next01() * 0.035f;
            float amp = 0.28f * (1f - t0 / 1.0f);
            AddTone(b, Rate, t0, dur, Glide(f0, f0 * 1.9f, dur), Perc(amp, 0.002f, dur / 3f));
        }
        Normalize(b, 0.9f);
        FadeEdges(b, Rate, 0.004f);
        return b;
    }

    // A siren loop: the pitch rises and falls once per period; the base pitch is nudged so the loop
    // holds a whole number of cycles.
    private static float[] SirenLoop(float period, int periods, float low, float high) =>
        PitchLoop(period, periods, low, high, t => 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * t / period));

    // The stinger: a sharp whoop per period, the pitch sweeping up over most of it and dropping back fast.
    private static float[] StingerLoop(float period, int periods, float low, float high) =>
        PitchLoop(period, periods, low, high, t =>
        {
            float u = t / period % 1f;
            return u < 0.7f ? MathF.Sin(u / 0.7f * MathF.PI * 0.5f) : 0.5f + 0.5f * MathF.Cos((u - 0.7f) / 0.3f * MathF.PI);
        });

    // A square tone between low and high following shape (0..1, periodic in period), a whole number of cycles long.
    private static float[] PitchLoop(float period, int periods, float low, float high, Func<float, float> shape)
    {
        float length = period * periods;
        Func<float, float> raw = t => low + (high - low) * shape(t);
        double cycles = Cycles(raw, length, Rate);
        float fix = (float)(Math.Round(cycles) / cycles);
        var b = Buffer(Rate, length);
        AddTone(b, Rate, 0f, length, t => raw(t) * fix, Const(0.5f), Waveform.Square);
        FilterLoop(b, Biquad.LowPass(Rate, 4000f, 0.707f));
        Normalize(b, 0.8f);
        return b;
    }

    // A friendly two-note chime.
    private static float[] NotificationBeep()
    {
        var b = Buffer(Rate, 0.34f);
        AddTone(b, Rate, 0f, 0.14f, Const(988f), Perc(0.55f, 0.004f, 0.05f));
        AddTone(b, Rate, 0f, 0.14f, Const(1976f), Perc(0.12f, 0.004f, 0.03f));
        AddTone(b, Rate, 0.12f, 0.22f, Const(1319f), Perc(0.6f, 0.004f, 0.07f));
        AddTone(b, Rate, 0.12f, 0.22f, Const(2638f), Perc(0.1f, 0.004f, 0.04f));
        Normalize(b, 0.8f);
        FadeEdges(b, Rate, 0.003f);
        return b;
    }

    // A car door shutting: latch click, a heavy low thump, a little rattle.
    private static float[] DoorClose()
    {
        var b = Buffer(Rate, 0.6f);
        AddNoise(b, Rate, 0f, 0.02f, Perc(0.35f, 0.0005f, 0.004f), 2000f, Const(7000f), 21);
        AddTone(b, Rate, 0.03f, 0.38f, Glide(115f, 45f, 0.2f), Perc(0.95f, 0.003f, 0.075f));
        AddNoise(b, Rate, 0.03f, 0.16f, Perc(0.6f, 0.002f, 0.03f), 40f, Glide(2600f, 300f, 0.1f), 22);
        AddNoise(b, Rate, 0.05f, 0.02f, Perc(0.3f, 0.0005f, 0.005f), 2500f, Const(8000f), 23);
        AddNoise(b, Rate, 0.06f, 0.22f, Perc(0.12f, 0.005f, 0.06f), 400f, Const(3000f), 24);
        Normalize(b, 0.9f);
        FadeEdges(b, Rate, 0.002f);
        return b;
    }

    // A car door opening: handle click, the latch letting go, the door swinging out.
    private static float[] DoorOpen()
    {
        var b = Buffer(Rate, 0.8f);
        AddNoise(b, Rate, 0f, 0.015f, Perc(0.3f, 0.0005f, 0.004f), 2500f, Const(8000f), 31);
        AddTone(b, Rate, 0f, 0.03f, Const(2400f), Perc(0.12f, 0.001f, 0.008f));
        AddTone(b, Rate, 0.12f, 0.12f, Glide(190f, 120f, 0.06f), Perc(0.6f, 0.002f, 0.04f));
        AddNoise(b, Rate, 0.12f, 0.06f, Perc(0.45f, 0.001f, 0.02f), 60f, Const(1600f), 32);
        AddNoise(b, Rate, 0.2f, 0.55f, Gate(0.16f, 0.15f, 0.55f, 0.3f), 200f, Glide(800f, 1900f, 0.5f), 33);
        AddTone(b, Rate, 0.25f, 0.3f, t => 300f + 120f * t / 0.3f + 8f * MathF.Sin(2f * MathF.PI * 23f * t),
            Gate(0.05f, 0.05f, 0.3f, 0.1f), Waveform.Saw);
        Normalize(b, 0.85f);
        FadeEdges(b, Rate, 0.002f);
        return b;
    }

    // Tape torn off a roll: a crackling rip, then a soft rustle.
    private static float[] Bandage()
    {
        var b = Buffer(Rate, 0.8f);
        AddNoise(b, Rate, 0.05f, 0.5f,
            t => 0.3f * (0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 37f * t)) * MathF.Min(1f, t / 0.03f) * MathF.Max(0f, 1f - t / 0.5f),
            900f, Const(5200f), 41);
        var rng = new Noise(42);
        for (int k = 0; k < 60; k++)
        {
            float t0 = 0.05f + rng.Next01() * 0.5f;
            float dur = 0.004f + rng.Next01() * 0.006f;
            AddNoise(b, Rate, t0, dur, Perc(0.25f + 0.35f * rng.Next01(), 0.0005f, dur / 3f), 1500f, Const(6500f), 100u + (uint)k);
        }
        AddNoise(b, Rate, 0.55f, 0.25f, Gate(0.08f, 0.03f, 0.25f, 0.15f), 300f, Const(2500f), 43);
        Normalize(b, 0.85f);
        FadeEdges(b, Rate, 0.003f);
        return b;
    }

    // A defibrillator: rising charge whine, two ready beeps, the shock.
    private static float[] Defibrillator()
    {
        const float charge = 1.4f;
        var b = Buffer(Rate, 2.25f);
        Func<float, float> whine = t => 700f * MathF.Pow(3200f / 700f, MathF.Min(t / charge, 1f)) * (1f + 0.005f * MathF.Sin(2f * MathF.PI * 6f * t));
        Func<float, float> swell = t => Gate(0.32f, 0.1f, charge, 0.05f)(t) * (0.45f + 0.55f * t / charge);
        AddTone(b, Rate, 0f, charge, whine, swell);
        AddTone(b, Rate, 0f, charge, t => whine(t) * 2f, t => swell(t) * 0.25f);
        AddTone(b, Rate, 1.42f, 0.1f, Const(1900f), Gate(0.22f, 0.005f, 0.1f, 0.01f), Waveform.Square);
        AddTone(b, Rate, 1.58f, 0.1f, Const(1900f), Gate(0.22f, 0.005f, 0.1f, 0.01f), Waveform.Square);
        AddNoise(b, Rate, 1.8f, 0.16f, Perc(0.9f, 0.001f, 0.05f), 200f, Const(8000f), 51);
        AddTone(b, Rate, 1.8f, 0.4f, Glide(95f, 40f, 0.15f), Perc(0.85f, 0.002f, 0.1f));
        Normalize(b, 0.9f);
        FadeEdges(b, Rate, 0.003f);
        return b;
    }

    // A syringe: plunger click and a short pressurised hiss.
    private static float[] Syringe()
    {
        var b = Buffer(Rate, 0.55f);
        AddNoise(b, Rate, 0f, 0.012f, Perc(0.35f, 0.0005f, 0.003f), 3000f, Const(9000f), 61);
        AddNoise(b, Rate, 0.04f, 0.46f, Gate(0.32f, 0.04f, 0.46f, 0.15f), 3500f, Const(9500f), 62);
        AddTone(b, Rate, 0.05f, 0.1f, Glide(2600f, 2300f, 0.1f), Gate(0.05f, 0.01f, 0.1f, 0.04f));
        Normalize(b, 0.7f);
        FadeEdges(b, Rate, 0.003f);
        return b;
    }

    // The menu theme: eight bars at 120 beats a minute in C major (C G Am F C G F G) with pad, bass,
    // arpeggio and a light beat. Notes ring across the loop point, so the loop joins seamlessly.
    private static float[] MenuMusic()
    {
        const float beat = 0.5f, bar = 4 * beat;
        int[][] chords =
        [
            [60, 64, 67], [59, 62, 67], [57, 60, 64], [57, 60, 65],
            [60, 64, 67], [59, 62, 67], [57, 60, 65], [59, 62, 67],
        ];
        int[] roots = [36, 43, 45, 41, 36, 43, 41, 43];
        float length = chords.Length * bar;
        var music = Buffer(Rate, length);

        var pad = Buffer(Rate, length);
        for (int c = 0; c < chords.Length; c++)
            foreach (int note in chords[c])
            {
                float f = Midi(note);
                AddTone(pad, Rate, c * bar, bar + 0.3f, t => f * (1f + 0.002f * MathF.Sin(2f * MathF.PI * 0.7f * t)),
                    Gate(0.07f, 0.35f, bar + 0.3f, 0.6f), Waveform.Saw, wrap: true);
            }
        FilterLoop(pad, Biquad.LowPass(Rate, 1700f, 0.707f));
        Mix(music, Rate, pad, 0f);

        for (int c = 0; c < chords.Length; c++)
        {
            float root = Midi(roots[c]);
            for (int e = 0; e < 8; e++)
            {
                float t0 = c * bar + e * beat / 2;
                float level = e % 2 == 0 ? 0.32f : 0.2f;
                AddTone(music, Rate, t0, 0.3f, Const(root), Perc(level, 0.004f, 0.16f), Waveform.Triangle, wrap: true);
            }
            int[] arp = [0, 1, 2, 1, 0, 1, 2, 3];
            for (int s = 0; s < 16; s++)
            {
                int i = arp[s % arp.Length];
                float f = Midi((i == 3 ? chords[c][0] + 12 : chords[c][i]) + 12);
                AddTone(music, Rate, c * bar + s * beat / 4, 0.22f, Const(f), Perc(0.09f, 0.002f, 0.08f), Waveform.Triangle, wrap: true);
            }
            for (int k = 0; k < 4; k++)
            {
                float t0 = c * bar + k * beat;
                if (k == 0 || k == 2)
                    AddTone(music, Rate, t0, 0.3f, Glide(140f, 45f, 0.08f), Perc(0.7f, 0.002f, 0.09f), wrap: true);
                else
                {
                    AddNoise(music, Rate, t0, 0.2f, Perc(0.3f, 0.001f, 0.055f), 900f, Const(7000f), 200u + (uint)(c * 4 + k), wrap: true);
                    AddTone(music, Rate, t0, 0.1f, Const(190f), Perc(0.18f, 0.001f, 0.035f), wrap: true);
                }
                AddNoise(music, Rate, t0 + beat / 2, 0.05f, Perc(0.06f, 0.001f, 0.015f), 7000f, Const(10000f), 300u + (uint)(c * 4 + k), wrap: true);
            }
            if (c % 2 == 1)
                AddTone(music, Rate, c * bar + 3.5f * beat, 0.3f, Glide(140f, 45f, 0.08f), Perc(0.5f, 0.002f, 0.09f), wrap: true);
        }
        SoftClip(music, 1.2f);
        Normalize(music, 0.75f);
        return music;
    }

    private static AudioClip Radio(string name)
    {
        string path = Path.Combine(RadioFolder, name + ".wav");
        float[] speech;
        int rate;
        try
        {
            var file = WavFile.Load(path);
            rate = file.Frequency;
            speech = new float[file.Samples];
            for (int i = 0; i < speech.Length; i++)
            {
                float sum = 0;
                for (int c = 0; c < file.Channels; c++) sum += file.GetSample(i, c);
                speech[i] = sum / file.Channels;
            }
        }
        catch (Exception e)
        {
            Log.Warning("Radio line " + name + " could not be loaded, using radio chatter instead: " + e.Message);
            rate = Rate;
            speech = Chatter(name);
        }
        return Mono(name, rate, RadioColour(speech, rate));
    }

    /// <summary>Speech as heard over a two-way radio: key-up chirp, band-limited and driven voice, static, squelch tail.</summary>
    internal static float[] RadioColour(float[] speech, int rate)
    {
        const float lead = 0.12f, tail = 0.28f;
        var voice = (float[])speech.Clone();
        Normalize(voice, 1f);
        var hp = Biquad.HighPass(rate, 350f, 0.707f);
        var lp = Biquad.LowPass(rate, Math.Min(3000f, rate * 0.45f), 0.707f);
        Filter(voice, hp);
        SoftClip(voice, 2.2f);
        // Low-pass after the drive, twice, so the distortion's overtones stay inside the radio band.
        Filter(voice, lp);
        Filter(voice, lp);

        float length = lead + (float)speech.Length / rate + tail;
        var b = Buffer(rate, length);
        AddTone(b, rate, 0.01f, 0.05f, Const(1150f), Gate(0.25f, 0.003f, 0.05f, 0.01f));
        AddNoise(b, rate, 0.01f, length - 0.02f, Gate(0.025f, 0.02f, length - 0.02f, 0.05f), 300f, Const(3200f), 71);
        Mix(b, rate, voice, lead, 0.8f);
        AddNoise(b, rate, length - tail + 0.04f, 0.2f, Gate(0.35f, 0.005f, 0.2f, 0.08f), 300f, Const(4000f), 72);
        Normalize(b, 0.9f);
        FadeEdges(b, rate, 0.003f);
        return b;
    }

    // Unintelligible radio chatter: syllable-like bursts of voiced sound, used when a speech file is missing.
    private static float[] Chatter(string name)
    {
        uint seed = 0;
        foreach (char c in name) seed = seed * 31 + c;
        var rng = new Noise(seed);
        var b = Buffer(Rate, 2f);
        float t = 0.05f;
        while (t < 1.9f)
        {
            float dur = 0.08f + rng.Next01() * 0.12f;
            float pitch = 120f + rng.Next01() * 60f;
            AddTone(b, Rate, t, dur, Const(pitch), Gate(0.5f, 0.015f, dur, 0.03f), Waveform.Saw);
            AddNoise(b, Rate, t, dur, Gate(0.12f, 0.01f, dur, 0.02f), 1500f, Const(4000f), seed + (uint)(t * 1000));
            t += dur + 0.02f + rng.Next01() * 0.08f;
        }
        return b;
    }

    /// <summary>Filters a loop as if it had been playing already, so its first samples match its last.</summary>
    private static void FilterLoop(float[] buf, Biquad filter)
    {
        for (int i = 0; i < buf.Length; i++) filter.Process(buf[i]);
        Filter(buf, filter);
    }
}
