using Medivex.Engine;
using Medivex.Save;

namespace Medivex.Tests.Save;

/// <summary>
/// A preference file written by an earlier build of the game (commit d180bb3), with changed settings,
/// statistics and every other owner's keys. Whatever the store and record code become, it must still load.
/// </summary>
[Collection("Game")]
public sealed class EarlierBuildStoreTests : IDisposable
{
    private readonly SaveFixture game = new();

    public void Dispose() => game.Dispose();

    private void InstallFixture()
    {
        string fixture = Path.Combine(AppContext.BaseDirectory, "Save", "Fixtures", "prefs-build-d180bb3.json");
        File.Copy(fixture, Path.Combine(game.Temp.Path, PreferenceStore.FileName), overwrite: true);
        Prefs.Open(game.Temp.Path);
    }

    [Fact]
    public void Every_value_an_earlier_build_stored_loads()
    {
        InstallFixture();
        var manager = game.StartManager();

        SaveRecordNrbfTests.AssertSame(
            new SettingsStore(false, true, ControlMethods.Tilt) { IsRightHanded = false, RotationSensitivity = 73.5f },
            manager.PlayerSettings);
        SaveRecordNrbfTests.AssertSame(SaveRecordNrbfTests.DistinctAnalytics(), manager.PlayerAnalytics);
        Assert.Equal(3, Prefs.GetInt("CameraAngle"));
        Assert.Equal(12.5f, Prefs.GetFloat("DriveDistance"));
        Assert.Equal(4000.25f, Prefs.GetFloat("DriveTime"));
        for (int i = 0; i < 5; i++) Assert.Equal(2.5f * i, Prefs.GetFloat("DriveDistance_" + i));
        Assert.Equal("1766534400-12345", Prefs.GetString("DeviceID"));
        Assert.Equal(1, Prefs.GetInt("RURTotalGamesLogged"));
        Assert.Equal(12, Prefs.Store.Count);
    }
}
