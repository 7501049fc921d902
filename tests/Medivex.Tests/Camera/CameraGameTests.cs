/*
 * Runs the camera inside the whole game, mostly through the buttons and keys a player would use.
 * The base class builds the cameras in its constructor, before a test calls StartGame, so stored
 * preferences, a lake or a fake walker can be put in place in between. EnterMap then loads the
 * first map, switches to driving and applies the angle, and Host advances frames or seconds before
 * the results are checked. Results are read from the camera manager, the stored preferences, the
 * on-screen message and the recorded analytics hits. The music tests use the same base with sounds
 * switched on.
 */
using System.Numerics;
using Medivex.Cameras;
using Medivex.Content;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Platform;
using Medivex.Save;
using Medivex.Tests.PlayThrough;
using static Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Tests.Cameras;

/// <summary>The camera in the whole game: built by the camera builder into the game scene, driven through the interface.</summary>
public abstract class CameraGameBase : GameTestBase
{
    /// <summary>
    /// The base constructor has to create Game first, since the builder puts the cameras into it.
    /// </summary>
    protected CameraGameBase(bool withSounds) : base(withSounds)
    {
        Cams = CameraBuilder.Build(Game);
    }

    protected GameCameras Cams { get; }
    protected CameraManager Camera => Cams.Manager;

    /// <summary>Into the first map; then driving mode, as getting in does.</summary>
    protected void EnterMap()
    {
        // The overload of the base class that takes a map index.
        EnterMap(0);
        Camera.SetCameraMode(CameraMode.IngameDriving);
        // Applies the angle already held: this sets its near plane, and false keeps the angle's
        // name off the screen.
        Camera.SetCameraAngle(Camera.CameraAngle, false);
    }
}

public sealed class CameraGameTests : CameraGameBase
{
    public CameraGameTests() : base(false) { }

    /// <summary>
    /// Filters the hits again at each call, so the count covers the whole test so far and not just
    /// the time since the last check.
    /// </summary>
    private List<AnalyticsHit> CameraStats() =>
        Hits.Hits.FindAll(h => h.Category == CameraManager.CameraStatsCategory);

    [Fact]
    public void Camera_button_cycles_the_five_angles_naming_each_and_storing_it()
    {
        StartGame();
        EnterMap();
        Assert.False(Game.Messages.IsMessageVisible); // level entry applies the angle silently

        // With nothing stored the angle starts at 0, so six clicks give 1 to 4, wrap to 0 and end
        // on 1. Ending on 1 matters for the check after reopening, because 0 is also what a
        // missing entry leads to.
        int[] expected = { 1, 2, 3, 4, 0, 1 };
        foreach (int angle in expected)
        {
            Click("CameraButton");
            Assert.Equal(angle, Camera.CameraAngle);
            // The fallback of −1 is no valid angle, so a missing entry cannot pass for angle 0.
            Assert.Equal(angle, Prefs.GetInt(PrefKeys.CameraAngle, -1));
            Assert.True(Game.Messages.IsMessageVisible);
            Assert.Equal(CameraManager.AngleNames[angle], Game.Messages.MessageText);
            Assert.Equal(CameraManager.AngleNearPlanes[angle], Cams.MainCamera.NearClipPlane);

            // The message must be gone before the next click, or the visibility check there would
            // pass on the old one.
            Host.RunSeconds(1.3f); // shown for a second, faded in and out over 0.2 s
            Assert.False(Game.Messages.IsMessageVisible);
        }
        Assert.True(Camera.HasCameraAngleBeenChangedThisSession);

        // What is on disk after the run is what the next start reads.
        Prefs.Save();
        // Closing and reopening on the same folder makes the last check read the file and not
        // values still in memory.
        Prefs.Close();
        Prefs.Open(Fx.Temp.Path);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CameraAngle, -1));
    }

    [Fact]
    public void Angle_changes_outside_driving_or_without_the_player_name_nothing()
    {
        StartGame();
        Camera.NextCameraAngle(); // on the menu
        Assert.Equal(1, Camera.CameraAngle);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.CameraAngle, -1)); // stored in every mode
        Assert.False(Game.Messages.IsMessageVisible);

        EnterMap();
        Camera.SetCameraAngle(Camera.CameraAngle, false);
        Assert.False(Game.Messages.IsMessageVisible);
        Assert.Equal(CameraManager.AngleNearPlanes[1], Cams.MainCamera.NearClipPlane);

        // Walking is in a level but not driving: the angle still moves on, from 1 to 2, yet no
        // name appears.
        Camera.SetCameraMode(CameraMode.IngameWalking);
        Camera.NextCameraAngle();
        Assert.Equal(2, Camera.CameraAngle);
        Assert.False(Game.Messages.IsMessageVisible);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(7, 0)]  // out of range: the first application falls back to the first angle
    [InlineData(-2, 0)]
    public void Stored_angle_is_read_at_start(int stored, int applied)
    {
        // Has to be stored before StartGame, which reads it unchecked: 7 is still 7 on the menu,
        // and only entering the map turns it into 0 and writes that back.
        Prefs.SetInt(PrefKeys.CameraAngle, stored);
        StartGame();
        Assert.Equal(stored, Camera.CameraAngle);

        EnterMap();
        Assert.Equal(applied, Camera.CameraAngle);
        Assert.Equal(applied, Prefs.GetInt(PrefKeys.CameraAngle, -1));
    }

    [Fact]
    public void Without_a_stored_angle_start_up_writes_none()
    {
        // Reading the angle gives 0 with or without an entry, so HasKey is needed to show that
        // start-up wrote nothing.
        StartGame();
        Assert.Equal(0, Camera.CameraAngle);
        Assert.False(Prefs.HasKey(PrefKeys.CameraAngle));
    }

    [Fact]
    public void Camera_stats_go_out_once_a_minute_of_play_with_the_angle_in_use()
    {
        StartGame();
        // Longer than a minute, so a timer that also ran on the menu would already have sent a
        // hit.
        Host.RunSeconds(70f); // menu time does not count
        Assert.Empty(CameraStats());

        EnterMap();
        // 59.5 s and then 1 s more put the sixty-second mark between the two checks, which pins
        // the interval to within a second.
        Host.RunSeconds(59.5f);
        Assert.Empty(CameraStats());
        Host.RunSeconds(1f);
        var first = Assert.Single(CameraStats());
        Assert.Equal(CameraManager.ActionUnchanged, first.Action);
        Assert.Equal("Camera angle 0", first.Label);
        Assert.Equal(1, first.Value);

        // Changing the angle restarts the minute.
        Host.RunSeconds(30f);
        // The click comes about 30 s into the second minute. Were the timer not restarted, the
        // next hit would fall some 30 s later, inside the 59.5 s in which none may come.
        Click("CameraButton");
        Host.RunSeconds(59.5f);
        Assert.Single(CameraStats());
        Host.RunSeconds(1f);
        Assert.Equal(2, CameraStats().Count);
        Assert.Equal(CameraManager.ActionChanged, CameraStats()[1].Action);
        Assert.Equal("Camera angle 1", CameraStats()[1].Label);

        // Paused time does not count either. By now a job offer is up and Escape answers it first.
        Assert.True(Medivex.Missions.Ambulance.MissionController.Instance!.IsOfferShown);
        PressKey(Key.Escape);
        PressKey(Key.Escape);
        Assert.Equal(Pause, Top);
        Host.RunSeconds(90f);
        Assert.Equal(2, CameraStats().Count);
    }

    [Fact]
    public void Underwater_overlay_shows_while_the_camera_is_in_a_water_volume()
    {
        // The box is 6 high around y = −3, so the water reaches from −6 up to a surface at 0, and
        // from 280 to 320 in X and Z.
        var lake = Fx.Create("Lake");
        lake.Tag = "Water";
        lake.Layer = LayerMask.NameToLayer("Water");
        lake.Transform.Position = new Vector3(300f, -3f, 300f);
        var volume = lake.AddComponent<BoxCollider>();
        volume.Size = new Vector3(40f, 6f, 40f);
        volume.IsTrigger = true;

        StartGame();
        EnterMap();
        // Nobody steers the camera in a cut-scene, so the test can carry it into the lake.
        Camera.SetCameraMode(CameraMode.Cutscene);
        var cam = Cams.MainCamera.Transform;
        var overlay = Cams.UnderwaterOverlay.SceneObject;
        // Counts each change from hidden to shown. Looking after every single frame catches a
        // flicker that a check at the end would miss.
        int shown = 0;
        bool was = overlay.ActiveSelf;
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                Host.RunFrames(1);
                if (overlay.ActiveSelf && !was) shown++;
                was = overlay.ActiveSelf;
            }
        }

        cam.Position = new Vector3(300f, 10f, 300f);
        Run(10);
        Assert.False(overlay.ActiveSelf);

        // Thirty steps of 0.5 down from 10 cross the surface and stop 1 above the bottom of the
        // box.
        for (int i = 0; i < 30; i++) { cam.Position += new Vector3(0f, -0.5f, 0f); Run(1); } // sinks to −5
        Assert.True(Cams.Water.IsInWater);
        Assert.True(Camera.UnderwaterEffectActive);
        Assert.True(overlay.ActiveSelf);
        // Staying under water must not switch the overlay off and on again, so the count remains
        // 1.
        Run(30);
        Assert.Equal(1, shown);

        cam.Position = new Vector3(300f, 4f, 300f);
        Run(5);
        Assert.False(Cams.Water.IsInWater);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(1, shown);
    }

    [Fact]
    public void Menu_shows_the_city_circling_slowly_and_hands_the_camera_over_in_game()
    {
        StartGame();
        Assert.True(Manager.MapObjects[Manager.ActiveMapID].ActiveSelf); // a city to look at behind the menu
        var centre = Manager.SpawnPositions[Manager.ActiveMapID].Position;
        var orbit = Cams.MenuOrbit;
        float startAngle = orbit.Angle;
        var cam = Cams.MainCamera.Transform;

        Host.RunSeconds(10f);
        var offset = cam.Position - centre;
        Assert.Equal(orbit.Radius, new Vector2(offset.X, offset.Z).Length(), 1);
        Assert.Equal(orbit.Height, offset.Y, 1);
        // 30° in ten seconds is 3° a second; the comparison rounds to whole degrees.
        Assert.Equal(30f, MathUtil.DeltaAngle(startAngle, orbit.Angle), 0);
        // The orbit aims at a point LookHeight above the spawn position, not at the position
        // itself.
        var toCentre = Vector3.Normalize(centre + new Vector3(0f, orbit.LookHeight, 0f) - cam.Position);
        Assert.True(MathUtil.Angle(cam.Forward, toCentre) < 0.5f, "the orbit does not look at the city");

        EnterMap();
        Host.RunSeconds(1f);
        // The chase camera has the spawned vehicle now; the orbit keeps off.
        var car = Game.Vehicles!.Manager.GetActiveVehicle()!.Container!.Transform.Position;
        Assert.InRange(Vector3.Distance(cam.Position, car), 2f, 30f);
        // Read after a second of play, so the exact comparison below shows that the orbit no
        // longer advances.
        float angleInGame = orbit.Angle;
        Host.RunSeconds(1f);
        Assert.Equal(angleInGame, orbit.Angle);
        Assert.Equal(CameraBuilder.DefaultFarPlane, Cams.MainCamera.FarClipPlane);
    }

    [Fact]
    public void Walking_camera_sits_at_the_players_eyes()
    {
        var walker = Fx.Create("Walker").AddComponent<FakeWalker>();
        walker.Eye = new Vector3(12f, 1.7f, -4f);
        walker.Look = MathUtil.FromEuler(10f, 200f, 0f);
        Camera.WalkingSource = walker; // the game's own walking player is in the scene too
        StartGame();
        EnterMap();

        Camera.SetCameraMode(CameraMode.IngameWalking);
        // One frame is enough because the walking camera takes the eye point as it is, without
        // easing toward it.
        Host.RunFrames(1);
        Assert.Equal(walker.Eye, Cams.MainCamera.Transform.Position);
        Assert.True(MathUtil.Angle(walker.Look, Cams.MainCamera.Transform.Rotation) < 0.01f);
    }

    [Theory]
    [InlineData(60f, true, 60f)]
    [InlineData(80f, false, 80f)]
    [InlineData(80f, true, 70f)]  // halving pulls half-way back toward 60
    [InlineData(40f, true, 50f)]
    public void Field_of_view_halving(float full, bool halved, float expected)
    {
        Camera.SetCameraFOV(full);
        Camera.UpdateFOV(halved);
        Assert.Equal(expected, Cams.MainCamera.FieldOfView, 3);
        // Passes the full value again: 80 must come out as 70, neither 80 (halving forgotten) nor
        // 65 (halved twice).
        Camera.SetCameraFOV(full); // re-applies the halving in force
        Assert.Equal(expected, Cams.MainCamera.FieldOfView, 3);
    }

    [Fact]
    public void Traffic_hooks_set_far_distance_and_sky_scale()
    {
        Camera.SetCameraFarViewDistance(2000f);
        Camera.SetSkyboxScale(new Vector3(65f, 65f, 65f));
        Assert.Equal(2000f, Cams.MainCamera.FarClipPlane);
        Assert.Equal(new Vector3(65f, 65f, 65f), Cams.Skybox.LocalScale);
    }

    /// <summary>
    /// Gives the camera whatever eye point and look the test sets, independent of the walking
    /// player's own movement.
    /// </summary>
    private sealed class FakeWalker : Component, IWalkingCameraSource
    {
        public Vector3 Eye;
        /// <summary>
        /// A default quaternion is all zeros and no rotation at all, hence the explicit identity.
        /// </summary>
        public Quaternion Look = Quaternion.Identity;
        public Vector3 GetCameraPosition() => Eye;
        public Quaternion GetCameraRotation() => Look;
    }
}

/// <summary>The menu music hand-offs need the managed sounds built.</summary>
public sealed class CameraMusicTests : CameraGameBase
{
    public CameraMusicTests() : base(true) { }

    [Fact]
    public void Menu_music_plays_on_menus_and_pauses_in_game()
    {
        // Fetched before the game starts, so the same source is followed from the menu into the
        // map and back.
        var music = Game.Sounds!.GetSource(Medivex.Services.SoundList.MenuMusic)!;
        StartGame();
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);

        EnterMap();
        Assert.False(music.IsPlaying);

        Camera.SetCameraMode(CameraMode.IngameWalking);
        Assert.False(music.IsPlaying);

        // Leaving through the pause screen must bring back both the menu camera mode and the
        // music.
        PressKey(Key.Escape);
        Click("MainMenuButton");
        Assert.Equal(Menu, Top);
        Assert.Equal(CameraMode.Menu, Camera.CurrentCameraMode);
        Assert.True(music.IsPlaying);
    }
}
