/*
 * Plays job offers through on a built city, checking when they come and in what order, then how
 * they are answered. Both tests start the game, enter map 1 and let WaitForOffer step frames until
 * the controller reports an offer. The wait for the next offer runs from the moment the last one
 * was declined, so each decline is followed by another wait. The device test declines one offer
 * and accepts the next with the same device, then checks the HUD against the accepted mission.
 */
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Ui;

namespace Medivex.Tests.PlayThrough;

/// <summary>Job offers in a real city: when they come, and answering them with keys, mouse and pad.</summary>
public sealed class JobOfferPlayThroughTests : GameTestBase
{
    public JobOfferPlayThroughTests() : base(withMaps: true) { }

    private MissionController Jobs => Game.Missions!.Controller;

    /// <summary>
    /// Turns seconds into a frame limit at 60 frames a second plus two spare, so 21 seconds allows
    /// 1262 frames. Callers pass slightly more than the expected delay, so a late offer fails here,
    /// while the timing test's InRange checks catch an early one.
    /// </summary>
    private void WaitForOffer(float seconds)
    {
        RunUntil(() => Jobs.IsOfferShown, (int)(seconds * 60) + 2, "a job offer");
    }

    [Fact]
    public void The_first_offer_comes_after_20_seconds_later_ones_30_after_declining_and_an_unanswered_offer_stays()
    {
        StartGame();
        float pressed = Time.TimeSinceStart;
        EnterMap(1);
        WaitForOffer(21f);
        // Counted from the map's button; the level entry runs inside those 20 seconds.
        Assert.InRange(Time.TimeSinceStart - pressed, 19.9f, 20.2f);
        var first = Jobs.CurrentMission!;
        Assert.Equal(first.objective, Game.Missions!.Hud.Offer.Text.Text);

        // Unanswered, it stays up (well past the 30 seconds to the next one).
        Host.RunSeconds(35f);
        Assert.True(Jobs.IsOfferShown);

        // With an offer up, Escape answers the offer; Ingame still being on top shows that the
        // same press did not also open the pause menu.
        PressKey(Key.Escape);
        Assert.False(Jobs.IsOfferShown);
        Assert.Equal(ScreenManager.ScreenType.Ingame, Top);
        float declined = Time.TimeSinceStart;
        WaitForOffer(31f);
        Assert.InRange(Time.TimeSinceStart - declined, 29.9f, 30.1f);

        // Four jobs in a shuffled order that then repeats: the declined first one is back after the other three.
        var seen = new List<Mission> { first, Jobs.CurrentMission! };
        // Two offers are already in the list, so three more make five: indexes 0 to 3 are one full
        // round and index 4 starts the next.
        for (int i = 0; i < 3; i++)
        {
            PressKey(Key.Escape);
            WaitForOffer(30.5f);
            seen.Add(Jobs.CurrentMission!);
        }
        Assert.Equal(4, seen.Take(4).Distinct().Count());
        Assert.Same(first, seen[4]);
        // Compares in sequence, so the offers must follow the controller's own list order and not
        // merely hold the same four jobs.
        Assert.Equal(seen.Take(4), Jobs.MissionsToDo);
    }

    public enum Way { Key, Mouse, Xbox, SonyBack }

    [Theory]
    [InlineData(Way.Key)]
    [InlineData(Way.Mouse)]
    [InlineData(Way.Xbox)]
    [InlineData(Way.SonyBack)]
    public void An_offer_is_declined_and_the_next_accepted_with_each_device(Way way)
    {
        StartGame();
        if (way is Way.Xbox) Keys.ConnectController(0, "Xbox Wireless Controller");
        if (way is Way.SonyBack) Keys.ConnectController(0, "PLAYSTATION(R)3 Controller");
        EnterMap(1);
        WaitForOffer(21f);
        var accept = Game.Missions!.AcceptButton.SceneObject.GetComponentInChildren<ControllerPrompt>()!;
        var decline = Game.Missions.DeclineButton.SceneObject.GetComponentInChildren<ControllerPrompt>()!;
        // Read before any answer is given, while the prompts still belong to the visible offer.
        string acceptCaption = accept.SelfLabel!.Text, declineCaption = decline.SelfLabel!.Text;

        switch (way)
        {
            case Way.Key:
                Assert.Equal("Accept [[c]LSHIFT[/c]]", acceptCaption);
                Assert.Equal("Decline [[c]ESC[/c]]", declineCaption);
                PressKey(Key.Escape);
                break;
            case Way.Mouse:
                Click("DeclineMissionButton");
                break;
            case Way.Xbox:
                Assert.Equal("Accept [[c]LB[/c]]", acceptCaption);
                Assert.Equal("Decline [[c]RB[/c]]", declineCaption);
                TapPad(ControllerButton.RightBumper);
                break;
            case Way.SonyBack:
                // The caption names RB, yet the decline is made with Select, so this case proves a
                // second pad button that the prompt does not mention.
                Assert.Equal("Decline [[c]RB[/c]]", declineCaption);
                TapPad(ControllerButton.Select);
                break;
        }
        Assert.False(Jobs.IsOfferShown);
        Assert.False(Jobs.IsInMission);
        Assert.Equal(ScreenManager.ScreenType.Ingame, Top);

        WaitForOffer(31f);
        var mission = Jobs.CurrentMission!;
        switch (way)
        {
            case Way.Key: PressKey(Key.LeftShift); break;
            case Way.Mouse: Click("AcceptMissionButton"); break;
            default: TapPad(ControllerButton.LeftBumper); break;
        }
        Assert.False(Jobs.IsOfferShown);
        Assert.True(Jobs.IsInMission);
        var hud = Game.Missions.Hud;
        Assert.True(hud.Countdown.IsShown && hud.Guide.IsShown && hud.Brief.IsShown);
        Assert.Equal(mission.objective, hud.Brief.Current);
        // The cast drops the fraction, so this holds only while the countdown has not yet fallen
        // below the full duration.
        Assert.Equal(Jobs.RunDurationInSeconds, (int)hud.Countdown.Seconds);
        Assert.Matches(@"^\d+m$", hud.Guide.DistanceLabel.Text);
        Assert.Same(Game.Missions.Sites.CurrentMissionObject!.Destination, Jobs.MissionTarget);
    }

    private void TapPad(ControllerButton button)
    {
        // The tap is only queued input until a frame runs, so callers can check its effect
        // straight after this returns.
        Keys.TapButton(0, button);
        Host.RunFrames(1);
    }
}
