/*
 * Checks generated sounds by measuring their samples, with no stored reference audio. Pitch is
 * judged by counting sign changes (ZeroCrossings, turned into hertz by Hz) and loudness by the
 * largest absolute sample (Peak). The tests apply these measures to short windows of the
 * StockSounds clips and of clips built with ClipSynth, so most limits are ranges rather than exact
 * values. The helpers keep no state, and WavFileTests uses Peak as well.
 */
using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Tests.Engine.Audio;

public sealed class ClipSynthTests
{
    /// <summary>Sign changes of channel 0 in [start, start + seconds).</summary>
    internal static int ZeroCrossings(AudioClip clip, float start, float seconds)
    {
        // Times become sample indices by truncation. Only the end is clamped to the clip, so start
        // must lie inside it. The loop begins at a + 1 so that the first pair compared stays
        // within the window.
        int a = (int)(start * clip.Frequency), b = Math.Min(clip.Samples, (int)((start + seconds) * clip.Frequency));
        int count = 0;
        // Zero counts as positive: -0.1 to 0 is a crossing, 0.1 to 0 is not.
        for (int i = a + 1; i < b; i++)
            if ((clip.GetSample(i - 1) < 0) != (clip.GetSample(i) < 0)) count++;
        return count;
    }

    /// <summary>
    /// A periodic wave changes sign twice per cycle, hence the 2. One crossing more or less shifts
    /// the result by 1 / (2 * seconds): 10 Hz for a 0.05 s window, about 17 Hz for 0.03 s.
    /// </summary>
    private static float Hz(AudioClip clip, float start, float seconds) => ZeroCrossings(clip, start, seconds) / (2f * seconds);

    [Fact]
    public void Wail_is_four_seconds_and_its_pitch_rises_from_600_to_1400_hz_and_falls_back()
    {
        var wail = StockSounds.SirenWail();
        Assert.Equal(4f, wail.Length, 3);
        Assert.Equal(1, wail.Channels);

        // Eight half-second windows cover the 4 s. Windows 3 and 4 lie on either side of the peak
        // at 2 s, so they are not compared with each other.
        var counts = new int[8];
        for (int w = 0; w < 8; w++) counts[w] = ZeroCrossings(wail, w * 0.5f, 0.5f);
        for (int w = 1; w < 4; w++) Assert.True(counts[w] > counts[w - 1], $"window {w} should be higher: {string.Join(",", counts)}");
        for (int w = 5; w < 8; w++) Assert.True(counts[w] < counts[w - 1], $"window {w} should be lower: {string.Join(",", counts)}");

        Assert.InRange(Hz(wail, 0f, 0.05f), 560f, 680f);
        // The window runs from 1.975 to 2.025 s, centred on the peak. The ranges leave room for
        // the 10 Hz steps and for the pitch moving within the window.
        Assert.InRange(Hz(wail, 1.975f, 0.05f), 1330f, 1460f);
        Assert.InRange(Hz(wail, 3.95f, 0.05f), 560f, 680f);
    }

    [Fact]
    public void Yelp_repeats_a_fast_rise_and_fall_every_cycle()
    {
        var yelp = StockSounds.SirenYelp();
        Assert.Equal(3.2f, yelp.Length, 3);
        for (int k = 0; k < 10; k++)
        {
            // Ten cycles of 0.32 s fill the 3.2 s clip.
            float start = k * 0.32f;
            float low = Hz(yelp, start, 0.03f);
            // 0.145 to 0.175 s is centred on 0.16 s, the middle of the cycle.
            float high = Hz(yelp, start + 0.145f, 0.03f);
            Assert.True(high > low + 500f, $"cycle {k}: {low} Hz at start, {high} Hz at the top");
        }
    }

    [Fact]
    public void Stinger_is_short_and_fades_out()
    {
        var stinger = StockSounds.SirenStinger();
        Assert.InRange(stinger.Length, 0.5f, 1f);
        // Comparing the last 10 ms with the stretch from 0.1 to 0.3 s keeps the check independent
        // of the clip's volume.
        Assert.True(Peak(stinger, stinger.Length - 0.01f, 0.01f) < 0.1f * Peak(stinger, 0.1f, 0.2f));
    }

    public static TheoryData<string> LoopedClips => new() { "wail", "yelp", "engine", "spray" };

    [Theory]
    [MemberData(nameof(LoopedClips))]
    public void Looping_clips_run_from_their_end_into_their_start_without_a_jump(string which)
    {
        // The last arm takes any other name, so a name added to LoopedClips needs its own arm here
        // or it would test the spray again.
        var clip = which switch
        {
            "wail" => StockSounds.SirenWail(),
            "yelp" => StockSounds.SirenYelp(),
            "engine" => StockSounds.EngineHum(),
            _ => StockSounds.WaterSpray(),
        };
        // The seam may not step further than the clip's own largest sample-to-sample step.
        float maxStep = 0;
        for (int i = 1; i < clip.Samples; i++) maxStep = MathF.Max(maxStep, MathF.Abs(clip.GetSample(i) - clip.GetSample(i - 1)));
        // In a loop, sample 0 follows the last sample, so this is the step heard at the seam.
        float seam = MathF.Abs(clip.GetSample(0) - clip.GetSample(clip.Samples - 1));
        Assert.True(seam <= maxStep * 1.05f, $"seam step {seam} exceeds the largest inner step {maxStep}");
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Triangle)]
    public void Tones_have_their_frequency_and_amplitude(Waveform wave)
    {
        var tone = ClipSynth.Tone(wave, 440f, 1f, 0.5f);
        Assert.Equal(44100, tone.Samples);
        // 440 cycles give 880 crossings; the range allows for a few lost or gained at the ends of
        // the clip.
        Assert.InRange(ZeroCrossings(tone, 0, 1f), 876, 882);
        // The range is wider above 0.5 than below, so a wave may overshoot its nominal amplitude a
        // little.
        Assert.InRange(Peak(tone, 0, 1f), 0.45f, 0.62f);
    }

    [Fact]
    public void Exponential_sweep_passes_the_geometric_mean_at_half_time_and_linear_the_arithmetic()
    {
        var exp = ClipSynth.Sweep(Waveform.Sine, 400f, 1600f, 2f, exponential: true);
        var lin = ClipSynth.Sweep(Waveform.Sine, 400f, 1600f, 2f);
        // Halfway through 400 to 1600 Hz, the geometric mean is sqrt(400 * 1600) = 800 and the
        // arithmetic mean is 1000. The window is centred on 1 s, and the two ranges do not
        // overlap, so mixing up the modes fails.
        Assert.InRange(Hz(exp, 0.95f, 0.1f), 760f, 840f);
        Assert.InRange(Hz(lin, 0.95f, 0.1f), 960f, 1040f);
    }

    [Fact]
    public void Adsr_shapes_the_level_through_attack_decay_sustain_and_release()
    {
        var dc = new AudioClip("dc", Enumerable.Repeat(1f, 10000).ToArray(), 1, 10000); // 1 s at 10 kHz
        // With a constant input of 1, each output sample is the envelope's gain. At 10 kHz the
        // attack ends at sample 1000, the decay at 3000, and the release runs from 7500 to the
        // end; sample 2000 is thus midway between 1 and 0.5, at 0.75.
        var shaped = ClipSynth.Envelope(dc, new Adsr(0.1f, 0.2f, 0.5f, 0.25f));
        Assert.Equal(0.5f, shaped.GetSample(500), 2);   // half-way up the attack
        Assert.Equal(1f, shaped.GetSample(1000), 2);    // top of the attack
        Assert.Equal(0.75f, shaped.GetSample(2000), 2); // half-way down the decay
        Assert.Equal(0.5f, shaped.GetSample(5000), 2);  // sustain
        Assert.Equal(0.25f, shaped.GetSample(8750), 2); // half-way through the release
        Assert.True(shaped.GetSample(9999) < 0.01f);
    }

    [Fact]
    public void Noise_colours_darken_from_white_to_pink_to_brown_and_repeat_with_their_seed()
    {
        var white = ClipSynth.Noise(NoiseColor.White, 1f, 0.5f, seed: 3);
        var pink = ClipSynth.Noise(NoiseColor.Pink, 1f, 0.5f, seed: 3);
        var brown = ClipSynth.Noise(NoiseColor.Brown, 1f, 0.5f, seed: 3);
        // The less high-frequency content a noise has, the less often it changes sign, so
        // crossings rank the colours from bright to dark.
        int w = ZeroCrossings(white, 0, 1), p = ZeroCrossings(pink, 0, 1), b = ZeroCrossings(brown, 0, 1);
        Assert.True(w > p && p > b, $"crossings white {w}, pink {p}, brown {b}");
        // The level argument is the peak the noise actually reaches, not just an upper bound.
        Assert.Equal(0.5f, Peak(pink, 0, 1), 3);
        Assert.Equal(pink.GetSample(1234), ClipSynth.Noise(NoiseColor.Pink, 1f, 0.5f, seed: 3).GetSample(1234));
        Assert.NotEqual(pink.GetSample(1234), ClipSynth.Noise(NoiseColor.Pink, 1f, 0.5f, seed: 4).GetSample(1234));
    }

    [Fact]
    public void Mix_sums_to_the_longest_and_concat_joins_end_to_end()
    {
        var a = ClipSynth.Tone(Waveform.Sine, 300f, 0.5f, 0.25f);
        var b = ClipSynth.Tone(Waveform.Sine, 300f, 1f, 0.25f);
        var mix = ClipSynth.Mix(a, b);
        Assert.Equal(b.Samples, mix.Samples);
        Assert.Equal(a.GetSample(100) + b.GetSample(100), mix.GetSample(100), 5);
        // Clip a ends at sample 22050, so at 30000 the mix holds b alone.
        Assert.Equal(b.GetSample(30000), mix.GetSample(30000), 5);

        var joined = ClipSynth.Concat(a, ClipSynth.Silence(0.25f), b);
        Assert.Equal(1.75f, joined.Length, 3);
        // 0.25 s of silence is 11025 samples at 44100 Hz, so b starts right after a.Samples +
        // 11025.
        Assert.Equal(b.GetSample(10), joined.GetSample(a.Samples + 11025 + 10));

        // Same pitch and length as a; only the sample rate differs, and that alone must be
        // refused.
        var other = ClipSynth.Tone(Waveform.Sine, 300f, 0.5f, 0.25f, sampleRate: 22050);
        Assert.Throws<ArgumentException>(() => ClipSynth.Mix(a, other));
    }

    [Fact]
    public void Stock_sounds_have_sound_in_them_and_stay_in_range()
    {
        foreach (var clip in new[] { StockSounds.Horn(), StockSounds.Beep(), StockSounds.Impact(), StockSounds.EngineHum(), StockSounds.WaterSpray() })
        {
            float peak = Peak(clip, 0, clip.Length);
            Assert.True(peak is > 0.2f and <= 1f, $"{clip}: peak {peak}");
        }
        // The impact is front-loaded: its tail is far quieter than its hit.
        var impact = StockSounds.Impact();
        // Compares 0.3 to 0.4 s with the first 50 ms.
        Assert.True(Peak(impact, 0.3f, 0.1f) < 0.1f * Peak(impact, 0f, 0.05f));
    }

    /// <summary>
    /// Largest absolute sample in the window, with the end clamped to the clip. An empty window
    /// gives 0.
    /// </summary>
    internal static float Peak(AudioClip clip, float start, float seconds)
    {
        int a = (int)(start * clip.Frequency), b = Math.Min(clip.Samples, (int)((start + seconds) * clip.Frequency));
        float peak = 0;
        for (int i = a; i < b; i++) peak = MathF.Max(peak, MathF.Abs(clip.GetSample(i)));
        return peak;
    }
}
