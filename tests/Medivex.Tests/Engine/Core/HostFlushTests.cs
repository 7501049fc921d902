/*
 * Checks when stored preferences reach the disk without an explicit save, and that quitting
 * survives failures. Tests put values into Prefs, drive the fixture's host through frames, focus
 * loss, pause or quit, then read the folder back through OnDisk. StoresOnEvent adds values inside
 * the callbacks, which shows that the write comes after them.
 */
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

/// <summary>The host writes the store when the player may be leaving (focus lost, minimised, quit) and quitting never throws.</summary>
[Collection("Game")]
public sealed class HostFlushTests : IDisposable
{
    private readonly EngineFixture fx = new();

    public void Dispose() => fx.Dispose();

    private sealed class StoresOnEvent : Component
    {
        protected override void OnApplicationFocus(bool hasFocus) => Prefs.SetInt("focus", hasFocus ? 1 : 0);
        protected override void OnApplicationPause(bool paused) => Prefs.SetInt("paused", paused ? 1 : 0);
        protected override void OnApplicationQuit()
        {
            Prefs.SetInt("quit", 1);
            throw new InvalidOperationException("a component failing at quit");
        }
    }

    /// <summary>
    /// A fresh store sees only what is in the folder, not values still in memory. The default -1
    /// tells a missing key from a stored 0.
    /// </summary>
    private int OnDisk(string key) => new PreferenceStore(fx.Temp.Path).GetInt(key, -1);

    [Theory]
    [InlineData("focus")]
    [InlineData("pause")]
    public void Losing_focus_or_minimising_writes_what_was_stored_at_once(string what)
    {
        fx.Create("Stores").AddComponent<StoresOnEvent>();
        fx.Host.RunFrames(1);
        Prefs.SetInt("jobs", 17);

        if (what == "focus") fx.Host.SetFocus(false);
        else fx.Host.SetPaused(true);

        Assert.Equal(17, OnDisk("jobs"));
        // The callbacks' own values went with it.
        if (what == "focus") Assert.Equal(0, OnDisk("focus"));
        else Assert.Equal(1, OnDisk("paused"));
    }

    [Fact]
    public void Values_reach_the_disk_within_a_second_of_play_without_any_explicit_save()
    {
        fx.Host.RunFrames(1);
        Prefs.SetInt("angle", 3);
        fx.Host.RunSeconds(1f);
        Assert.Equal(3, OnDisk("angle"));
    }

    [Fact]
    public void Quitting_never_throws_even_when_a_component_fails_and_the_disk_is_gone()
    {
        fx.Create("Stores").AddComponent<StoresOnEvent>();
        fx.Host.RunFrames(1);
        bool rethrow = Scene.RethrowComponentExceptions;
        // The flag is static, so the finally below puts it back for other tests.
        Scene.RethrowComponentExceptions = true;
        // Without its folder, the save at quit has to fail.
        Directory.Delete(fx.Temp.Path, recursive: true);

        fx.Host.RequestQuit();
        try { fx.Host.DeliverPendingQuit(); }
        finally { Scene.RethrowComponentExceptions = rethrow; }

        // WaitOne(0) does not wait: the quit must already be finished here.
        Assert.True(fx.Host.QuitFinished.WaitOne(0));
        Assert.Equal(1, Prefs.GetInt("quit"));
        Assert.Equal(PrefsProblem.SaveFailed, Prefs.Store.GetProblem(0).Cause);
        Directory.CreateDirectory(fx.Temp.Path);
    }
}
