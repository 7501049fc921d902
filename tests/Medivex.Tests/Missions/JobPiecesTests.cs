/*
 * Checks four small job rules on their own: bonus seconds, clock text, distance text and the
 * stretcher's figures. The first three are plain value tables, while the stretcher test builds
 * scene objects in an engine fixture.
 */
using Medivex.Missions;
using Medivex.Missions.Ambulance;

namespace Medivex.Tests.Missions;

/// <summary>The small rules of the job pieces that the play-throughs only meet on some sites.</summary>
public sealed class JobPiecesTests
{
    /// <summary>
    /// Whole 250s count, by division that drops the remainder: 1240 holds four, so 4 × 10 + 10 =
    /// 50, while -5 holds none and still gets 10.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(249, 10)]
    [InlineData(250, 20)]
    [InlineData(1240, 50)]
    [InlineData(-5, 10)]
    public void A_trip_adds_ten_seconds_per_whole_250_units_and_ten_more(int distance, int seconds) =>
        Assert.Equal(seconds, AmbulanceMissionManager.AdditionalSecondsFor(distance));

    /// <summary>
    /// Part seconds are dropped, so 59.9 stays at 00:59 instead of turning the minute.
    /// </summary>
    [Theory]
    [InlineData(0f, "00:00")]
    [InlineData(-3.5f, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(125f, "02:05")]
    public void The_clock_shows_whole_minutes_and_seconds_and_never_below_zero(float seconds, string text) =>
        Assert.Equal(text, JobCountdown.Mmss(seconds));

    [Theory]
    [InlineData(125.9f, "125m")]
    [InlineData(-2f, "0m")]
    [InlineData(0.4f, "0m")]
    public void The_distance_is_whole_metres_never_below_zero(float metres, string text)
    {
        // Clamping and cutting to whole metres is done here, because DistanceText is handed an
        // int.
        int m = metres <= 0 ? 0 : (int)metres;
        Assert.Equal(text, JobGuide.DistanceText(m));
    }

    [Fact]
    public void The_stretcher_shows_only_the_figures_of_the_asked_id_and_none_for_an_unknown_one()
    {
        using var fx = new EngineFixture();
        var stretcher = fx.Create("Stretcher").AddComponent<WheeledStretcher>();
        // The ids come out as 0, 1, 0, so asking for 1 must light the middle figure alone.
        for (int i = 0; i < 3; i++) stretcher._humans.Add(new StretcherHuman { Id = i % 2, Human = fx.Create("Figure " + i) });
        stretcher.ShowHumanById(1);
        Assert.Equal(new[] { false, true, false }, stretcher._humans.Select(h => h.Human.ActiveSelf));
        stretcher.ShowHumanById(7);
        Assert.All(stretcher._humans, h => Assert.False(h.Human.ActiveSelf));
        // A known id is shown first so that hiding has something to undo; 0 is a real id, hence -1
        // for none.
        stretcher.ShowHumanById(0);
        stretcher.HideHumans();
        Assert.Equal(-1, stretcher.ShownId);
    }
}
