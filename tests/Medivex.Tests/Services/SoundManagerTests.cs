/*
 * Tests the manager that owns one audio source per sound and handles playing, pausing, fading and
 * muting. The constructor creates it with a mixer of its own and runs one frame; tests then call
 * the manager, let the host run frames for a given time and read the source, the mixer or the
 * lists WantSoundPlayed and WantedFadeDirection, which are indexed by the SoundList value. Fades
 * run as scene routines on real time at 0.3 of full volume per second, and many expected numbers
 * follow from that rate. The manager also copies the time scale to the mixer's master pitch.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Services;
using static Medivex.Services.SoundManager;

namespace Medivex.Tests.Services;

[Collection("Game")]
public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// A fixed step of 1/60 s makes each run repeatable: one second is 60 frames, and a fade moves
    /// by about 0.005 per frame.
    /// </summary>
    private readonly EngineFixture fx = new(frameSeconds: 1f / 60f);
    private readonly AudioMixer mixer = new();
    private readonly SoundManager sounds;

    public SoundManagerTests()
    {
        // The mixer is passed in explicitly, so the tests can read its values without touching the
        // scene's main mixer.
        sounds = SoundManager.Create(fx.Scene, mixer);
        fx.Host.RunFrames(1);
    }

    public void Dispose() => fx.Dispose();

    private AudioSource Source(SoundList s) => sounds.GetSource(s)!;

    [Fact]
    public void Create_gives_every_sound_its_own_silent_source_with_its_clip()
    {
        Assert.Same(sounds, SoundManager.Instance);
        var values = Enum.GetValues<SoundList>();
        Assert.Equal(values.Length, sounds.SourceList.Count);
        // Both state lists start neutral: no fade wanted and no sound asked for.
        Assert.All(sounds.WantedFadeDirection, d => Assert.Equal(Directions.None, d));
        Assert.All(sounds.WantSoundPlayed, Assert.False);
        var seen = new HashSet<AudioSource>();
        foreach (var s in values)
        {
            var source = Source(s);
            // Add returns false for a source already seen, so two sounds sharing one source would
            // fail here. With a shared source, stopping one sound would cut off the other.
            Assert.True(seen.Add(source));
            Assert.Same(SoundClips.Get(s), source.Clip);
            // The music has its own bus under the game's mixer (its volume is a setting of its own).
            if (s == SoundList.MenuMusic) Assert.Same(mixer, source.OutputMixer!.Parent);
            else Assert.Same(mixer, source.OutputMixer);
            Assert.False(source.IsPlaying);
        }
        // A blend of 0 plays the music equally loud everywhere, while 1 makes the vehicle sound
        // depend on its position.
        Assert.Equal(0f, Source(SoundList.MenuMusic).SpatialBlend);
        Assert.Equal(1f, Source(SoundList.EnterVehicle).SpatialBlend);
    }

    [Fact]
    public void Play_restarts_from_the_beginning_with_the_requested_settings()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        // The clip is moved well away from its start, so that the time of 0 after the second call
        // shows a real restart.
        fx.Host.RunSeconds(1f);
        Assert.InRange(Source(SoundList.MenuMusic).Time, 0.9f, 1.1f);

        sounds.PlaySound(SoundList.MenuMusic, 1.25f, 0.4f, false);

        var music = Source(SoundList.MenuMusic);
        // Pitch, volume and looping all differ from the first call, so a setting left over from it
        // would show up.
        Assert.Equal((0f, 1.25f, 0.4f, false, true), (music.Time, music.Pitch, music.Volume, music.Loop, music.IsPlaying));
        Assert.True(sounds.WantSoundPlayed[(int)SoundList.MenuMusic]);
    }

    [Fact]
    public void Without_a_mixer_given_the_sounds_use_the_scenes_main_mixer()
    {
        var main = AudioSystem.For(fx.Scene).MainMixer;
        var other = SoundManager.Create(fx.Scene);
        // The second manager has to drive the pitch of the mixer it found by itself. The one from
        // the constructor has its own mixer and does not touch this one.
        Time.TimeScale = 0.25f;
        fx.Host.RunFrames(1);

        Assert.Same(main, other.MainAudioMixer);
        Assert.Same(main, other.GetSource(SoundList.Syringe)!.OutputMixer);
        Assert.Equal(0.25f, main.MasterPitch);
    }

    [Fact]
    public void Positional_play_moves_the_source_first()
    {
        // The position is far from the origin, so a source that was not moved cannot pass.
        var door = new Vector3(12f, 0.5f, -40f);

        sounds.PlaySound(SoundList.ExitVehicle, door, 1f, 1f, false);

        Assert.Equal(door, Source(SoundList.ExitVehicle).Transform.Position);
        Assert.True(Source(SoundList.ExitVehicle).IsPlaying);
    }

    [Fact]
    public void Stop_clears_the_wish_to_play_and_cancels_a_fade()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        // The fade is started without stopping at its end, so the sound can only be stopped by the
        // StopSound call below.
        sounds.FadeOutAudio(SoundList.MenuMusic, false);
        Assert.Equal(Directions.Out, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);

        sounds.StopSound(SoundList.MenuMusic);
        float volume = Source(SoundList.MenuMusic).Volume;
        // A fade still running would lower the volume by about 0.3 in this second; the unchanged
        // volume below shows that it was cancelled.
        fx.Host.RunSeconds(1f);

        Assert.False(Source(SoundList.MenuMusic).IsPlaying);
        Assert.False(sounds.WantSoundPlayed[(int)SoundList.MenuMusic]);
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
        Assert.Equal(volume, Source(SoundList.MenuMusic).Volume);
    }

    [Fact]
    public void Pause_holds_the_play_position_and_unpause_continues_from_it()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        fx.Host.RunSeconds(0.5f);
        sounds.PauseSound(SoundList.MenuMusic);
        // The position is read right after pausing and must be the same a second later, so the
        // time spent paused is not made up afterwards.
        float held = Source(SoundList.MenuMusic).Time;

        fx.Host.RunSeconds(1f);
        Assert.False(Source(SoundList.MenuMusic).IsPlaying);
        Assert.Equal(held, Source(SoundList.MenuMusic).Time);

        sounds.UnPauseSound(SoundList.MenuMusic);
        fx.Host.RunSeconds(0.5f);
        Assert.True(Source(SoundList.MenuMusic).IsPlaying);
        // Half a second after resuming, the position is half a second further, with 0.05 s allowed
        // for whole frames.
        Assert.InRange(Source(SoundList.MenuMusic).Time, held + 0.45f, held + 0.55f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]  // paused game: fades still run, on real time
    [InlineData(0.5f)]
    public void Fade_out_runs_at_a_third_of_full_volume_per_real_second_then_stops(float timeScale)
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        Time.TimeScale = timeScale;

        sounds.FadeOutAudio(SoundList.MenuMusic, true);
        fx.Host.RunSeconds(1f);
        // One real second takes 0.3 off the full volume and leaves 0.7, whatever the time scale
        // is. The margin covers the step of a frame.
        Assert.InRange(Source(SoundList.MenuMusic).Volume, 0.68f, 0.72f);
        Assert.Equal(1f, Source(SoundList.MenuMusic).Pitch); // fade steps play at pitch 1
        // While the fade runs the sound still counts as wanted; the flag is cleared only when the
        // fade reaches zero and stops the source.
        Assert.True(sounds.WantSoundPlayed[(int)SoundList.MenuMusic]);

        fx.Host.RunSeconds(2.4f); // 3.4 s in all: past the 1 / 0.3 s a full fade takes
        var music = Source(SoundList.MenuMusic);
        Assert.Equal(0f, music.Volume);
        Assert.False(music.IsPlaying);
        Assert.False(sounds.WantSoundPlayed[(int)SoundList.MenuMusic]);
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
    }

    [Fact]
    public void Fade_out_without_stop_leaves_the_sound_playing_silently()
    {
        // A start at 0.3 reaches zero after one second, so the fade's length follows from the
        // volume it begins at.
        sounds.PlaySound(SoundList.MenuMusic, 1f, 0.3f, true);

        sounds.FadeOutAudio(SoundList.MenuMusic, false);
        fx.Host.RunSeconds(1.1f); // 0.3 at 0.3 per second

        Assert.Equal(0f, Source(SoundList.MenuMusic).Volume);
        Assert.True(Source(SoundList.MenuMusic).IsPlaying);
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
    }

    [Fact]
    public void Fade_out_of_a_sound_that_is_not_playing_does_nothing()
    {
        sounds.FadeOutAudio(SoundList.MenuMusic, true);

        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
        // No routine is started either, so nothing is left that could stop the sound if it were
        // played later.
        Assert.Equal(0, fx.Scene.Routines.Count);
    }

    [Fact]
    public void Fade_in_of_a_silent_sound_starts_at_zero_and_always_ends_at_full_volume()
    {
        // A silent sound is started by the fade itself, with the given pitch and looping, but at
        // zero volume whatever volume is passed.
        sounds.FadeInAudio(SoundList.MenuMusic, 0.8f, 0.25f, true);
        var music = Source(SoundList.MenuMusic);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.InRange(music.Volume, 0f, 0.01f);

        fx.Host.RunSeconds(1f);
        // One second at 0.3 per second gives 0.3. Had the fade been scaled to the 0.25 passed in,
        // the volume could not get this high.
        Assert.InRange(music.Volume, 0.28f, 0.32f);

        fx.Host.RunSeconds(2.4f);
        Assert.Equal(1f, music.Volume); // not the 0.25 asked for
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void Fade_in_of_a_playing_sound_starts_from_its_volume_and_takes_proportionally_less_time()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 0.4f, true);
        fx.Host.RunSeconds(0.5f);
        float before = Source(SoundList.MenuMusic).Time;

        sounds.FadeInAudio(SoundList.MenuMusic, 1f, 1f, true);
        // A source that is already playing keeps its position; only its volume is changed by the
        // fade.
        Assert.True(Source(SoundList.MenuMusic).Time >= before); // not restarted

        fx.Host.RunSeconds(1.9f); // (1 - 0.4) / 0.3 = 2 s
        // After 1.9 s the volume is 0.4 + 1.9 x 0.3 = 0.97, so the fade is still under way. The
        // next 0.2 s take it past the end, where it is held at 1.
        Assert.InRange(Source(SoundList.MenuMusic).Volume, 0.95f, 0.99f);
        Assert.Equal(Directions.In, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
        fx.Host.RunSeconds(0.2f);
        Assert.Equal(1f, Source(SoundList.MenuMusic).Volume);
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
    }

    [Fact]
    public void Playing_music_while_it_fades_out_cancels_the_fade_at_the_new_volume()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        sounds.FadeOutAudio(SoundList.MenuMusic, true);
        fx.Host.RunSeconds(1f);

        // A direct play wins over a running fade: it sets the new volume and must also end the
        // routine.
        sounds.PlaySound(SoundList.MenuMusic, 1f, 0.5f, true);
        // Four seconds are longer than a full fade needs, so a fade that had survived would have
        // silenced and stopped the music by now.
        fx.Host.RunSeconds(4f);

        var music = Source(SoundList.MenuMusic);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(0, fx.Scene.Routines.Count);
    }

    [Fact]
    public void A_fade_in_takes_over_from_a_running_fade_out()
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        sounds.FadeOutAudio(SoundList.MenuMusic, true);
        fx.Host.RunSeconds(1f);
        // Near 0.7 after one second. It is read from the source, not assumed, because the new fade
        // has to continue from exactly this level.
        float low = Source(SoundList.MenuMusic).Volume;

        sounds.FadeInAudio(SoundList.MenuMusic, 1f, 1f, true);
        fx.Host.RunSeconds(0.5f);

        // Half a second at 0.3 per second adds 0.15. If both routines were running they would
        // cancel out and the volume would hardly move.
        Assert.InRange(Source(SoundList.MenuMusic).Volume, low + 0.13f, low + 0.17f);
        fx.Host.RunSeconds(1.5f);
        Assert.Equal(1f, Source(SoundList.MenuMusic).Volume);
        Assert.True(Source(SoundList.MenuMusic).IsPlaying); // the fade-out's stop never came
        Assert.Equal(Directions.None, sounds.WantedFadeDirection[(int)SoundList.MenuMusic]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0f)]
    public void Master_pitch_follows_the_time_scale_so_managed_sounds_slow_and_stop(float timeScale)
    {
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        // The scale is changed while the sound plays, so the manager has to pass it on during
        // frames and not just when a sound starts.
        Time.TimeScale = timeScale;

        fx.Host.RunSeconds(1f);

        Assert.True(mixer.GetFloat(AudioMixer.MasterPitchParameter, out float pitch));
        Assert.Equal(timeScale, pitch);
        // In one real second the clip moves on by the time scale: 0.5 gives half a second, and 0
        // holds it where it was.
        Assert.InRange(Source(SoundList.MenuMusic).Time, timeScale - 0.05f, timeScale + 0.05f);
    }

    [Fact]
    public void Temporary_mute_silences_the_master_volume_and_unmute_restores_it()
    {
        sounds.TempMuteSound();
        // The mixer treats -80 dB as full silence: the linear value is exactly 0, where the plain
        // formula would give 0.0001.
        Assert.Equal(-80f, mixer.MasterVolumeDb);
        Assert.Equal(0f, mixer.MasterVolumeLinear);

        sounds.TempUnmuteSound();
        Assert.Equal(0f, mixer.MasterVolumeDb);
        Assert.Equal(1f, mixer.MasterVolumeLinear);
    }

    [Fact]
    public void Managed_sounds_reach_the_mix_and_the_temporary_mute_silences_them()
    {
        var audio = AudioSystem.For(fx.Scene);
        sounds.PlaySound(SoundList.MenuMusic, 1f, 1f, true);
        // The block being checked is produced while frames run, so each change gets two frames
        // before the peak is measured.
        fx.Host.RunFrames(2);
        Assert.True(Peak(audio.LastMixedBlock) > 0.01f);

        sounds.TempMuteSound();
        fx.Host.RunFrames(2);
        // The peak must be exactly zero, because a muted mixer multiplies the samples by 0.
        Assert.Equal(0f, Peak(audio.LastMixedBlock));

        sounds.TempUnmuteSound();
        fx.Host.RunFrames(2);
        Assert.True(Peak(audio.LastMixedBlock) > 0.01f);
        Assert.True(Source(SoundList.MenuMusic).IsPlaying); // muting never stopped it
    }

    /// <summary>
    /// Returns the largest distance from zero, so a block with only negative samples still counts
    /// as audible. An empty block gives 0.
    /// </summary>
    private static float Peak(ReadOnlySpan<float> block)
    {
        float peak = 0f;
        foreach (var v in block) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, -80f)]
    public void Update_settings_applies_the_players_sound_setting(bool soundEnabled, float expectedDb)
    {
        // UpdateSettings takes the setting from the save manager, so one has to exist in the scene
        // before the call.
        var save = fx.Create("Save").AddComponent<SaveDataManager>();
        save.PlayerSettings.SoundEnabled = soundEnabled;
        // A start of -20 dB differs from both expected results, so either case passes only if the
        // volume was really written.
        mixer.SetFloat(AudioMixer.MasterVolumeParameter, -20f);

        sounds.UpdateSettings();

        Assert.Equal(expectedDb, mixer.MasterVolumeDb);
    }

    [Fact]
    public void Update_settings_without_a_save_store_leaves_the_volume_alone()
    {
        // The value matches neither the muted nor the normal level, so any write by UpdateSettings
        // would be noticed.
        mixer.SetFloat(AudioMixer.MasterVolumeParameter, -20f);

        sounds.UpdateSettings();

        Assert.Equal(-20f, mixer.MasterVolumeDb);
    }

    [Fact]
    public void Empty_source_entries_make_every_call_harmless()
    {
        var holder = fx.Create("Other sounds");
        // With PlayOnAwake off, the beep can be playing at the end only because of the last
        // PlaySound call.
        var beep = holder.AddComponent(new AudioSource { PlayOnAwake = false });
        beep.Clip = SoundClips.Get(SoundList.NotificationBeep);
        var partial = holder.AddComponent(new SoundManager
        {
            MainAudioMixer = null,
            // Only the first five entries, and the splash left empty.
            SourceList = [null, null, null, null, beep],
        });

        // Covers both ways a source can be missing: WaterSplash has an empty entry, and Syringe
        // has an index past the end of the short list.
        foreach (var s in new[] { SoundList.WaterSplash, SoundList.Syringe })
        {
            partial.PlaySound(s, 1f, 1f, false);
            partial.PlaySound(s, Vector3.One, 1f, 1f, true);
            partial.AdjustSound(s, 1f, 0.5f);
            partial.AdjustSound(s, 1f, 0.5f, true);
            partial.PauseSound(s);
            partial.UnPauseSound(s);
            partial.FadeInAudio(s, 1f, 1f, true);
            partial.FadeOutAudio(s, true);
            partial.StopSound(s);
        }
        // This manager has no mixer, so muting, settings and the frames that follow must cope with
        // null there too.
        partial.TempMuteSound();
        partial.UpdateSettings();
        fx.Host.RunFrames(3);

        Assert.Same(sounds, SoundManager.Instance); // the first manager keeps the registration
        // The state lists are sized by SourceList, not by the enum, so an index that is valid for
        // SoundList may lie outside them.
        Assert.Equal(5, partial.WantedFadeDirection.Count);
        Assert.All(partial.WantSoundPlayed, Assert.False);
        // The one filled entry still works after all the calls on missing ones.
        partial.PlaySound(SoundList.NotificationBeep, 1f, 1f, false);
        Assert.True(beep.IsPlaying);
    }

    [Fact]
    public void Adjust_keeps_looping_unless_it_is_given()
    {
        sounds.PlaySound(SoundList.Radio_Random1, 1f, 1f, true);

        // The call without a loop argument changes pitch and volume but leaves the looping set by
        // PlaySound.
        sounds.AdjustSound(SoundList.Radio_Random1, 0.9f, 0.6f);
        Assert.Equal((0.9f, 0.6f, true), (Source(SoundList.Radio_Random1).Pitch, Source(SoundList.Radio_Random1).Volume, Source(SoundList.Radio_Random1).Loop));

        sounds.AdjustSound(SoundList.Radio_Random1, 1f, 1f, false);
        Assert.False(Source(SoundList.Radio_Random1).Loop);
    }
}
