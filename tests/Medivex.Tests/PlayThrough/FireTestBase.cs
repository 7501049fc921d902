using System.Numerics;
using Medivex.Engine;
using Medivex.Missions.Fire;
using Medivex.Save;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>The whole game with its cities, driven with the fire engine; helpers to stand by a fire and hose it.</summary>
public abstract class FireTestBase : GameTestBase
{
    protected const int FireEngineId = 3;

    protected FireTestBase() : base(withMaps: true) { }

    protected HoseHandler Hose => Game.Fire!.Hose;
    protected WaterParticleCollisionHandler WaterHandler => Game.Fire!.Water;
    protected FireGroupHandler Site(int map, int index) => Game.Fire!.Sites[map][index];

    /// <summary>From the main menu into map <paramref name="mapId"/> driving the fire engine (the player has played long enough to own it).</summary>
    protected void EnterWithFireEngine(int mapId)
    {
        VehicleManager.Instance!.TotalDriveTime = 3700f;
        StartGame();
        var save = SaveDataManager.Instance!;
        save.PlayerAnalytics.LastSelectedVehicleID = FireEngineId;
        EnterMap(mapId);
        Assert.Equal(FireEngineId, VehicleManager.Instance!.ActiveVehicleId);
        DismissPopups();
    }

    /// <summary>Answers the pop-ups the first seconds of a level bring (the keyboard help, vehicles unlocked) with their single button.</summary>
    protected void DismissPopups()
    {
        for (int i = 0; i < 4; i++)
        {
            Host.RunSeconds(0.5f);
            var ok = FindWidget("Popup/OkButton");
            if (ok == null) continue;
            Click("Popup/OkButton");
        }
    }

    /// <summary>Parks the fire engine at <paramref name="at"/> facing along <paramref name="facing"/> and lets it settle.</summary>
    protected void ParkAt(Vector3 at, Vector3 facing)
    {
        var vm = VehicleManager.Instance!;
        var flat = Vector3.Normalize(new Vector3(facing.X, 0, facing.Z));
        vm.SpawnVehicle(vm.GetActiveVehicle(), at + new Vector3(0, 0.6f, 0), MathUtil.LookRotation(flat, Vector3.UnitY));
        Host.RunSeconds(1.5f);
    }

    /// <summary>Stands the walking player at <paramref name="at"/> (on the ground) and points the view at <paramref name="target"/>.</summary>
    protected void StandAndAim(Vector3 at, Vector3 target)
    {
        var p = Manager.Player!;
        p.SetSpawnPosition(at + new Vector3(0, Medivex.Player.PlayerHandler.EyeHeight, 0), target - at);
        Host.RunFrames(2);
        Aim(target);
    }

    /// <summary>Points the walking player's view (and so the hose) at <paramref name="target"/>, allowing for the jet's drop.</summary>
    protected void Aim(Vector3 target)
    {
        var p = Manager.Player!;
        var eye = p.GetCameraPosition();
        var d = target - eye;
        float flat = new Vector2(d.X, d.Z).Length();
        // The jet falls about g·t²/2 over its flight at the nozzle's speed; aim that much higher.
        float t = flat / 26f;
        var aimAt = target + new Vector3(0, 0.5f * 9.81f * t * t, 0);
        var dir = aimAt - eye;
        p.Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>A point on the ground <paramref name="distance"/> units from <paramref name="fire"/>, towards the site's centre side and clear of the crates.</summary>
    protected static Vector3 StandPoint(FireGroupHandler site, FireHandler fire, float distance)
    {
        var f = fire.Transform.Position;
        var away = site.MedianPosition - f;
        away.Y = 0;
        if (away.LengthSquared() < 0.01f) away = Vector3.UnitX;
        away = Vector3.Normalize(away);
        // Off to one side of the line to the centre, where no other fire stands.
        var side = new Vector3(-away.Z, 0, away.X);
        return f + Vector3.Normalize(away + side * 0.6f) * distance;
    }
}
