/*
 * Plays radio sounds in a running game on map 0 and checks that the subtitle panel keeps step with
 * the voice: it comes up with the clip, lasts for the clip's real playing time, and goes when the
 * clip ends or is stopped. Each test enters the map, starts sounds directly through the game's
 * sound manager, so no job has to be under way, then steps the host and reads the panel through
 * the small helper properties. After each change at least one frame runs before the panel is read.
 */
using Medivex.Core;
using Medivex.Engine;
using Medivex.Services;

namespace Medivex.Tests.PlayThrough;

/// <summary>Radio subtitles in the running game: each line's words for as long as its clip plays.</summary>
public sealed class RadioSubtitlePlayThroughTests : GameTestBase
{
    public RadioSubtitlePlayThroughTests() : base(withSounds: true) { }

    /// <summary>
    /// One row for each SoundList value whose name starts with Radio_, so a radio sound added to
    /// the enum is tested at once and fails if RadioLines has no entry for it.
    /// </summary>
    public static TheoryData<SoundList> RadioSounds()
    {
        var data = new TheoryData<SoundList>();
        foreach (var s in Enum.GetValues<SoundList>()) if (s.ToString().StartsWith("Radio_")) data.Add(s);
        return data;
    }

    private Medivex.Ui.RadioSubtitles Subs => Game.RadioSubtitles!;
    private string Shown => Subs.TextLabel!.Text;
    private bool Visible => Subs.Container!.ActiveInHierarchy;

    [Theory]
    [MemberData(nameof(RadioSounds))]
    public void Each_radio_line_is_subtitled_for_the_length_of_its_clip(SoundList sound)
    {
        StartGame();
        EnterMap(0);
        var line = RadioLines.Of(sound);
        Assert.NotNull(line);
        float length = Game.Sounds!.GetSource(sound)!.Clip!.Length;
        // Keeps the waits below meaningful: they stop 0.1 s short of the end, which needs a clip
        // clearly longer than that.
        Assert.True(length > 0.5f);

        Game.Sounds.PlaySound(sound, 1f, 1f, false);
        Host.RunFrames(1);
        Assert.True(Visible);
        Assert.Equal(line!.Subtitle, Shown);
        Assert.Contains(line.Text, Shown);

        // For a 3 s clip this checks at about 2.9 s, and the next wait crosses the end to about
        // 3.1 s.
        Host.RunSeconds(length - 0.1f);
        Assert.True(Visible, $"{sound} lost its subtitle before the clip ended ({length:0.00} s)");
        Host.RunSeconds(0.2f);
        Assert.False(Visible, $"{sound} kept its subtitle after the clip ended ({length:0.00} s)");
        Assert.Null(Subs.Current);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void A_faster_or_slower_line_keeps_its_words_as_long_as_it_plays(float pitch)
    {
        StartGame();
        EnterMap(0);
        const SoundList sound = SoundList.Radio_Random1;
        // Pitch scales the playing speed: a 4 s clip lasts 2 s at pitch 2 and 8 s at pitch 0.5.
        float plays = Game.Sounds!.GetSource(sound)!.Clip!.Length / pitch;
        Game.Sounds.PlaySound(sound, pitch, 1f, false);
        Host.RunSeconds(plays - 0.1f);
        Assert.True(Visible);
        Host.RunSeconds(0.2f);
        Assert.False(Visible);
    }

    [Fact]
    public void A_newer_line_replaces_the_words_and_a_stopped_line_takes_its_words_away()
    {
        StartGame();
        EnterMap(0);
        Game.Sounds!.PlaySound(SoundList.Radio_PromptJob1, 1f, 1f, false);
        Host.RunSeconds(0.5f);
        Game.Sounds.PlaySound(SoundList.Radio_AcceptJob1, 1f, 1f, false);
        Host.RunFrames(1);
        Assert.Equal(RadioLines.Of(SoundList.Radio_AcceptJob1)!.Subtitle, Shown);

        // Stopping the earlier line leaves the newer one's words alone.
        Game.Sounds.StopSound(SoundList.Radio_PromptJob1);
        Host.RunFrames(1);
        Assert.True(Visible);
        Game.Sounds.StopSound(SoundList.Radio_AcceptJob1);
        Host.RunFrames(1);
        Assert.False(Visible);
    }

    [Fact]
    public void The_setting_turns_subtitles_off_at_once_and_on_again_for_the_line_still_playing()
    {
        StartGame();
        EnterMap(0);
        Game.Sounds!.PlaySound(SoundList.Radio_Random2, 1f, 1f, false);
        Host.RunFrames(1);
        Assert.True(Visible);

        GameSettings.Instance!.SetSubtitles(false);
        Host.RunFrames(1);
        Assert.False(Visible);
        // The fallback is 1, so reading 0 proves the choice was really stored.
        Assert.Equal(0, Prefs.Store.GetInt(GameSettings.SubtitlesKey, 1));
        Game.Sounds.PlaySound(SoundList.Radio_Random1, 1f, 1f, false);
        Host.RunFrames(1);
        Assert.False(Visible);

        // This line began while subtitles were off, so seeing its words now shows that the current
        // line is followed even while hidden.
        GameSettings.Instance.SetSubtitles(true);
        Host.RunFrames(1);
        Assert.True(Visible);
        Assert.Equal(RadioLines.Of(SoundList.Radio_Random1)!.Subtitle, Shown);
    }

    [Fact]
    public void A_pause_holds_the_words_with_the_voice()
    {
        StartGame();
        EnterMap(0);
        Game.Sounds!.PlaySound(SoundList.Radio_OnScene1, 1f, 1f, false);
        Host.RunFrames(1);
        PressKey(Key.Escape);
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Pause, Top);
        float left = Subs.Remaining;
        Assert.True(left > 0);
        // Three seconds of host time pass, yet the remaining time must stay equal to three
        // decimals.
        Host.RunSeconds(3f);
        Assert.Equal(left, Subs.Remaining, 3);
        Click("ResumeButton");
        Host.RunFrames(2);
        Assert.True(Visible);
    }
}
