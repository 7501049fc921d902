/*
 * Pins the fire job's rules as input and output tables, with no game started. Time budget,
 * distance text, driving state and report text are checked through static calls on
 * FireMissionManager. Only the site draw needs an instance, since it reads the last played and
 * last offered ids.
 */
using Medivex.Missions.Fire;

namespace Medivex.Tests.Missions.Fire;

/// <summary>The fire job's tables: time budget, distance read-out, the brief's distance bands with their hysteresis.</summary>
public sealed class FireMissionRulesTests
{
    /// <summary>
    /// The rows fit 30 s + 10 s per fire + 0.045 s per unit, with distance capped at 2000: 500
    /// units and 2 fires give 30 + 20 + 22.5 = 72.5, and 3500 units count as 2000, so 30 + 20 + 90
    /// = 140.
    /// </summary>
    [Theory]
    // distance to the site, fires, seconds
    [InlineData(0f, 1, 40f)]
    [InlineData(0f, 4, 70f)]
    [InlineData(1000f, 4, 115f)]
    [InlineData(500f, 2, 72.5f)]
    [InlineData(2000f, 3, 150f)]
    [InlineData(3500f, 2, 140f)]
    public void TheBudgetGrowsWithDistanceUpToTwoThousandAndTenSecondsAFire(float distance, int fires, float seconds)
        => Assert.Equal(seconds, FireMissionManager.TimeBudget(distance, fires), 3);

    /// <summary>
    /// Below 1000 the tenths are cut, not rounded, so 999.96 reads 999.9m; from 1000 the value is
    /// rounded to whole metres, so 15020.6 reads 15021m.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0m")]
    [InlineData(245.34f, "245.3m")]
    [InlineData(75.05f, "75.0m")]
    [InlineData(999.96f, "999.9m")]
    [InlineData(1000f, "1000m")]
    [InlineData(1204.4f, "1204m")]
    [InlineData(15020.6f, "15021m")]
    public void DistanceReadsWithOneDecimalBelowAThousandAndNoneFromThere(float d, string text)
        => Assert.Equal(text, FireMissionManager.DistanceText(d));

    /// <summary>
    /// State 1 is left at the first distance for 2 (far) or 3 (near). Between 75 and 85 the state
    /// is kept, so 80 stays 2 or 3 depending on where it came from.
    /// </summary>
    [Theory]
    // state before, distance, state after, brief to the far band, brief to the near band
    [InlineData(1, 500f, 2, true, false)]
    [InlineData(1, 40f, 3, false, true)]
    [InlineData(2, 300f, 2, false, false)]
    [InlineData(2, 75f, 3, false, true)]
    [InlineData(3, 60f, 3, false, false)]
    [InlineData(3, 80f, 3, false, false)]
    [InlineData(3, 84.9f, 3, false, false)]
    [InlineData(3, 85f, 2, true, false)]
    [InlineData(2, 80f, 2, false, false)]
    public void TheBriefChangesToParkAtSeventyFiveAndBackOnlyFromEightyFive(int before, float d, int after, bool far, bool near)
    {
        Assert.Equal(after, FireMissionManager.NextDrivingState(before, d, out bool toFar, out bool toNear));
        Assert.Equal(far, toFar);
        Assert.Equal(near, toNear);
    }

    [Fact]
    public void DrivingToAndFroAroundEightyUnitsGivesTheParkBriefOnce()
    {
        int state = 1, nearBriefs = 0, farBriefs = 0;
        // 300 gives the far brief and 74 the near one; the later peak of 84 stays under 85, so
        // neither repeats.
        float[] path = { 300, 200, 90, 74, 78, 82, 76, 84, 79, 70, 83 };
        foreach (float d in path)
        {
            state = FireMissionManager.NextDrivingState(state, d, out bool far, out bool near);
            if (far) farBriefs++;
            if (near) nearBriefs++;
        }
        Assert.Equal(1, nearBriefs);
        Assert.Equal(1, farBriefs);
        Assert.Equal(3, state);
    }

    [Theory]
    // sites, last played, last offered
    [InlineData(6, 2, 4)]
    [InlineData(3, 0, 1)]
    [InlineData(2, 0, 1)]
    [InlineData(2, -1, 0)]
    [InlineData(1, 0, 0)]
    public void TheDrawNeverEndsAndAvoidsTheLastSitesWhereItCan(int sites, int played, int offered)
    {
        // The fixed seed makes the 200 draws repeatable.
        var m = new FireMissionManager { LastPlayedMissionId = played, LastPromptedMissionId = offered, Random = new Random(3) };
        for (int i = 0; i < 200; i++)
        {
            int id = m.DrawSite(sites);
            Assert.InRange(id, 0, sites - 1);
            // With two sites both ids can be avoided unless they cover both sites: played 0,
            // offered 1 leaves nothing, so only the offered one is barred. A single site must
            // simply be drawn again.
            if (sites > 2 || (sites == 2 && played != 1 - offered)) Assert.True(id != played && id != offered, $"drew {id}");
            else if (sites == 2) Assert.NotEqual(offered, id);
        }
    }

    [Theory]
    [InlineData(0, "[FFAA11]Calling all units![-] Office-block fire reported on Westhill Road.")]
    [InlineData(10, "[FFAA11]Calling all units![-] Vehicle fire reported on Raffles Road!")]
    [InlineData(11, "A fire has been reported! [FFAA11]All available units please respond![-]")]
    public void ReportsByJobId(int id, string text) => Assert.Equal(text, FireMissionManager.ReportText(id));
}
