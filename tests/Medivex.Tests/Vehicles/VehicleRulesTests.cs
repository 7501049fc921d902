using System.Numerics;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>The decision rules of the vehicles, without driving.</summary>
[Collection("Game")]
public class VehicleRulesTests
{
    private static VehicleManager ManagerWith(EngineFixture fx, params VehicleData[] roster)
    {
        var m = fx.Create("VehicleManager").AddComponent<VehicleManager>();
        m.Vehicles.Add(new VehicleData { BikeName = "Zero", MilageNeededToUse = 99 });
        m.Vehicles.AddRange(roster);
        return m;
    }

    [Theory]
    // miles, jobs, hours needed | total miles, total seconds | usable
    [InlineData(10f, 5, 0f, 10f, 0f, true)]    // only the first set requirement counts: jobs are ignored
    [InlineData(10f, 5, 0f, 9.99f, 0f, false)]
    [InlineData(25f, 0, 0f, 25f, 0f, true)]    // met exactly counts as met
    [InlineData(0f, 0, 1f, 0f, 3599f, false)]
    [InlineData(0f, 0, 1f, 0f, 3600f, true)]
    [InlineData(0f, 0, 0f, 0f, 0f, true)]      // no requirement at all
    [InlineData(0f, 2, 0f, 0f, 0f, false)]     // no jobs done on a fresh install
    public void Usability_takes_the_first_set_requirement(float miles, int jobs, float hours, float driven, float seconds, bool usable)
    {
        using var fx = new EngineFixture();
        var m = ManagerWith(fx, new VehicleData { MilageNeededToUse = miles, JobsNeededToUse = jobs, HoursNeededToUse = hours });
        m.TotalDriveDistance = driven;
        m.TotalDriveTime = seconds;
        Assert.Equal(usable, m.CanUseVehicle(1));
        Assert.True(m.CanUseVehicle(0)); // id 0 always, whatever it asks for
        Assert.False(m.CanUseVehicle(7));
    }

    [Fact]
    public void Remaining_amounts_go_negative_once_exceeded_and_hours_are_seconds()
    {
        using var fx = new EngineFixture();
        var m = ManagerWith(fx, new VehicleData { MilageNeededToUse = 25 }, new VehicleData { HoursNeededToUse = 1 }, new VehicleData { JobsNeededToUse = 3 });
        m.TotalDriveDistance = 10.5f;
        m.TotalDriveTime = 3599f;
        Assert.Equal(14.5f, m.MilesNeededVehicle(1), 3);
        Assert.Equal(1f, m.HoursNeededVehicle(2), 3);
        Assert.Equal(3, m.JobsNeededVehicle(3));
        m.TotalDriveDistance = 30f;
        Assert.Equal(-5f, m.MilesNeededVehicle(1), 3);
    }

    [Theory]
    [InlineData(-190f, 170f)]
    [InlineData(540f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(180f, 180f)]
    [InlineData(-180f, 180f)]
    [InlineData(0f, 0f)]
    [InlineData(725f, 5f)]
    public void GetFixedDegrees_brings_angles_into_the_half_open_range(float angle, float expected)
    {
        Assert.Equal(expected, VehicleHandler.GetFixedDegrees(angle), 3);
    }

    [Theory]
    // speed m/s, acceleration, steering | throttle, brake, handbrake
    [InlineData(15f, -0.8f, -1f, 0f, 0f, 0.8f)]  // back while steering at speed: a handbrake slide
    [InlineData(15f, -0.8f, 0f, 0f, 0.8f, 0f)]   // the same press straight: brakes
    [InlineData(5f, -0.8f, -1f, 0f, 0.8f, 0f)]   // slow: always brakes
    [InlineData(10f, -1f, 0.5f, 0f, 0f, 1f)]     // 10 m/s is already fast enough to slide
    [InlineData(15f, 0.6f, 1f, 0.6f, 0f, 0f)]
    [InlineData(15f, 0f, 0f, 0f, 0.1f, 0f)]      // coasting: a light brake
    [InlineData(-3f, 0.7f, 0f, 0f, 0.7f, 0f)]    // rolling back, pressing forward: brakes
    [InlineData(-3f, 0f, 0f, 0f, 0.1f, 0f)]
    [InlineData(-3f, -0.5f, 0f, -0.5f, 0f, 0f)]  // reversing
    [InlineData(0f, 0f, 0f, 0f, 1f, 1f)]         // at rest, no input: held by both brakes
    [InlineData(0.5f, -1f, 0f, -1f, 0f, 0f)]     // at rest pressing back: reverse
    public void Input_bridge_table(float v, float a, float s, float throttle, float brake, float handbrake)
    {
        DrivingInputBridge.Decide(a, s, v, out float t, out float b, out float h);
        Assert.Equal((throttle, brake, handbrake), (t, b, h));
    }

    [Theory]
    [InlineData(2248.5f, 0f, -4496f, 0f)]       // half a unit past +x: in on the −x side
    [InlineData(-2249f, 10f, 4496f, 0f)]
    [InlineData(2250f, -2250f, -4496f, 4496f)]  // a corner: both components at once
    [InlineData(2247f, 2247f, 0f, 0f)]          // inside: nothing
    public void World_wrap_offsets(float x, float z, float ox, float oz)
    {
        Assert.Equal(new Vector3(ox, 0, oz), VehicleHandler.WrapOffset(new Vector3(x, 3f, z), VehicleHandler.DefaultMapSize));
    }

    [Fact]
    public void A_siren_light_is_on_for_the_first_part_of_every_cycle_and_resumes_after_a_pause()
    {
        using var fx = new EngineFixture();
        var obj = fx.Create("Lights");
        var light = obj.AddComponent<SirenLight>();
        var siren = obj.AddComponent<SirenHandler>();
        siren.AddLight(light, 0f, 0.2f, 0.3f);
        siren.SetSirenState(true);
        const float dt = 0.05f;
        var pattern = new List<bool>();
        for (int i = 0; i < 22; i++) { siren.Step(dt); pattern.Add(light.IsOn); }
        // Frames 1..4 (0.05..0.2 s) lit, 5..9 dark, frame 10 is the reset frame (counter 0: lit), then the cycle repeats.
        Assert.Equal(new[] { true, true, true, true, false, false, false, false, false, false, true, true, true, true, true },
            pattern.GetRange(0, 15).ToArray());
        siren.SetSirenState(false);
        Assert.False(light.IsOn);
        float kept = siren.SirenCounters[0];
        siren.SetSirenState(true);
        siren.Step(dt);
        Assert.Equal(kept + dt, siren.SirenCounters[0], 4);
    }

    [Fact]
    public void Selection_card_texts()
    {
        using var fx = new EngineFixture();
        var m = ManagerWith(fx, new VehicleData { MilageNeededToUse = 25 }, new VehicleData { JobsNeededToUse = 3 },
            new VehicleData { HoursNeededToUse = 30 });
        m.TotalDriveDistance = 10.5f;
        m.TotalDriveTime = 5400f;
        fx.Host.RunFrames(1);
        Assert.Equal("[b][33FF33]DRIVE 14.50 MILES[-][/b]", BikeSelectUpdater.RequirementText(m, 1));
        Assert.Equal("[b][33FF33]COMPLETE 3 JOBS[-][/b]", BikeSelectUpdater.RequirementText(m, 2));
        Assert.Equal("[b][33FF33]PLAY FOR 28 Hours 30 Minutes[-][/b]", BikeSelectUpdater.RequirementText(m, 3));
        Assert.Equal("00 Hours 05 Minutes", BikeSelectUpdater.PlayTimeText(300f));
        Assert.Equal("75 MPH", BikeSelectUpdater.TopSpeedText(75f));
        Assert.Equal("3000L", BikeSelectUpdater.WaterText(1f));
        Assert.Equal("1500L", BikeSelectUpdater.WaterText(0.5f));
        Assert.Equal("[FFEE00][b]10.50[/b][-] total miles driven\n[sup][FFBB00]0[-] total jobs completed[/sup]", BikeSelectUpdater.HeaderText(10.5f, 0));
        Assert.Equal("[FFEE00][b]12.5[/b][-] total miles driven\n[sup][FFBB00]0.25[-] this session[/sup]", DisplayMilesDriven.Text(12.5f, 0.25f));
        m.TotalDriveDistance = 25f;
        Assert.Equal("[b][33FF33]Locked![-][/b]", BikeSelectUpdater.RequirementText(m, 1));
    }
}
