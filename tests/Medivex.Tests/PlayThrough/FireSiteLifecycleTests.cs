/*
 * Checks how a fire site and its props behave in the running game: lighting, the delayed reset,
 * flames touching the player, the bursting gas bottle and breakable crates. Each test enters a map
 * with the fire engine, takes a site by map and index, and calls SpawnFires itself, so no job is
 * running. Vehicles and the player are then placed directly and frames are run to let the site,
 * particles and physics respond. DespawnFires only asks for the site to be taken away; the fire
 * engine's distance decides when that happens.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>A fire site in the running game: lit, left as it is nearby, reset once the fire engine is far away; its props.</summary>
public sealed class FireSiteLifecycleTests : FireTestBase
{
    [Fact]
    public void AFinishedSiteStaysAsItIsWithinThreeHundredUnitsAndIsResetBeyond()
    {
        EnterWithFireEngine(0);
        var site = Site(0, 2);
        Assert.False(site.SceneObject.ActiveSelf);
        site.SpawnFires();
        Assert.True(site.IsActive && site.SceneObject.ActiveInHierarchy);
        Host.RunSeconds(1f);
        Assert.All(site.Fires, f => Assert.True(f.FireMain!.ParticleCount > 0, "every fire burns"));
        var out1 = site.Fires[0];
        // The extra hundredth of a second makes sure that rounding does not leave a trace of
        // health and the fire still burning.
        out1.ApplyWater(out1.Difficulty * FireHandler.SecondsPerHealth + 0.01f);
        Assert.True(out1.IsFireExtinguished);
        site.DespawnFires();

        // Being of length one, this direction makes the factors 200 and 320 below real distances
        // from the site's median position, on either side of the 300 limit. The 5 units of height
        // hardly count: 200 becomes about 200.06.
        var away = Vector3.Normalize(new Vector3(1, 0, 0.3f));
        var vm = VehicleManager.Instance!;
        vm.SpawnVehicle(vm.GetActiveVehicle(), site.MedianPosition + away * 200f + new Vector3(0, 5, 0), Quaternion.Identity);
        Host.RunFrames(30);
        Assert.True(site.IsActive, "200 units away the site stays");
        Assert.True(out1.IsFireExtinguished, "and the fire that was put out stays out");
        Assert.False(site.Fires[1].IsFireExtinguished);

        vm.SpawnVehicle(vm.GetActiveVehicle(), site.MedianPosition + away * 320f + new Vector3(0, 5, 0), Quaternion.Identity);
        Host.RunFrames(11);
        Assert.False(site.IsActive);
        Assert.False(site.SceneObject.ActiveSelf);
        Assert.False(site.WantDespawn);
        // The reset gives back full health, equal to the difficulty, to the fire that was put out
        // as well, so the site can be lit afresh.
        Assert.All(site.Fires, f => Assert.Equal(f.Difficulty, f.FireHealth));
        Assert.False(out1.IsFireExtinguished);
    }

    [Fact]
    public void FlamesTouchTheWalkingPlayerOnlyWhenTheyStandInTheFire()
    {
        EnterWithFireEngine(0);
        var site = Site(0, 1);
        site.SpawnFires();
        var fire = site.Fires[0];
        // The walking player is not active in the scene while the engine is driven, so the search
        // is made with the flag set; the same detector then counts through both stands.
        var detector = Manager.Player!.SceneObject.GetComponentInChildren<FireCollisionDetector>(true)!;
        ParkAt(fire.Transform.Position + new Vector3(14, 0, 0), Vector3.UnitX);
        GetOut();
        // Eight units off: the flames do not reach.
        StandAndAim(fire.Transform.Position + new Vector3(8, 0, 0), fire.Transform.Position);
        Host.RunSeconds(2f);
        Assert.Equal(0, detector.Touches);
        // In the fire: the flames report the contact to the player's body.
        StandAndAim(fire.Transform.Position + new Vector3(0.3f, 0, 0), fire.Transform.Position + new Vector3(5, 0, 0));
        Host.RunSeconds(2f);
        // Two seconds are 120 frames. Asking for more than 10 touches allows for the frames in
        // which no flame particle meets the body.
        Assert.True(detector.Touches > 10, $"{detector.Touches} frames of flames on the player");
    }

    [Fact]
    public void TheGasBottleAtTheFirstSiteBurstsEveryTwoSecondsWhileTheSiteBurns()
    {
        EnterWithFireEngine(1);
        var site = Site(1, 0);
        site.SpawnFires();
        var burst = site.SceneObject.GetComponentInChildren<ResetExplosion>()!;
        // With a burst every two seconds, 4.5 s holds those at 2 and 4 s and stops well short of
        // the one at 6 s, so the count of 2 does not hang on a single frame.
        Host.RunSeconds(4.5f);
        Assert.NotNull(burst.Explosion);
        Assert.Equal(2, burst.Plays);
        Assert.True(burst.Explosion!.ParticleCount > 0);
    }

    [Theory]
    // impulse per step time of the hit, whether the crates break
    [InlineData(4999f, false)]
    [InlineData(5000f, true)]
    [InlineData(20000f, true)]
    public void CratesBreakOnlyUnderAHardEnoughHitAndOnce(float force, bool breaks)
    {
        EnterWithFireEngine(0);
        var site = Site(0, 0);
        site.SpawnFires();
        Host.RunFrames(2);
        var crates = site.Props[0];
        crates.OnHit(force);
        // The limit counts as a break: 5000 smashes the crates and 4999 leaves them whole, with
        // the original still shown and no gib object made.
        Assert.Equal(breaks, crates.IsSmashed);
        Assert.Equal(!breaks, crates.OriginalObject!.ActiveSelf);
        Assert.Equal(breaks, crates.GibObject != null);
        if (!breaks) return;
        var first = crates.GibObject;
        // A second hit on smashed crates must keep the same gib object; a new one would leave two
        // sets of planks lying about.
        crates.OnHit(force);
        Assert.Same(first, crates.GibObject);
        Host.RunSeconds(1f);
        // The planks are loose bodies that fall to the ground.
        var planks = first!.GetComponent<GibPhysicsHandler>()!.Planks;
        Assert.All(planks, p => Assert.True(p.Transform.Position.Y < crates.Transform.Position.Y + 1f));
        // Repair undoes the whole smash: the flag clears, the original shows again, and the gib
        // object and its planks are destroyed. The planks are checked one by one because they move
        // as bodies of their own.
        crates.RepairObject();
        Host.RunFrames(1);
        Assert.False(crates.IsSmashed);
        Assert.True(crates.OriginalObject.ActiveSelf);
        Assert.True(first.IsDestroyed);
        Assert.All(planks, p => Assert.True(p.IsDestroyed));
    }

    [Fact]
    public void DrivingTheFireEngineIntoCratesSmashesThem()
    {
        EnterWithFireEngine(0);
        var site = Site(0, 0);
        site.SpawnFires();
        var crates = site.Props[0];
        var at = crates.Transform.Position;
        var vm = VehicleManager.Instance!;
        var truck = vm.GetActiveVehicle()!;
        // The truck starts 14 units short of the crates and faces them along X. At 16 units a
        // second it needs under a second, about 53 frames, so the limit of 120 leaves room for
        // slowing down.
        var from = at + new Vector3(-14, 0.8f, 0);
        vm.SpawnVehicle(truck, from, MathUtil.LookRotation(Vector3.UnitX, Vector3.UnitY));
        Host.RunFrames(2);
        truck.SelfRigidbody!.Velocity = new Vector3(16, 0, 0);
        RunUntil(() => crates.IsSmashed, 120, "the crates to break under the fire engine");
    }
}
