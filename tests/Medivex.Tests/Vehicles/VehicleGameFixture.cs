using System.Numerics;
using Medivex.Content;
using Medivex.Content.Vehicles;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>The game's screens and managers with the roster and the test ground, headless, without sounds.</summary>
public sealed class VehicleGameFixture : IDisposable
{
    public VehicleGameFixture()
    {
        Fx = new EngineFixture();
        Scene.RethrowComponentExceptions = true;
        // The plain test ground stands in for the city here.
        Game = GameBuilder.Build(Fx.Scene, new GameBuildOptions { WithSounds = false, WithMaps = false });
        TestGround.Build(Fx.Scene);
        Vehicles = VehiclesBuilder.Build(Fx.Scene, Game, new VehiclesBuildOptions { WithSounds = false });
        Driver = new ScriptedDriver();
        DrivingInput.Use(Fx.Scene, Driver);
        Host.RunFrames(2);
    }

    public EngineFixture Fx { get; }
    public GameScene Game { get; }
    public VehiclesScene Vehicles { get; }
    public ScriptedDriver Driver { get; }
    public Medivex.Ads.AdMob_Manager Ads => Game.Ads!;
    public HeadlessHost Host => Fx.Host;
    public VehicleManager Manager => Vehicles.Manager;
    public ScreenManager.ScreenType Top => Game.Screens.GetTopmostScreen();

    /// <summary>Shows the in-game screen in driving mode with the selected vehicle at a pose on the test ground.</summary>
    public VehicleData Drive(Vector3 at, float yaw = 0)
    {
        Game.Screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
        Game.Game.SetVehicleMode(true);
        Manager.SpawnVehicle(null, at, MathUtil.FromEuler(0, yaw, 0));
        Host.RunFrames(20);
        return Manager.GetActiveVehicle()!;
    }

    public void Dispose()
    {
        Time.TimeScale = 1f;
        Fx.Dispose();
        Scene.RethrowComponentExceptions = false;
    }
}
