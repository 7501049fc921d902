using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Platform.VehiclePhysics;

/// <summary>
/// Synthesised driving sounds, built once per process on first use: every loop holds whole cycles of its tones or is
/// cross-faded into itself, so none clicks at its seam.
/// </summary>
public static class VehicleSounds
{
    private static AudioClip? engine, wind, tire, airHorn;

    /// <summary>A rumbling engine loop: the stock drone with a touch of exhaust noise.</summary>
    public static AudioClip Engine => engine ??= BuildEngine();

    /// <summary>Wind rush: soft pink noise, low-passed, cross-faded.</summary>
    public static AudioClip Wind => wind ??= ClipSynth.Named(
        ClipSynth.MakeLoopable(ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Pink, 2.2f, 0.7f, seed: 31), 900f), 0.2f), "Wind");

    /// <summary>Tyre squeal: a band of noise around 1 kHz with a wavering tone, cross-faded.</summary>
    public static AudioClip Tire => tire ??= BuildTire();

    /// <summary>
    /// The air horn: a low chord of two reedy tones (a minor third apart, like a truck's twin trumpets) held for as
    /// long as it loops, with a little breath noise.
    /// </summary>
    public static AudioClip AirHorn => airHorn ??= BuildAirHorn();

    private static AudioClip BuildAirHorn()
    {
        // Whole cycles of both tones in one second, so the loop has no seam: 277 Hz and 330 Hz.
        var low = ClipSynth.Tone(Waveform.Saw, 277f, 1f, 0.35f);
        var high = ClipSynth.Tone(Waveform.Saw, 330f, 1f, 0.3f);
        var chord = ClipSynth.LowPass(ClipSynth.Mix(low, high), 1800f, circular: true);
        var breath = ClipSynth.MakeLoopable(ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Pink, 1.1f, 0.06f, seed: 41), 1200f), 0.1f);
        return ClipSynth.Named(ClipSynth.Normalize(ClipSynth.Mix(chord, breath), 0.8f), "AirHorn");
    }

    private static AudioClip BuildEngine()
    {
        var hum = StockSounds.EngineHum(46f, 1f, 0.8f);
        var rasp = ClipSynth.MakeLoopable(ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.Brown, 1.1f, 0.25f, seed: 17), 400f), 0.1f);
        // Cut the hum to the noise's looped length would break its whole cycles; mix the shorter noise under it instead.
        var mixed = ClipSynth.Mix(hum, rasp);
        return ClipSynth.Named(ClipSynth.Normalize(mixed, 0.8f), "Engine");
    }

    private static AudioClip BuildTire()
    {
        var band = ClipSynth.HighPass(ClipSynth.LowPass(ClipSynth.Noise(NoiseColor.White, 1.3f, 0.6f, seed: 23), 2200f), 700f);
        var squeal = ClipSynth.Synthesize("squeal", 1.3f, t => 1150f + 60f * MathF.Sin(t * 9f), Waveform.Triangle, 0.25f);
        return ClipSynth.Named(ClipSynth.MakeLoopable(ClipSynth.Normalize(ClipSynth.Mix(band, squeal), 0.7f), 0.15f), "Tire");
    }
}
