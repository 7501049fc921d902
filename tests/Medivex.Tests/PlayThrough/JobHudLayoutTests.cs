using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The top-left of the in-game HUD while a job's guide is up with the fire engine: dashboard, fuel gauge, water
/// gauge and the guide arrow panel each keep their own space under the top banner, whatever the window size.
/// </summary>
public sealed class JobHudLayoutTests : GameTestBase
{
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(2560, 1080)]
    public void The_guide_panel_and_the_water_gauge_stay_clear_of_the_fuel_gauge_under_the_banner(int w, int h)
    {
        VehicleManager.Instance!.TotalDriveTime = 3700f; // the fire engine is owned
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 3;
        EnterMap(0);
        Game.UiRoot.SetScreenSize(w, h);
        Game.Missions!.Hud.Guide.Show();
        Host.RunFrames(2);

        var fuel = FuelManager.Instance!;
        var fuelGauge = fuel.FuelContainer!.GetComponent<Widget>()!;
        var water = fuel.WaterContainer!.GetComponent<Widget>()!;
        var guide = Game.Missions.Hud.Guide.Container;
        var dashboard = FindWidget("Dashboard")!;
        var banner = Game.BannerStrip!;
        Assert.True(guide.SceneObject.ActiveInHierarchy && water.SceneObject.ActiveInHierarchy && fuelGauge.SceneObject.ActiveInHierarchy);
        Assert.True(banner.RootRect.Height > 0, "no room was made for the top banner");

        var shown = new (string name, Widget widget)[] { ("banner", banner), ("dashboard", dashboard), ("fuel", fuelGauge), ("water", water), ("guide", guide) };
        for (int i = 0; i < shown.Length; i++)
            for (int j = i + 1; j < shown.Length; j++)
                Assert.False(Overlap(shown[i].widget.RootRect, shown[j].widget.RootRect),
                    $"{shown[i].name} {shown[i].widget.RootRect} overlaps {shown[j].name} {shown[j].widget.RootRect} at {w}x{h}");

        // The water gauge sits level with the fuel gauge.
        Assert.Equal(fuelGauge.RootRect.Y, water.RootRect.Y, 1);
    }
}
