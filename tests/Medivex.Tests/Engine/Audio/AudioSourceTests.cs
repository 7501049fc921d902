/*
 * Tests of audio playback that need no sound card: a synthesised clip is played in a scene, the
 * host is stepped a set number of frames, and the play position and the last mixed block are
 * examined. Frames last 1/60 s, so expected times are frame counts divided by 60. Mixer and scene
 * come from a new EngineFixture for each test case, which Dispose tears down. The Rms and
 * Crossings helpers turn a block into a loudness and a pitch measure.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Audio;

/// <summary>Sources on a headless host: no device, the same play positions, ends and loops as with one.</summary>
[Collection("Game")]
public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The component is added before its properties are set, so PlayOnAwake is not yet true when
    /// the source is first attached. Callers start it with Play or by enabling it again.
    /// </summary>
    private AudioSource Source(AudioClip clip, bool loop = false, bool playOnAwake = false, Vector3 position = default)
    {
        var obj = fx.Create("source " + clip.Name);
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        s.Loop = loop;
        return s;
    }

    private AudioSystem Audio => AudioSystem.For(fx.Scene);

    /// <summary>
    /// Root mean square of one channel. Blocks hold interleaved stereo, so channel 0 (left) takes
    /// the even samples and channel 1 (right) the odd ones; an empty block yields 0 instead of
    /// dividing by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> block, int channel)
    {
        double sum = 0;
        int n = 0;
        for (int i = channel; i < block.Length; i += 2) { sum += block[i] * block[i]; n++; }
        return n == 0 ? 0 : (float)Math.Sqrt(sum / n);
    }

    /// <summary>
    /// Counts sign changes in the left channel, about two per cycle. Zero counts as positive, so a
    /// silent block gives 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<float> block)
    {
        int count = 0;
        for (int i = 2; i < block.Length; i += 2) if ((block[i - 2] < 0) != (block[i] < 0)) count++;
        return count;
    }

    [Fact]
    public void Non_looping_source_stops_at_the_clip_end_without_a_device()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 440f, 0.5f));
        s.Play();
        fx.Host.RunFrames(29); // 0.483 s
        Assert.False(Audio.HasDeviceOutput);
        Assert.True(s.IsPlaying);
        Assert.Equal(29f / 60f, s.Time, 3);
        // 31 frames make 0.517 s, just past the 0.5 s clip; the position then reads 0 rather than
        // the clip's length.
        fx.Host.RunFrames(2);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
    }

    [Fact]
    public void Looping_source_wraps_and_keeps_playing()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 440f, 0.5f), loop: true);
        s.Play();
        fx.Host.RunFrames(75); // 1.25 s: two and a half passes
        Assert.True(s.IsPlaying);
        // 1.25 s less two full passes of 0.5 s leaves 0.25 s.
        Assert.Equal(0.25f, s.Time, 3);
        Assert.True(Rms(Audio.LastMixedBlock, 0) > 0.2f);
    }

    [Fact]
    public void Play_on_awake_starts_on_enable_and_disabling_stops_and_rewinds()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 440f, 2f), playOnAwake: true);
        // Switching off and on gives the source an enable with PlayOnAwake already set, which is
        // what starts it.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
        fx.Host.RunFrames(30);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // A disabled source also leaves the audio system's list, and this scene has no other.
        Assert.Equal(0, Audio.SourceCount);
    }

    [Fact]
    public void Pause_holds_the_position_unpause_continues_and_stop_rewinds()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 440f, 2f));
        s.Play();
        fx.Host.RunFrames(30);
        s.Pause();
        Assert.False(s.IsPlaying);
        // These 30 frames must add nothing: the position stays at 0.5 s, and only the 30 after
        // UnPause bring it to 1 s.
        fx.Host.RunFrames(30);
        Assert.Equal(0.5f, s.Time, 3);
        Assert.Equal(0f, Rms(Audio.LastMixedBlock, 0));
        s.UnPause();
        fx.Host.RunFrames(30);
        Assert.True(s.IsPlaying);
        Assert.Equal(1f, s.Time, 3);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);
        // Starts from 0 after Stop, so six frames give 0.1 s and not 1.1 s.
        s.Play();
        fx.Host.RunFrames(6);
        Assert.Equal(0.1f, s.Time, 3);
    }

    /// <summary>
    /// Expected time is 0.5 s times both pitches: 1.5 × 0.5 × 0.5 = 0.375. At master pitch 0 the
    /// source stands still and is silent, yet still reports that it is playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(1.5f, 0.5f, 0.375f)]
    [InlineData(1f, 0f, 0f)]
    public void Playback_rate_is_source_pitch_times_master_pitch(float pitch, float masterPitch, float expectedTime)
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 4f));
        s.Pitch = pitch;
        Assert.True(Audio.MainMixer.SetFloat("MasterPitch", masterPitch));
        s.Play();
        fx.Host.RunFrames(30); // 0.5 s
        Assert.Equal(expectedTime, s.Time, 3);
        Assert.True(s.IsPlaying);

        var block = Audio.LastMixedBlock; // one 1/60 s frame
        // Two crossings per cycle over 1/60 s: at pitch 1 and master pitch 2 that is 2 × 441 × 2 /
        // 60 = 29.4. The margin of 2 allows for a block starting and ending at any phase.
        float expectedCrossings = 2f * 441f * pitch * masterPitch / 60f;
        Assert.InRange(Crossings(block), expectedCrossings - 2, expectedCrossings + 2);
        if (masterPitch == 0) Assert.Equal(0f, Rms(block, 0));
    }

    [Fact]
    public void Master_pitch_at_time_scale_speed_makes_a_clip_end_sooner()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 1f));
        Audio.MainMixer.SetFloat("MasterPitch", 2f);
        s.Play();
        // At double rate the 1 s clip lasts 30 frames; one more carries it past the end.
        fx.Host.RunFrames(31);
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Gain is 10^(dB/20), so -6 gives 0.501. At -80 that formula gives 0.0001, which also rounds
    /// to 0 here; exact silence at -80 is asserted by the master volume test below.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-100f, 0f)]
    [InlineData(-6f, 0.501f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(6f, 1.995f)]
    public void Decibels_map_to_linear_gain(float db, float linear)
    {
        Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 3);
        var mixer = new AudioMixer();
        Assert.True(mixer.SetFloat("MasterVolume", db));
        Assert.True(mixer.GetFloat("MasterVolume", out var back));
        // The mixer hands back the decibel value as it was set, not the linear gain.
        Assert.Equal(db, back);
        Assert.Equal(linear, mixer.MasterVolumeLinear, 3);
    }

    [Fact]
    public void Master_volume_scales_the_mix_and_silent_sources_still_advance()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 2f), loop: true);
        s.Play();
        fx.Host.RunFrames(1);
        float full = Rms(Audio.LastMixedBlock, 0);
        Audio.MainMixer.SetFloat("MasterVolume", -6f);
        fx.Host.RunFrames(2);
        // A block holds 7.35 cycles of the tone, so its level shifts slightly with phase; two
        // decimals absorb that.
        Assert.Equal(0.501f, Rms(Audio.LastMixedBlock, 0) / full, 2);

        Audio.MainMixer.SetFloat("MasterVolume", -80f);
        fx.Host.RunFrames(2);
        Assert.Equal(0f, Rms(Audio.LastMixedBlock, 0));
        // 1 + 2 + 2 frames have run, and the silent ones count as well.
        Assert.Equal(5f / 60f, s.Time, 3);

        // An unknown name is refused by both setter and getter; ExposeParameter is what makes a
        // new one readable.
        Assert.False(Audio.MainMixer.SetFloat("NoSuchParameter", 1f));
        Assert.False(Audio.MainMixer.GetFloat("NoSuchParameter", out _));
        Audio.MainMixer.ExposeParameter("MusicVolume", -10f);
        Assert.True(Audio.MainMixer.GetFloat("MusicVolume", out var music));
        Assert.Equal(-10f, music);
    }

    [Fact]
    public void A_source_on_its_own_mixer_ignores_the_main_mixer()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 2f));
        s.OutputMixer = new AudioMixer("Interface");
        // A main pitch of 0 would hold the source at 0 s, so reaching 0.5 s proves it follows its
        // own mixer.
        Audio.MainMixer.SetFloat("MasterPitch", 0f);
        s.Play();
        fx.Host.RunFrames(30);
        Assert.Equal(0.5f, s.Time, 3);
    }

    [Fact]
    public void Positional_sources_fall_off_with_distance_and_pan_towards_their_side()
    {
        var listenerObj = fx.Create("ears");
        listenerObj.AddComponent<AudioListener>();
        var clip = ClipSynth.Tone(Waveform.Sine, 441f, 4f);

        float[] distances = [0.5f, 2f, 5f, 20f, 100f];
        var levels = new float[distances.Length];
        for (int i = 0; i < distances.Length; i++)
        {
            var s = Source(clip, loop: true, position: new Vector3(0, 0, distances[i]));
            s.SpatialBlend = 1f;
            s.Play();
            fx.Host.RunFrames(2);
            levels[i] = Rms(Audio.LastMixedBlock, 0);
            // Stopped before the next distance is measured, or the looping sources would add up in
            // the mix.
            s.Stop();
        }
        for (int i = 1; i < levels.Length; i++) Assert.True(levels[i] < levels[i - 1], string.Join(", ", levels));
        // Logarithmic rolloff: min distance / distance.
        Assert.Equal(1f / 20f, levels[3] / levels[0], 2);

        // Ten units along +X, which an unturned listener hears mainly in channel 1.
        var right = Source(clip, loop: true, position: new Vector3(10, 0, 0));
        right.SpatialBlend = 1f;
        right.Play();
        fx.Host.RunFrames(2);
        Assert.True(Rms(Audio.LastMixedBlock, 1) > 5 * Rms(Audio.LastMixedBlock, 0));
        right.Stop();

        // Turning the listener round puts the same source on the left.
        listenerObj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        right.Play();
        fx.Host.RunFrames(2);
        Assert.True(Rms(Audio.LastMixedBlock, 0) > 5 * Rms(Audio.LastMixedBlock, 1));
        right.Stop();

        // A plain stereo source is not attenuated however far away it is.
        var flat = Source(clip, loop: true, position: new Vector3(0, 0, 100));
        flat.Play();
        fx.Host.RunFrames(2);
        // levels[0] serves as the unattenuated reference: 0.5 lies inside the minimum distance,
        // where gain stays at 1.
        Assert.Equal(levels[0], Rms(Audio.LastMixedBlock, 0), 2);
    }

    /// <summary>
    /// With a range of 1 to 100, linear gain at 50.5 is (100 - 50.5) / 99 = 0.5, and it is 0 beyond
    /// 100. Logarithmic gain is 1 / distance but stops falling at the maximum, so 1000 gives 1/100
    /// and not 1/1000.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Linear, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 50.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 150f, 0f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1000f, 0.01f)]
    public void Rolloff_curves(AudioRolloffMode mode, float distance, float gain)
    {
        Assert.Equal(gain, AudioSystem.DistanceGain(mode, distance, 1f, 100f), 3);
    }

    [Fact]
    public void Listener_pause_freezes_sources_except_those_that_ignore_it_and_is_reset_with_the_scene()
    {
        var clip = ClipSynth.Tone(Waveform.Sine, 441f, 4f);
        var game = Source(clip);
        var menu = Source(clip);
        menu.IgnoreListenerPause = true;
        game.Play();
        menu.Play();
        AudioListener.Pause = true;
        AudioListener.Volume = 0.5f;
        fx.Host.RunFrames(30);
        Assert.Equal(0f, game.Time);
        // Unlike a source's own Pause, a listener pause leaves IsPlaying true while the position
        // stands still.
        Assert.True(game.IsPlaying);
        Assert.Equal(0.5f, menu.Time, 3);

        AudioListener.Pause = false;
        fx.Host.RunFrames(30);
        Assert.Equal(0.5f, game.Time, 3);

        // Pause and Volume are static and would leak into later tests, so disposing the scene has
        // to restore them.
        fx.Scene.Dispose();
        Assert.False(AudioListener.Pause);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_drop_out_at_their_end()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 4f), loop: true);
        var blip = ClipSynth.Tone(Waveform.Sine, 882f, 0.2f);
        s.PlayOneShot(blip);
        s.PlayOneShot(blip, 0.5f);
        // One-shots do not count as playing the source's own clip, which was never started even
        // though Loop is set.
        Assert.False(s.IsPlaying);
        fx.Host.RunFrames(1);
        Assert.Equal(2, s.OneShotsPlaying);
        Assert.True(Rms(Audio.LastMixedBlock, 0) > 0.2f);
        // 13 frames in total make 0.217 s, past the 0.2 s blip. Silence afterwards confirms that
        // the looping clip did not start.
        fx.Host.RunFrames(12);
        Assert.Equal(0, s.OneShotsPlaying);
        Assert.Equal(0f, Rms(Audio.LastMixedBlock, 0));
    }

    [Fact]
    public void Muted_source_is_silent_but_keeps_time()
    {
        var s = Source(ClipSynth.Tone(Waveform.Sine, 441f, 4f));
        s.Mute = true;
        s.Play();
        fx.Host.RunFrames(12);
        Assert.Equal(0f, Rms(Audio.LastMixedBlock, 0));
        Assert.Equal(0.2f, s.Time, 3);
    }
}
