using System.Numerics;
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>Fires and the hose in the real game: lit sites, water from the hose on foot, steam, the water tank.</summary>
public sealed class FirePlayThroughTests : FireTestBase
{
    private void GetOutBy(FireGroupHandler site, FireHandler fire, float distance)
    {
        var stand = StandPoint(site, fire, distance);
        ParkAt(stand + Vector3.Normalize(stand - fire.Transform.Position) * 6f, fire.Transform.Position - stand);
        GetOut();
        StandAndAim(stand, fire.Transform.Position + new Vector3(0, 1.2f, 0));
    }

    [Fact]
    public void AFireOfDifficultyOneUnderSteadyWaterGoesOutInAboutThreeSecondsWhileOneNoWaterReachesBurnsOn()
    {
        EnterWithFireEngine(0);
        var site = Site(0, 0);
        site.SpawnFires();
        Host.RunFrames(5);
        var target = site.Fires.Find(f => f.Difficulty == 1f)!;
        var untouched = site.Fires.Find(f => f != target)!;
        GetOutBy(site, target, 9f);
        float flames = target.FireMain!.EmissionRate;

        PressKey(Medivex.Engine.Key.Q);
        Assert.True(Hose.IsHoseOn, "Q on foot with the fire engine turns the water on");
        RunUntil(() => target.FireHealth < 1f, 120, "the water to reach the fire");
        int hitFrame = Time.FrameCount;
        float halfway = float.NaN;
        RunUntil(() =>
        {
            Aim(target.Transform.Position + new Vector3(0, 1.2f, 0));
            if (float.IsNaN(halfway) && target.FireHealth <= 0.5f) halfway = target.FireMain!.EmissionRate;
            return target.IsFireExtinguished;
        }, 600, "the fire to go out");
        float seconds = (Time.FrameCount - hitFrame) / 60f;

        // Health falls by a third a second of water: about 3 s, a little more for frames the jet wavers off.
        Assert.InRange(seconds, 2.9f, 3.6f);
        // The flames burned in proportion to health on the way, and stop at the end.
        Assert.Equal(flames * 0.5f, halfway, flames * 0.03f);
        Assert.Equal(0f, target.FireMain!.EmissionRate);
        Assert.False(target.OwnCollider!.Enabled);
        Assert.True(WaterHandler.SteamParticles!.ParticleCount > 0, "water on the fire made steam");
        // The other fire got no water and burns at full strength.
        Assert.False(untouched.IsFireExtinguished);
        Assert.Equal(untouched.Difficulty, untouched.FireHealth);
        Assert.False(site.IsAllFiresExtinguished());

        // Water on the fire that is out goes through to the ground: puddles, no more health to lose.
        Host.RunSeconds(1f);
        Assert.Equal(0f, target.FireHealth);
        Assert.True(WaterHandler.GroundPuddle!.ParticleCount > 0);
    }

    [Fact]
    public void TheHoseSpraysOnlyOnFootWithTheFireEngineAndDrainsItsTankBesideTheFuelGauge()
    {
        EnterWithFireEngine(0);
        var fuel = FuelManager.Instance!;
        Assert.True(fuel.WaterContainer!.ActiveInHierarchy, "the water gauge shows with the fire engine");
        Assert.Equal("100%", fuel.WaterbarValueLabel!.Text);

        PressKey(Medivex.Engine.Key.Q);
        Assert.False(Hose.IsHoseOn, "in the vehicle Q is the siren, not the hose");
        // The fire engine carries a siren: Q sounds it, and no "no siren" pop-up comes up.
        Assert.Equal(Medivex.Core.SirenTypes.Stinger, VehicleManager.Instance!.ActiveSirenType);
        Assert.True(VehicleManager.Instance.GetActiveVehicle()!.Siren!.SirenActive, "the fire engine's lights flash with its siren");
        Assert.Null(FindWidget("Popup/OkButton"));
        var site = Site(0, 1);
        GetOutBy(site, site.Fires[0], 10f);
        PressKey(Medivex.Engine.Key.Q);
        Assert.True(Hose.IsHoseOn);
        Host.RunSeconds(5f);
        Assert.True(Hose.Water!.ParticleCount > 100, $"{Hose.Water.ParticleCount} drops in the air");
        // A quarter of the tank for five seconds of water.
        Assert.Equal(fuel.GetMaxWater() * 0.75f, fuel.RemainingWater, fuel.GetMaxWater() * 0.02f);
        Assert.Equal("75%", fuel.WaterbarValueLabel.Text);
        PressKey(Medivex.Engine.Key.Q);
        Assert.False(Hose.IsHoseOn);
        float left = fuel.RemainingWater;
        Host.RunSeconds(1f);
        Assert.Equal(left, fuel.RemainingWater);
        Host.RunSeconds(2f);
        Assert.Equal(0, Hose.Water.ParticleCount);
    }

    [Fact]
    public void RunningDryBringsUpTheOutOfWaterScreenAndTheRefillTakesThePlayerBack()
    {
        EnterWithFireEngine(1);
        var site = Site(1, 0);
        GetOutBy(site, site.Fires[0], 10f);
        var fuel = FuelManager.Instance!;
        fuel.SetWater(fuel.GetMaxWater() * 0.05f); // one second of water left
        PressKey(Medivex.Engine.Key.Q);
        RunUntil(() => Top == Medivex.Ui.ScreenManager.ScreenType.OutOfWater, 120, "the out-of-water screen");
        Assert.True(Manager.IsPaused);
        Assert.False(Hose.IsHoseOn);
        Assert.Equal(fuel.GetMaxWater(), fuel.RemainingWater);
        Click("OutOfWaterScreen/RefuelButton");
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.OutOfWater, Top); // the wait is not over yet
        Host.RunSeconds(5.2f);
        Click("OutOfWaterScreen/RefuelButton");
        Assert.Equal(Medivex.Ui.ScreenManager.ScreenType.Ingame, Top);
        Assert.False(Manager.IsPaused);
    }
}
