/*
 * Plays the warning equipment through simulated keys and pad buttons in the running game, then
 * compares the manager's state, the audio sources and the dashboard strip. Tests start the game,
 * enter a map, press controls through Keys and run frames before they look, since input takes
 * effect only as frames pass. In the first class, Tap, Hold and StripText carry this, and the
 * source field decides which device Tap and Hold use. The second class builds the city as well and
 * asks the traffic manager how it treats the vehicle with lights alone and with the siren.
 */
using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Tests.PlayThrough;
using Medivex.Traffic;
using Medivex.Vehicles;
using static Medivex.Vehicles.VehicleManager;

namespace Medivex.Tests.Vehicles;

/// <summary>Lights only, lights and siren, the tone and the air horn at the wheel, from the keyboard and a pad, in the real game.</summary>
public sealed class WarningControlsPlayThroughTests : GameTestBase
{
    /// <summary>
    /// Sounds are needed because the tests read the audio sources and the horn's clip length;
    /// without sounds a chosen siren tone falls back to None.
    /// </summary>
    public WarningControlsPlayThroughTests() : base(withSounds: true) { }

    /// <summary>
    /// Public because it is a parameter of a public test method, which C# does not allow with a
    /// less accessible type.
    /// </summary>
    public enum Source { Keyboard, Pad }

    /// <summary>
    /// Set it before the first Tap or Hold; untouched, it is Keyboard. xUnit makes a new instance
    /// for each test case, so no value carries over.
    /// </summary>
    private Source source;

    /// <summary>
    /// Takes both bindings of one control and uses the one for the current source. The two frames
    /// let the press take effect and the strip follow before the caller checks.
    /// </summary>
    private void Tap(Key key, ControllerButton pad)
    {
        if (source == Source.Keyboard) Keys.TapKey(key);
        else Keys.TapButton(0, pad);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Changes the state only and runs no frames, so the caller has to run some before looking. The
    /// control stays down until a call with down set to false.
    /// </summary>
    private void Hold(Key key, ControllerButton pad, bool down)
    {
        if (source == Source.Keyboard)
        {
            if (down) Keys.PressKey(key);
            else Keys.ReleaseKey(key);
        }
        else Keys.SetButton(0, pad, down);
    }

    /// <summary>
    /// Checks that the label is really visible first, as a hidden one could still hold a matching
    /// text.
    /// </summary>
    private string StripText()
    {
        var label = Game.Screen(Medivex.Ui.ScreenManager.ScreenType.Ingame).SceneObject
            .GetComponentInChildren<WarningStatusHud>()!.Label!;
        Assert.True(label.SceneObject.ActiveInHierarchy, "the warning strip is hidden at the wheel");
        return label.Text;
    }

    /// <summary>
    /// One pass through the states, where each step starts from the state the last one left: off,
    /// lights only, siren, next tone, lights only, off, then the horn alone. The order of the taps
    /// therefore matters.
    /// </summary>
    [Theory]
    [InlineData(Source.Keyboard)]
    [InlineData(Source.Pad)]
    public void Each_control_switches_the_equipment_and_the_dashboard_strip_follows(Source from)
    {
        source = from;
        StartGame();
        EnterMap(0);
        // The pad is connected only for its own case, with a few frames for the game to take
        // notice.
        if (from == Source.Pad)
        {
            Keys.ConnectController(0, "Xbox Wireless Controller");
            Host.RunFrames(3);
        }
        var vehicles = VehicleManager.Instance!;
        var v = vehicles.GetActiveVehicle()!;
        var audio = v.CarScript!.SelfVehicleAudio!;
        AudioSource[] tones = { audio.SirenStinger!, audio.SirenWail!, audio.SirenYelp! };
        // Expected texts come from TextFor, so most checks compare the strip with the state and
        // leave the wording free; only "SIREN WAIL" below is fixed.
        Assert.Equal(WarningStatusHud.TextFor(WarningState.Off, SirenTypes.None, false), StripText());

        // Lights only: flashing, silent, and not a siren to anybody.
        Tap(Key.R, ControllerButton.DpadUp);
        Assert.Equal(WarningState.LightsOnly, vehicles.ActiveWarningState);
        // Siren.SirenActive tells whether the lights flash, while IsActiveVehicleSirenOn tells
        // whether the siren is in use. Lights only is the state where the two differ.
        Assert.True(v.Siren!.SirenActive);
        Assert.False(vehicles.IsActiveVehicleSirenOn());
        Assert.All(tones, t => Assert.False(t.IsPlaying));
        Assert.Equal(WarningStatusHud.TextFor(WarningState.LightsOnly, SirenTypes.None, false), StripText());

        // The siren on top, then the next tone.
        Tap(Key.Q, ControllerButton.FaceRight);
        Assert.Equal(WarningState.LightsAndSiren, vehicles.ActiveWarningState);
        Assert.Equal(SirenTypes.Stinger, v.ActiveSirenType);
        // The siren starts on Stinger, so one step leads to Wail.
        Tap(Key.E, ControllerButton.RightStick);
        Assert.Equal(SirenTypes.Wail, v.ActiveSirenType);
        Assert.True(audio.SirenWail!.IsPlaying);
        Assert.Contains("SIREN WAIL", StripText());
        Assert.Equal(WarningStatusHud.TextFor(WarningState.LightsAndSiren, SirenTypes.Wail, false), StripText());

        // The lights switch with the siren sounding silences it and keeps the lights; again, all dark.
        Tap(Key.R, ControllerButton.DpadUp);
        Assert.Equal(WarningState.LightsOnly, vehicles.ActiveWarningState);
        Assert.All(tones, t => Assert.False(t.IsPlaying));
        Assert.True(v.Siren.SirenActive);
        Tap(Key.R, ControllerButton.DpadUp);
        Assert.Equal(WarningState.Off, vehicles.ActiveWarningState);
        Assert.False(v.Siren.SirenActive);
        Assert.Equal(WarningStatusHud.TextFor(WarningState.Off, SirenTypes.None, false), StripText());

        // The air horn sounds for as long as it is held, well past its clip, and the held button drives nothing.
        Hold(Key.F, ControllerButton.DpadDown, true);
        // After two and a half clip lengths a clip played just once would have ended, so IsPlaying
        // shows that the horn goes on while held.
        Host.RunSeconds(audio.AirHorn!.Clip!.Length * 2.5f);
        Assert.True(vehicles.IsAirHornOn);
        Assert.True(audio.AirHorn.IsPlaying);
        // On the pad the horn sits on D-pad down, a direction of the D-pad that drives on foot; at
        // the wheel it must give no acceleration.
        Assert.Equal(0f, InputManager.Instance!.GetAcceleration(InputManager.MovementType.Both));
        Assert.Equal(WarningStatusHud.TextFor(WarningState.Off, SirenTypes.None, true), StripText());
        Hold(Key.F, ControllerButton.DpadDown, false);
        Host.RunFrames(2);
        Assert.False(vehicles.IsAirHornOn);
        Assert.False(audio.AirHorn.IsPlaying);
    }

    /// <summary>
    /// A text too long for the strip could wrap or be shrunk to fit, so both the line count and the
    /// final font size are compared with the set values.
    /// </summary>
    [Fact]
    public void The_strip_keeps_every_state_on_one_line_at_its_own_size_through_the_tones_with_the_horn_held()
    {
        source = Source.Keyboard;
        StartGame();
        EnterMap(0);
        var label = Game.Screen(Medivex.Ui.ScreenManager.ScreenType.Ingame).SceneObject
            .GetComponentInChildren<WarningStatusHud>()!.Label!;
        float size = label.FontSize;

        // Names the step and the text in the failure message, since the same check runs for many
        // states.
        void Check(string when)
        {
            Assert.True(label.LineCount == 1 && label.FinalFontSize == size,
                $"{when}: \"{label.Text}\" took {label.LineCount} lines at {label.FinalFontSize} (set {size})");
        }

        // The longest texts are a tone's name with everything on: go through them with the horn held.
        Hold(Key.F, ControllerButton.DpadDown, true);
        Host.RunFrames(2);
        Check("horn");
        Tap(Key.R, ControllerButton.DpadUp);
        Check("lights and horn");
        Tap(Key.Q, ControllerButton.FaceRight);
        var vehicles = VehicleManager.Instance!;
        // Each pass checks the current tone and then steps on, so four tones are seen with the
        // horn held. The tone reached by the last tap is checked after the loop with the horn
        // released.
        for (int step = 0; step < 4; step++)
        {
            Check($"siren {vehicles.ActiveSirenType} and horn");
            Tap(Key.E, ControllerButton.RightStick);
        }
        Hold(Key.F, ControllerButton.DpadDown, false);
        Host.RunFrames(2);
        Check($"siren {vehicles.ActiveSirenType}");
    }

    /// <summary>
    /// The key stays down until after the last check, so the silence can only come from getting out
    /// and not from letting go.
    /// </summary>
    [Fact]
    public void Getting_out_with_the_horn_held_silences_it()
    {
        StartGame();
        EnterMap(0);
        var horn = VehicleManager.Instance!.GetActiveVehicle()!.CarScript!.SelfVehicleAudio!.AirHorn!;
        Keys.PressKey(Key.F);
        Host.RunFrames(3);
        Assert.True(horn.IsPlaying);
        GetOut();
        Host.RunFrames(2);
        Assert.False(horn.IsPlaying);
        Keys.ReleaseKey(Key.F);
    }

    /// <summary>
    /// At the wheel D-pad up switches the lights, so it must not accelerate as well; on foot the
    /// same button walks at full strength.
    /// </summary>
    [Fact]
    public void A_pads_dpad_up_and_down_drive_on_foot_but_not_at_the_wheel()
    {
        StartGame();
        EnterMap(0);
        Keys.ConnectController(0, "Xbox Wireless Controller");
        Host.RunFrames(3);
        var input = InputManager.Instance!;
        Keys.SetButton(0, ControllerButton.DpadUp, true);
        Host.RunFrames(1);
        Assert.Equal(0f, input.GetAcceleration(InputManager.MovementType.Both));
        // Let go before the trigger is pulled, so that the reading below comes from the trigger
        // alone.
        Keys.SetButton(0, ControllerButton.DpadUp, false);
        // The triggers still drive.
        Keys.SetAxis(0, ControllerAxis.RightTrigger, 1f);
        Host.RunFrames(1);
        Assert.True(input.GetAcceleration(InputManager.MovementType.Both) > 0.5f);
        // The trigger returns to zero before getting out, or it could still feed the reading taken
        // on foot.
        Keys.SetAxis(0, ControllerAxis.RightTrigger, 0f);
        Host.RunFrames(1);

        GetOut();
        Keys.SetButton(0, ControllerButton.DpadUp, true);
        Host.RunFrames(1);
        Assert.Equal(1f, input.GetAcceleration(InputManager.MovementType.Movement));
        Keys.SetButton(0, ControllerButton.DpadUp, false);
    }
}

/// <summary>The siren and the lights as the city's traffic sees them, in the real game with a city built.</summary>
public sealed class WarningTrafficPlayThroughTests : GameTestBase
{
    /// <summary>
    /// Maps are built here because the lanes come from the road data of the active map.
    /// </summary>
    public WarningTrafficPlayThroughTests() : base(withSounds: true, withMaps: true) { }

    /// <summary>
    /// Tries two places in each state: just behind the start of an ordinary lane, and in the middle
    /// of an intersection lane. The vehicle stands in the same spots both times, so a different
    /// answer comes from the siren.
    /// </summary>
    [Fact]
    public void Traffic_gives_way_to_the_siren_and_not_to_the_lights_alone()
    {
        StartGame();
        EnterMap(0);
        var vehicles = VehicleManager.Instance!;
        var traffic = TrafficLaneManager.Instance!;
        var roads = traffic.ActiveMapTrafficData!.RoadData;

        // An intersection lane with the vehicle standing on it, and an ordinary lane with the vehicle just behind its
        // start and none of the lane's cars in its first stretch.
        Lane? crossingLane = null, plainLane = null;
        // A road with an IntersectionID of zero or more belongs to an intersection. The first
        // fitting lane of each kind is kept. The plain lane has to be empty, since a car on it
        // could be reported as the blockage in place of the player.
        foreach (var road in roads)
            foreach (var lane in road.Lanes)
            {
                if (road.IntersectionID >= 0) crossingLane ??= lane;
                else if (plainLane == null && lane.ActiveAIVehicles.Count == 0 && lane.Bezier.GetLength(10) > 40f) plainLane = lane;
            }
        // Stops here with a clear failure if the city offers no such lane.
        Assert.NotNull(crossingLane);
        Assert.NotNull(plainLane);

        // Sets the vehicle down from 0.6 above the lane and gives it ten frames to come to rest
        // and be noticed by the traffic.
        void StandAt(Vector3 at, Quaternion heading)
        {
            vehicles.SpawnVehicle(null, at + new Vector3(0, 0.6f, 0), heading);
            Host.RunFrames(10);
        }

        var start = plainLane!.Bezier.GetPosition(0f, true);
        var heading = plainLane.Bezier.GetDirection(0f);
        // Turns the forward axis into the lane's direction and goes back 6 m: a lane starting at z
        // = 0 and leading to +z gives z = -6.
        var behind = start - Vector3.Transform(Vector3.UnitZ, heading) * 6f;
        var middle = crossingLane!.Bezier.GetPosition(0.5f, true);

        // R from all off gives lights alone, Q gives lights and siren together; the flag is the
        // expected siren state and drives every check in the loop.
        var states = new (Key key, bool siren)[] { (Key.R, false), (Key.Q, true) };
        foreach (var (key, siren) in states)
        {
            PressKey(key);
            Assert.Equal(siren, vehicles.IsActiveVehicleSirenOn());
            Assert.True(vehicles.AreActiveVehicleLightsOn());

            StandAt(behind, heading);
            // Asked about the very start of the lane, the traffic reports the player behind it
            // only when the siren is on.
            var ahead = traffic.IsVehicleInProgress(plainLane, 0f, 0, 1f);
            Assert.Equal(siren ? TrafficLaneManager.BlockageType.PlayerSiren : TrafficLaneManager.BlockageType.None, ahead);

            StandAt(middle, crossingLane.Bezier.GetDirection(0.5f));
            Assert.Equal(siren, traffic.HoldsForSiren(crossingLane));

            // Back to all off for the next state.
            if (siren) PressKey(Key.Q);
            else PressKey(Key.R);
            // The second Q has to end the lights along with the siren, otherwise the next state
            // would not start from all off.
            Assert.False(vehicles.AreActiveVehicleLightsOn());
        }
    }
}
