using Medivex.Engine.Ui;
using Medivex.Tests.PlayThrough;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>The comment a hit driver shouts, on the in-game screen of the real game.</summary>
public sealed class AngryCommentTests : GameTestBase
{
    [Fact]
    public void Hitting_traffic_brings_a_comment_for_five_seconds_first_after_thirty_then_twenty_apart()
    {
        StartGame();
        EnterMap(0);
        var vehicles = VehicleManager.Instance!;
        var comment = vehicles.AngryComment!;
        var label = comment.GetComponent<AngryCommentText>()!.Label!;
        float t = 0;
        void RunTo(float seconds) { Host.RunSeconds(seconds - t); t = seconds; }
        // What a traffic car the player's vehicle knocks off its lane reports.
        void Hit(float at) { RunTo(at); vehicles.PlayerCollisionRegistered(); Host.RunFrames(1); }

        Hit(10f);
        Assert.False(comment.ActiveInHierarchy, "a comment within the first 30 s of play");

        Hit(30.5f);
        Assert.True(comment.ActiveInHierarchy, "no comment for a hit after 30 s");
        Assert.Equal(AngryCommentText.Lines[0], label.Text);

        Hit(33f); // still up: the same comment, not restarted
        RunTo(35.2f);
        Assert.True(comment.ActiveInHierarchy, "the comment went before its 5 s");
        RunTo(35.9f);
        Assert.False(comment.ActiveInHierarchy, "the comment stayed past 5 s");

        Hit(54.5f); // under 20 s since it went
        Assert.False(comment.ActiveInHierarchy, "a second comment under 20 s after the first went");

        Hit(56.5f);
        Assert.True(comment.ActiveInHierarchy, "no comment 20 s after the last one went");
        Assert.Equal(AngryCommentText.Lines[1], label.Text);
    }
}
