using Medivex.Bot;
using Medivex.Cameras;
using Medivex.Engine;
using Medivex.Missions.Ambulance;
using Medivex.Save;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.PlayThrough;

/// <summary>
/// The game playing itself on an idle main menu: the bot takes the city, the player's record stays exactly as it
/// was on disk and in memory, no analytics hit goes out, and a key gives the menu back at once.
/// </summary>
public sealed class AttractModePlayThroughTests : GameTestBase
{
    // With the sounds: a vehicle without its siren sounds has no siren to switch on.
    public AttractModePlayThroughTests() : base(withSounds: true, withMaps: true) { }

    [Fact]
    public void Playing_itself_leaves_the_store_untouched_and_a_key_gives_the_menu_back()
    {
        StartGame();
        var attract = AttractMode.Instance!;
        var bot = attract.Bot!;
        // A record with something in it: a camera angle the player chose and a stored mileage.
        Prefs.SetInt(PrefKeys.CameraAngle, 2);
        CameraManager.Instance!.CameraAngle = 2;
        Prefs.SetFloat(PrefKeys.DriveDistance, 12.5f);
        VehicleManager.Instance!.TotalDriveDistance = 12.5f;
        Assert.True(Prefs.Flush());
        var file = Prefs.Store.FilePath;
        var before = File.ReadAllBytes(file);
        int jobs = MissionController.Instance!.TotalJobsCompleted;

        // Not before the idle time is up; a touch of the mouse starts the wait again.
        Host.RunSeconds(AttractMode.IdleSeconds - 5);
        Keys.MoveMouse(200, 200);
        Host.RunSeconds(10);
        Assert.False(attract.IsRunning, "started although the mouse moved 10 s ago");
        RunUntil(() => attract.IsRunning, (int)(AttractMode.IdleSeconds * 60) + 10, "the game playing itself");
        int hits = Hits.Hits.Count;

        // The bot drives a job with the siren on, and the camera cuts between angles.
        RunUntil(() => bot.Phase == JobPhase.DrivingToSite, 60 * 60, "the bot on its way to a job");
        Assert.True(MissionController.Instance.IsInMission);
        RunUntil(() => attract.Cuts >= 2 && Manager.IsInVehicleMode, 30 * 60, "two camera cuts");
        Assert.True(VehicleManager.Instance.IsActiveVehicleSirenOn(), "the bot drives without the siren");
        Assert.True(VehicleManager.Instance.TotalDriveDistance > 12.5f, "the bot did not drive");
        Assert.True(attract.Caption!.ActiveSelf);
        // What the bot changes is there in memory, to be dropped: the store is detached, not merely quiet.
        Assert.True(Prefs.Store.IsDetached);
        Assert.True(Prefs.Store.IsDirty || Prefs.GetFloat(PrefKeys.DriveDistance) != 12.5f || Prefs.GetInt(PrefKeys.CameraAngle) != 2,
            "nothing the bot did reached the store's memory, so the check below would prove nothing");
        Assert.Equal(before, File.ReadAllBytes(file));

        Assert.True(hits == Hits.Hits.Count, "hits sent while the game played itself: " + string.Join("; ", Hits.Hits.Skip(hits)));

        // Enter hands the game back on the main menu at once, and the Enter itself presses nothing there.
        Keys.PressKey(Key.Enter);
        Host.RunFrames(1);
        Assert.False(attract.IsRunning);
        Assert.Equal(ScreenManager.ScreenType.Menu, Top);
        Assert.False(attract.Caption.ActiveSelf);
        Host.RunFrames(10);
        Keys.ReleaseKey(Key.Enter);
        Host.RunFrames(10);
        Assert.Equal(ScreenManager.ScreenType.Menu, Top);
        Assert.False(Manager.IsInVehicleMode && Game.Screens.IsIngame());

        // Nothing was written, now or at the next flush; the record in memory is the player's again.
        Assert.False(Prefs.Store.IsDetached);
        Assert.True(Prefs.Flush());
        Host.RunSeconds(2);
        Assert.Equal(before, File.ReadAllBytes(file));
        Assert.Equal(2, CameraManager.Instance.CameraAngle);
        Assert.Equal(12.5f, VehicleManager.Instance.TotalDriveDistance);
        Assert.Equal(jobs, MissionController.Instance.TotalJobsCompleted);
        // The main menu given back loads its banner for the player (and says so when none comes); nothing else is sent.
        var after = Hits.Hits.Skip(hits).Where(h => h.Category != "AdMob").ToList();
        Assert.True(after.Count == 0, "hits sent for the game playing itself: " + string.Join("; ", after));

        // The player's own input reaches the game again.
        Click("PlayButton");
        Assert.NotEqual(ScreenManager.ScreenType.Menu, Top);
    }
}
