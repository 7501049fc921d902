/*
 * Checks the sound clips that the game synthesizes or loads, by measuring their samples instead of
 * listening. Each value of SoundList must give an audible clip, loops must join smoothly,
 * one-shots must begin and end in silence, and radio lines must be built from the speech files.
 * SoundClips.Get hands out shared clips, while Build makes a fresh one, which the last test uses
 * to compare the two.
 */
using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Tests.Services;

public sealed class SoundClipsTests
{
    /// <summary>
    /// Takes the cases from the enum itself, so a sound added later is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<SoundList> AllSounds()
    {
        var data = new TheoryData<SoundList>();
        foreach (var s in Enum.GetValues<SoundList>()) data.Add(s);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllSounds))]
    public void Every_sound_has_an_audible_clip_within_range(SoundList sound)
    {
        var clip = SoundClips.Get(sound);

        Assert.Equal(sound.ToString(), clip.Name);
        Assert.True(clip.Samples > 0);
        Assert.InRange(clip.Length, 0.2f, 20f);
        double sum = 0;
        float peak = 0;
        for (int i = 0; i < clip.Samples; i++)
        {
            float s = clip.GetSample(i);
            Assert.False(float.IsNaN(s));
            sum += s * s;
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        // The peak alone could come from a single click in an otherwise silent clip. The root mean
        // square covers the whole length and catches that.
        double rms = Math.Sqrt(sum / clip.Samples);
        Assert.InRange(peak, 0.3f, 1f);
        Assert.True(rms > 0.03, $"{sound} is nearly silent (rms {rms:0.0000})");
    }

    [Theory]
    [InlineData(SoundList.MenuMusic)]
    [InlineData(SoundList.SirenStinger)]
    [InlineData(SoundList.SirenWail)]
    [InlineData(SoundList.SirenYelp)]
    public void Loops_join_without_a_jump_larger_than_the_clip_makes_anywhere_else(SoundList sound)
    {
        Assert.True(SoundClips.IsLoop(sound));
        var clip = SoundClips.Get(sound);
        float largestStep = 0;
        // The largest step between neighbouring samples is the measure of what this clip's own
        // waveform does.
        for (int i = 1; i < clip.Samples; i++)
            largestStep = MathF.Max(largestStep, MathF.Abs(clip.GetSample(i) - clip.GetSample(i - 1)));

        // When a loop wraps, the first sample follows the last one, so this is the step heard at
        // the seam.
        float join = MathF.Abs(clip.GetSample(0) - clip.GetSample(clip.Samples - 1));

        Assert.True(join <= largestStep, $"loop point jumps {join:0.000}, largest step inside {largestStep:0.000}");
    }

    [Theory]
    [InlineData(SoundList.NotificationBeep)]
    [InlineData(SoundList.EnterVehicle)]
    [InlineData(SoundList.Defibrillator)]
    [InlineData(SoundList.Radio_OnScene1)]
    public void One_shots_start_and_end_at_silence(SoundList sound)
    {
        var clip = SoundClips.Get(sound);
        Assert.False(SoundClips.IsLoop(sound));
        // The comparison rounds to three decimals, so a remainder below about 0.0005 still counts
        // as silence.
        Assert.Equal(0f, clip.GetSample(0), 3);
        Assert.Equal(0f, clip.GetSample(clip.Samples - 1), 3);
    }

    [Fact]
    public void Radio_lines_come_from_the_speech_files_shipped_with_the_game()
    {
        foreach (var sound in Enum.GetValues<SoundList>())
        {
            // The name prefix alone decides which sounds are radio lines, and the file name must
            // match the enum name.
            if (!sound.ToString().StartsWith("Radio_", StringComparison.Ordinal)) continue;
            string path = Path.Combine(SoundClips.RadioFolder, sound + ".wav");
            Assert.True(File.Exists(path), path);
            var speech = WavFile.Load(path);
            // The speech must be mono at 16 kHz, and the finished clip keeps that rate.
            Assert.Equal((1, 16000), (speech.Channels, speech.Frequency));
            // The coloured clip is the speech plus the key-up chirp and squelch tail.
            var clip = SoundClips.Get(sound);
            Assert.Equal(speech.Frequency, clip.Frequency);
            // The added sounds lengthen the clip by 0.3 to 0.5 s, so 2 s of speech gives 2.3 to
            // 2.5 s.
            Assert.InRange(clip.Length - speech.Length, 0.3f, 0.5f);
        }
    }

    [Fact]
    public void Clips_are_made_once_and_shared()
    {
        Assert.Same(SoundClips.Get(SoundList.Syringe), SoundClips.Get(SoundList.Syringe));
        // Build goes past the shared clip, so equal samples show that the same sound comes out
        // each time.
        var fresh = SoundClips.Build(SoundList.Syringe);
        Assert.NotSame(SoundClips.Get(SoundList.Syringe), fresh);
        Assert.Equal(SoundClips.Get(SoundList.Syringe).ToPcm16(), fresh.ToPcm16()); // synthesis is deterministic
    }
}
