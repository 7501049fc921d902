/*
 * Checks timed messages, driving labels and the pop-up window against a booted game. Both classes
 * boot a SpineFixture in the constructor and dispose it afterwards; xUnit builds a new instance
 * for each test, so no message, label or pop-up carries over. A test typically sets a screen or
 * the vehicle's state, calls a manager, runs a set number of frames and reads the manager's public
 * state. The screen on top matters, since the per-frame updates of messages and labels happen only
 * in game. The shared collection name keeps the two classes from running in parallel.
 */
using Medivex.Core;
using Medivex.Tests.Core;
using Medivex.Ui;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Ui;

[Collection("Game")]
public sealed class IngameMessageTests : IDisposable
{
    // Tenth-of-a-second frames keep the timeline arithmetic easy to follow.
    private readonly SpineFixture fx = new(frameSeconds: 0.1f);

    public IngameMessageTests()
    {
        fx.Boot();
        // Boot leaves the menu on top, and under it the message timeline would stand still.
        fx.Screens.SetScreen(Ingame, true);
    }

    public void Dispose() => fx.Dispose();

    private IngameMessageManager Messages => fx.Messages;

    [Fact]
    public void A_message_fades_in_stays_and_fades_out_then_the_next_starts_the_same_frame()
    {
        // The arguments are the text, the display time, the fade time and whether to force it. The
        // fade-in counts within the display time and the fade-out follows it, so this message
        // lasts 5 + 1 = 6 s, about 60 frames of 0.1 s.
        Messages.ShowMessage("First", 5, 1, false);
        Messages.ShowMessage("Second", 2, 0.5f, false);
        Assert.Equal("First", Messages.MessageText);
        Assert.Equal(0f, Messages.ContainerAlpha);

        // Five frames are 0.5 s, half of the 1 s fade-in, hence alpha 0.5.
        fx.Host.RunFrames(5);
        Assert.Equal(0.5f, Messages.ContainerAlpha, 3);
        fx.Host.RunFrames(5);
        Assert.Equal(1f, Messages.ContainerAlpha, 3);
        fx.Host.RunFrames(40);
        Assert.Equal(1f, Messages.ContainerAlpha, 3); // full until second 5
        // Frame 55 is 5.5 s, half-way through the fade-out. The summed frame times can have
        // drifted by now, so only two decimals are compared.
        fx.Host.RunFrames(5);
        Assert.Equal(0.5f, Messages.ContainerAlpha, 2);
        // Six seconds in (give or take the summed frame times), the queued one takes over in the very
        // frame the first one ends: no frame without a visible message.
        int frames = 55;
        // The cap of 62 ends the loop if the first message never goes, and the range check below
        // then fails.
        while (Messages.MessageText == "First" && frames < 62)
        {
            Assert.True(Messages.IsMessageVisible);
            fx.Host.RunFrames(1);
            frames++;
        }
        Assert.InRange(frames, 60, 61);
        Assert.Equal("Second", Messages.MessageText);
        Assert.True(Messages.IsMessageVisible);
        // The new message starts its own timeline in the takeover frame, so it counts as visible
        // while its alpha is still 0.
        Assert.Equal(0f, Messages.ContainerAlpha);
        Assert.Equal(2f, Messages.ActiveMessageFadeTime);
        Assert.Equal(0.5f, Messages.FadeInOutTime);
        Assert.Empty(Messages.MessageQueue);
    }

    [Fact]
    public void The_same_text_waits_in_the_queue_only_once()
    {
        Messages.ShowMessage("Now", 1, 0.5f, false);
        for (int i = 0; i < 3; i++) Messages.ShowMessage("Later", 1, 0.5f, false);
        Messages.ShowMessage("Now", 1, 0.5f, false); // the visible text is not in the queue, so it may wait
        Assert.Equal(new[] { "Later", "Now" }, Messages.MessageQueue.ConvertAll(m => m.Message));

        // Each message takes 1 + 0.5 = 1.5 s, so 15 frames move the queue on by one.
        fx.Host.RunFrames(15);
        Assert.Equal("Later", Messages.MessageText);
        fx.Host.RunFrames(15);
        Assert.Equal("Now", Messages.MessageText);
        fx.Host.RunFrames(15);
        Assert.False(Messages.IsMessageVisible);
        // The text outlives its message; only IsMessageVisible tells that it is over.
        Assert.Equal("Now", Messages.MessageText);
    }

    [Fact]
    public void A_forced_message_restarts_the_timeline_and_the_replaced_one_is_gone()
    {
        Messages.ShowMessage("Old", 5, 1, false);
        // Two seconds in, "Old" is at full alpha, so the zero below can only come from the
        // restart.
        fx.Host.RunFrames(20);
        Messages.ShowMessage("Urgent", 3, 0.5f, true);
        Assert.Equal("Urgent", Messages.MessageText);
        Assert.Equal(0f, Messages.ContainerAlpha);
        Assert.Equal(0f, Messages.ActiveMessageDisplayTime);
        Assert.Equal(3f, Messages.ActiveMessageFadeTime);
        Assert.Equal(0.5f, Messages.FadeInOutTime);

        // The message needs 3 + 0.5 s, or 35 frames; one more leaves room for rounding in the
        // summed frame times.
        fx.Host.RunFrames(36);
        Assert.False(Messages.IsMessageVisible);
        Assert.Equal("Urgent", Messages.MessageText); // "Old" never came back
        Assert.Empty(Messages.MessageQueue);
    }

    [Fact]
    public void The_timeline_stands_still_under_other_screens()
    {
        fx.Screens.SetScreen(Pause, true);
        // A message requested under another screen is taken up at once and counts as visible, but
        // its alpha and display time wait at zero.
        Messages.ShowMessage("While paused", 5, 1, false);
        Assert.True(Messages.IsMessageVisible);
        fx.Host.RunFrames(30);
        Assert.Equal(0f, Messages.ContainerAlpha);
        Assert.Equal(0f, Messages.ActiveMessageDisplayTime);

        fx.Screens.SetScreen(Ingame, true);
        // Half a second gives half of the 1 s fade-in, so none of the 3 s spent under Pause was
        // counted.
        fx.Host.RunFrames(5);
        Assert.Equal(0.5f, Messages.ContainerAlpha, 3);
    }

    [Fact]
    public void Nothing_happens_before_the_first_message()
    {
        fx.Host.RunFrames(10);
        Assert.False(Messages.IsMessageVisible);
        Assert.Equal(0f, Messages.ContainerAlpha);
        Assert.Equal("", Messages.MessageText);
        Assert.Equal(0f, Messages.ActiveMessageDisplayTime);
    }
}

[Collection("Game")]
public sealed class LabelAndPopupTests : IDisposable
{
    private readonly SpineFixture fx = new();

    public LabelAndPopupTests() => fx.Boot();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The speed loses its sign, so -47.6 reads 48. Exact halves go to the even neighbour: 2.5
    /// gives 2 and 3.5 gives 4.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-47.6f, 48)]
    [InlineData(0.49f, 0)]
    public void Speed_label_shows_whole_mph_halves_to_even(float mph, int shown)
    {
        fx.Screens.SetScreen(Ingame, true);
        fx.Vehicles!.Speed = mph;
        fx.Host.RunFrames(1);
        Assert.Equal($"[b]Speed:[/b] {shown} mph", fx.Labels.SpeedText);
    }

    [Fact]
    public void Speed_texts_are_made_once_per_whole_mph_so_driving_up_and_down_allocates_nothing()
    {
        fx.Screens.SetScreen(Ingame, true);
        // This first climb makes the text for each speed from 0 to 90, so the measured passes need
        // only reuse them.
        for (int mph = 0; mph <= 90; mph++) Show(mph);
        string top = fx.Labels.SpeedText;

        // The counter covers this thread alone, and the asserts wait until after the second
        // reading so that their own allocations stay out of it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int mph = 90; mph >= 0; mph--) Show(mph);
            for (int mph = 0; mph <= 90; mph++) Show(mph);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal("[b]Speed:[/b] 90 mph", fx.Labels.SpeedText);
        // Reference equality shows that the text for 90 was reused, not built again with the same
        // content.
        Assert.Same(top, fx.Labels.SpeedText);
        Assert.Same(top, fx.Labels.SpeedLabel!.Text);
    }

    /// <summary>
    /// Calls the label directly instead of running a frame, so the measurement leaves out the rest
    /// of the game loop. The empty text asks for the label's own value; a non-empty one would be
    /// shown as given.
    /// </summary>
    private void Show(float mph)
    {
        fx.Vehicles!.Speed = mph;
        fx.Labels.UpdateLabel(IngameLabelManager.LabelType.Speed, "");
    }

    [Fact]
    public void Labels_follow_only_in_game_and_forced_texts_win()
    {
        fx.Vehicles!.Speed = 30;
        fx.Host.RunFrames(1);
        Assert.Equal("", fx.Labels.SpeedText); // the menu is on top

        fx.Screens.SetScreen(Ingame, true);
        fx.Host.RunFrames(1);
        Assert.Equal("[b]Speed:[/b] 30 mph", fx.Labels.SpeedText);
        // A given text holds only until the next in-game frame writes the speed over it.
        fx.Labels.UpdateLabel(IngameLabelManager.LabelType.Speed, "Parked");
        Assert.Equal("Parked", fx.Labels.SpeedText);
        fx.Host.RunFrames(1);
        Assert.Equal("[b]Speed:[/b] 30 mph", fx.Labels.SpeedText);
        Assert.Equal("[b]Speed:[/b] 30 mph", fx.Labels.SpeedLabel!.Text);

        var label = fx.Labels.SpeedLabel;
        fx.Labels.SpeedLabel = null; // an absent label is simply not refreshed
        // The new speed would show if a refresh took place; the text staying at 30 proves it was
        // skipped.
        fx.Vehicles.Speed = 50;
        fx.Host.RunFrames(1);
        Assert.Equal("[b]Speed:[/b] 30 mph", fx.Labels.SpeedText);
        fx.Labels.SpeedLabel = label;

        fx.Vehicles.Siren = SirenTypes.Yelp;
        fx.Host.RunFrames(1);
        Assert.Equal("", fx.Labels.SirenText); // manual by default: waits for the siren change call
        fx.Labels.UpdateLabel(IngameLabelManager.LabelType.Siren, "");
        Assert.Equal("Yelp", fx.Labels.SirenText);
        fx.Labels.UpdateLabel((IngameLabelManager.LabelType)7, "x");
        Assert.Equal("Yelp", fx.Labels.SirenText);
    }

    [Fact]
    public void One_button_pop_up_runs_its_action_before_closing_and_restores_the_banner()
    {
        // Starts false, so true afterwards proves both that the action ran and that the pop-up was
        // still open at that moment.
        bool openWhenRun = false;
        fx.Popup.ShowMessage("Title", "Body", () => openWhenRun = fx.Popup.IsOpen, "Got it");
        Assert.True(fx.Popup.IsOpen);
        Assert.True(fx.Popup.OkContainer!.ActiveSelf);
        Assert.False(fx.Popup.YesContainer!.ActiveSelf);
        Assert.False(fx.Popup.NoContainer!.ActiveSelf);
        Assert.Equal("Got it", fx.Popup.OkCaption);

        // The single button shares the yes handler, and closing also drops the stored action.
        fx.Popup.OnYesClick();
        Assert.True(openWhenRun);
        Assert.False(fx.Popup.IsOpen);
        Assert.Null(fx.Popup.StoredYesFunction);
        // Leaves out banner loads, so that the hide on opening and the show on closing remain, in
        // that order.
        var banner = fx.Ads.Requests.ConvertAll(r => r.ToString()).FindAll(r => r.Contains("Banner(") && !r.StartsWith("Load"));
        Assert.Equal(new[] { "HideBanner(True)", "ShowBanner(False)" }, banner);
    }

    [Fact]
    public void Question_pop_up_runs_the_chosen_action_only()
    {
        int yes = 0, no = 0;
        // Two actions turn the pop-up into a question, and without captions its buttons read Yes
        // and No.
        fx.Popup.ShowMessage("Q", "Sure?", () => yes++, () => no++);
        Assert.Equal(("Yes", "No"), (fx.Popup.YesCaption, fx.Popup.NoCaption));
        Assert.True(fx.Popup.YesContainer!.ActiveSelf);
        Assert.False(fx.Popup.OkContainer!.ActiveSelf);
        fx.Popup.OnNoClick();
        Assert.Equal((0, 1), (yes, no));

        fx.Popup.ShowQuestionMessage("Q", "Sure?", null, null, "Go", "Stay");
        fx.Popup.OnYesClick(); // absent actions only close
        Assert.False(fx.Popup.IsOpen);
    }

    [Fact]
    public void A_new_pop_up_replaces_texts_and_yes_action()
    {
        // Unlike messages, pop-ups do not queue: the second call drops the first action, which
        // then never runs.
        int first = 0, second = 0;
        fx.Popup.ShowMessage("A", "a", () => first++);
        fx.Popup.ShowMessage("B", "b", () => second++);
        Assert.Equal("B", fx.Popup.Title);
        fx.Popup.OnYesClick();
        Assert.Equal((0, 1), (first, second));
    }
}
