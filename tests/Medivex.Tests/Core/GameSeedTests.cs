/*
 * Checks how the run's seed reaches the random generators of the managers. DrawsOf builds a whole
 * game without sounds, finds one generator through its manager's static Instance and returns eight
 * numbers from it, which the tests compare across seeds and managers. Its fixture is disposed
 * before the next game is built, since those instances are static.
 */
using Medivex.Content;
using Medivex.Core;
using Medivex.Missions.Ambulance;
using Medivex.Missions.Fire;
using Medivex.Traffic;
using Medivex.Vehicles;

namespace Medivex.Tests.Core;

/// <summary>
/// Every manager that draws at random draws from a generator of its own, seeded from the run's one seed: the same
/// seed gives each the same draws, another seed other draws, and no two managers share a sequence.
/// </summary>
[Collection("Game")]
public sealed class GameSeedTests
{
    /// <summary>
    /// Names a generator for DrawsOf to look up, because InlineData takes only constants. A new
    /// value needs an arm in that switch, an InlineData line and, if its generator is its own, a
    /// place in the array below.
    /// </summary>
    public enum Drawer { Traffic, Jobs, JobSites, FireJobs, Trailer, TrailerCargo }

    [Theory]
    [InlineData(Drawer.Traffic)]
    [InlineData(Drawer.Jobs)]
    [InlineData(Drawer.JobSites)]
    [InlineData(Drawer.FireJobs)]
    [InlineData(Drawer.Trailer)]
    [InlineData(Drawer.TrailerCargo)]
    public void Each_managers_draws_follow_the_run_seed(Drawer drawer)
    {
        var a = DrawsOf(drawer, seed: 11);
        Assert.Equal(a, DrawsOf(drawer, seed: 11));
        Assert.NotEqual(a, DrawsOf(drawer, seed: 12));
    }

    [Fact]
    public void No_two_managers_draw_the_same_sequence()
    {
        var seen = new Dictionary<string, Drawer>();
        // TrailerCargo is left out because it shares the trailer's generator and would repeat its
        // sequence.
        foreach (var drawer in new[] { Drawer.Traffic, Drawer.Jobs, Drawer.JobSites, Drawer.FireJobs, Drawer.Trailer })
        {
            string draws = string.Join(",", DrawsOf(drawer, seed: 11));
            Assert.False(seen.TryGetValue(draws, out var other), $"{drawer} draws what {other} draws");
            seen[draws] = drawer;
        }
    }

    /// <summary>
    /// Compares references, not numbers: a draw for the trailer also moves the cargo's sequence on.
    /// </summary>
    [Fact]
    public void The_trailer_and_its_cargo_share_one_generator()
    {
        using var fx = new EngineFixture();
        GameBuilder.Build(fx.Scene, new GameBuildOptions { WithSounds = false, Seed = 11 });
        var trailer = TrailerOf(VehicleManager.Instance!);
        Assert.All(trailer.ItemSpawnerGroups, g => Assert.All(g.ItemSpawners, s => Assert.Same(trailer.Random, s.Random)));
    }

    /// <summary>The first draws of one manager's generator in a game built with <paramref name="seed"/>.</summary>
    private static int[] DrawsOf(Drawer drawer, int seed)
    {
        using var fx = new EngineFixture();
        GameBuilder.Build(fx.Scene, new GameBuildOptions { WithSounds = false, Seed = seed });
        Random random = drawer switch
        {
            Drawer.Traffic => TrafficLaneManager.Instance!.Random,
            Drawer.Jobs => MissionController.Instance!.Random,
            Drawer.JobSites => AmbulanceMissionManager.Instance!.Random,
            Drawer.FireJobs => FireMissionManager.Instance!.Random,
            Drawer.Trailer => TrailerOf(VehicleManager.Instance!).Random,
            Drawer.TrailerCargo => TrailerOf(VehicleManager.Instance!).ItemSpawnerGroups[0].ItemSpawners[0].Random,
            _ => throw new ArgumentOutOfRangeException(nameof(drawer)),
        };
        // Drawing continues from wherever Build left the generator, so any draws made during the
        // build must be repeatable too.
        var draws = new int[8];
        for (int i = 0; i < draws.Length; i++) draws[i] = random.Next();
        return draws;
    }

    /// <summary>
    /// Returns the first trailer in list order and throws if there is none, so a changed vehicle
    /// list fails with a clear message.
    /// </summary>
    private static TrailerController TrailerOf(VehicleManager vehicles)
    {
        foreach (var v in vehicles.Vehicles)
            if (v.TrailerControl is TrailerController t) return t;
        throw new InvalidOperationException("no vehicle with a trailer");
    }
}
