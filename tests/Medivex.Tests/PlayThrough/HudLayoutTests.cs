using System.Numerics;
using Medivex.Engine.Ui;
using Medivex.Save;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The in-game HUD keeps its pieces apart: the dashboard, fuel and water gauges and the job guide under the top
/// banner whatever the window size; the trailer buttons clear of the minimap, the right-hand buttons and the
/// touch pedals and steering of either hand; and the job offer that pops in each time a call comes.
/// </summary>
public sealed class HudLayoutTests : GameTestBase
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

    [Fact]
    public void The_offer_panel_pops_in_afresh_every_time_a_call_comes_in()
    {
        StartGame();
        EnterMap(0);
        var offer = Game.Missions!.Hud.Offer;
        for (int call = 0; call < 2; call++)
        {
            offer.Show("A call");
            Host.RunFrames(1);
            float start = offer.Container.Scale.X;
            Assert.True(start is >= 0.9f and < 0.99f, $"call {call}: the panel opened at scale {start}");
            Host.RunSeconds(0.4f);
            Assert.Equal(Vector2.One, offer.Container.Scale);
            offer.Hide();
            Host.RunFrames(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_trailer_buttons_stay_clear_of_the_minimap_the_right_hand_buttons_and_the_touch_controls(bool rightHanded)
    {
        VehicleManager.Instance!.TotalDriveDistance = 6f; // the response car, with trailer and loader, is usable
        StartGame();
        SaveDataManager.Instance!.PlayerAnalytics.LastSelectedVehicleID = 1;
        EnterMap(0);
        Manager.SetHandedMode(rightHanded, false);
        Host.RunFrames(2);
        Game.UiRoot.Layout();

        var trailerButtons = new[] { "UnlinkTrailerButton", "CargoButton", "LoaderButton" };
        string hand = rightHanded ? "RightHanded" : "LeftHanded";
        var others = new[]
        {
            "MinimapFrame", "SirenButton", "VehicleButton", "RespawnButton", "CameraButton", "PauseButton", "ExitVehicleButton",
            $"ButtonControls/DrivingButtons/{hand}/AcceleratorButton", $"ButtonControls/DrivingButtons/{hand}/BrakeButton",
            $"ButtonControls/DrivingButtons/{hand}/LeftTurnButton", $"ButtonControls/DrivingButtons/{hand}/RightTurnButton",
        };
        foreach (var name in trailerButtons)
        {
            var button = FindWidget(name);
            Assert.True(button != null && button.SceneObject.ActiveInHierarchy, $"no {name} at the wheel of the response car");
            Assert.True(Ui.IsReachable(button!), $"{name} is covered");
            foreach (var otherName in others)
            {
                var other = FindWidget(otherName);
                Assert.True(other != null, $"no {otherName}");
                Assert.False(Overlap(button!.RootRect, other!.RootRect), $"{name} {button.RootRect} overlaps {otherName} {other.RootRect}");
            }
            foreach (var second in trailerButtons)
                if (second != name) Assert.False(Overlap(button!.RootRect, FindWidget(second)!.RootRect), $"{name} overlaps {second}");
        }
    }
}
