using Medivex.Content;
using Medivex.Engine;
using Medivex.Save;
using Medivex.Vehicles;

namespace Medivex.Tests.Save;

/// <summary>
/// The whole game started on a damaged or failing store: nonsense numbers load as their defaults, and the
/// player is told about each kind of trouble through the in-game message, once.
/// </summary>
[Collection("Game")]
public sealed class StoreTroubleInGameTests : IDisposable
{
    private readonly EngineFixture fx = new();
    private GameScene? game;

    public void Dispose() => fx.Dispose();

    private void StartOn(string storeText)
    {
        File.WriteAllText(fx.Temp.File(PreferenceStore.FileName), storeText);
        Prefs.Open(fx.Temp.Path);
        Scene.RethrowComponentExceptions = true;
        game = GameBuilder.Build(fx.Scene);
        fx.Host.RunFrames(3);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("-Infinity")]
    [InlineData("-4")]
    public void Stored_distances_and_times_that_make_no_sense_load_as_zero(string bad)
    {
        StartOn("{\"values\": {\"DriveDistance\": {\"f\": \"" + bad + "\"}, \"DriveTime\": {\"f\": \"" + bad + "\"}, "
            + "\"DriveDistance_2\": {\"f\": \"" + bad + "\"}, \"DriveDistance_1\": {\"f\": \"3.5\"}, \"CameraAngle\": {\"i\": 2}}}");

        var vehicles = VehicleManager.Instance!;
        Assert.Equal(0f, vehicles.TotalDriveDistance);
        Assert.Equal(0f, vehicles.TotalDriveTime);
        Assert.Equal(0f, vehicles.Vehicles[2].Mileage);
        Assert.Equal(3.5f, vehicles.Vehicles[1].Mileage);
        Assert.Equal(2, Prefs.GetInt("CameraAngle"));
        Assert.Equal(SaveProblemNotice.TextFor(PrefsProblem.Damaged), game!.Messages.MessageText);

        // Nothing refused finds its way back: the next save holds only sane numbers.
        vehicles.SaveDriveDistance();
        Assert.True(Prefs.Flush());
        string written = File.ReadAllText(fx.Temp.File(PreferenceStore.FileName));
        Assert.DoesNotContain("NaN", written);
        Assert.DoesNotContain("Infinity", written);
    }

    [Fact]
    public void Each_kind_of_trouble_is_told_once()
    {
        StartOn("{\"values\": {\"CameraAngle\": {\"i\": 2147483648}, \"DeviceID\": {\"s\": \"1-2\"}}}");
        Assert.Equal(SaveProblemNotice.TextFor(PrefsProblem.Damaged), game!.Messages.MessageText);

        // Later the disk goes away under the game: the failure is told (after the message on screen), once.
        Directory.Delete(fx.Temp.Path, recursive: true);
        for (int i = 0; i < 5; i++)
        {
            Prefs.SetInt("CameraAngle", i % 5);
            fx.Host.RunSeconds(1.5f);
        }
        var queued = game.Messages.MessageQueue.Select(m => m.Message).ToList();
        Assert.Single(queued, SaveProblemNotice.TextFor(PrefsProblem.SaveFailed));
        Assert.Single(queued);
        Assert.Equal(2, Prefs.Store.ProblemCount);
        Directory.CreateDirectory(fx.Temp.Path);
    }

    [Fact]
    public void A_second_copy_of_the_game_is_told_it_does_not_save_and_writes_nothing()
    {
        File.WriteAllText(fx.Temp.File(PreferenceStore.FileName), "{\"values\": {\"CameraAngle\": {\"i\": 1}}}");
        Prefs.Close();
        using var running = new PreferenceStore(fx.Temp.Path, exclusive: true);
        Prefs.Open(fx.Temp.Path);
        Scene.RethrowComponentExceptions = true;
        game = GameBuilder.Build(fx.Scene);
        fx.Host.RunFrames(3);

        Assert.True(Prefs.Store.IsReadOnly);
        Assert.Equal(SaveProblemNotice.TextFor(PrefsProblem.AnotherCopy), game.Messages.MessageText);
        // The start-up saves and a camera change stay in this copy's memory only.
        Prefs.SetInt("CameraAngle", 4);
        fx.Host.RunSeconds(2f);
        fx.Host.RequestQuit();
        fx.Host.RunFrames(1);
        Assert.Equal("{\"values\": {\"CameraAngle\": {\"i\": 1}}}", File.ReadAllText(fx.Temp.File(PreferenceStore.FileName)));
    }
}
