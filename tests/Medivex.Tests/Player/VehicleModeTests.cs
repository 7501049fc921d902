/*
 * Checks the switch between driving and walking, which runs through GameManager.SetVehicleMode and
 * reaches the input, camera, traffic, sound, vehicle, interface and tool state. The constructor
 * wires these managers to one small scene and ends in vehicle mode, so tests that need the player
 * on foot first call SetVehicleMode(false). Leaving can be refused when something stands at the
 * driver's door, while entering succeeds from any distance tried here. Many results are read
 * straight after the call without running a frame, because the switch has to be complete when it
 * returns.
 */
using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Player;
using Medivex.Services;
using Medivex.Traffic;
using Medivex.Ui;
using Medivex.Vehicles;

namespace Medivex.Tests.Player;

/// <summary>
/// Leaving and entering with the real managers and a hand-made roster of three: the selected one (id 1) parked
/// at the origin, its exit point two units to its left, the other two hidden elsewhere.
/// </summary>
[Collection("Game")]
public sealed class VehicleModeTests : IDisposable
{
    /// <summary>
    /// Used both as the layer of the walls and, shifted into a bit mask, as the player's obstacle
    /// filter; the two must agree for a door to count as blocked.
    /// </summary>
    private const int WallLayer = Layers.Building;
    private readonly EngineFixture fx = new();
    private readonly ScriptedInputDevice device;
    private readonly GameManager gm;
    private readonly VehicleManager vehicles;
    private readonly InputManager input;
    private readonly TrafficLaneManager traffic;
    private readonly IngameMessageManager messages;
    private readonly CameraManager camera;
    private readonly SoundManager sounds;
    private readonly PlayerHandler player;
    private readonly SceneObject vehicleUi, walkingUi, toolsPanel;

    public VehicleModeTests()
    {
        Scene.RethrowComponentExceptions = true;
        fx.Scene.OnDispose(GameServices.Clear);
        device = ScriptedInputDevice.InstallIn(fx.Scene);
        input = fx.Create("InputManager").AddComponent(new InputManager { ButtonMap = DefaultButtonMap.Create(), DesktopKeyboardName = null });
        messages = fx.Create("Messages").AddComponent<IngameMessageManager>();
        messages.Bind(fx.Create("MessageContainer").AddComponent<Medivex.Engine.Ui.Panel>(), fx.Create("MessageLabel").AddComponent<Medivex.Engine.Ui.Label>());
        sounds = SoundManager.Create(fx.Scene);
        traffic = fx.Create("Traffic").AddComponent<TrafficLaneManager>();
        camera = fx.Create("Camera").AddComponent<CameraManager>();
        vehicles = fx.Create("VehicleManager").AddComponent<VehicleManager>();
        for (int i = 0; i < 3; i++)
        {
            var root = fx.Create("Vehicle" + i);
            root.Transform.Position = new Vector3(i * 50, 0.5f, 0);
            var body = root.AddComponent<Rigidbody>();
            root.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
            var exit = fx.Create("ExitPoint", root.Transform);
            // The body is 2 wide, so its side is at x = -1 and the exit point lies one unit
            // outside it.
            exit.Transform.LocalPosition = new Vector3(-2, 0, 0);
            vehicles.Vehicles.Add(new VehicleData { BikeName = "Vehicle" + i, Container = root, SelfRigidbody = body, ExitTransform = exit.Transform });
            // Only the vehicle at index 1 is active, matching ActiveVehicleId below.
            root.SetActive(i == 1);
        }
        vehicles.ActiveVehicleId = 1;
        // Moves the selected vehicle from x = 50 to the origin. Vehicle 0 was created at the same
        // spot but is inactive.
        Active.Container!.Transform.Position = new Vector3(0, 0.5f, 0);

        var body0 = fx.Create("WalkingPlayer");
        var eye = fx.Create("CameraTransform", body0.Transform);
        // The mask holds just the wall layer, so the door check reacts to the boxes made by Wall.
        player = body0.AddComponent(new PlayerHandler { CameraTransform = eye.Transform, ExitVehicleObstacleLayers = 1 << WallLayer });
        // The player begins inside the vehicle, so the walking body starts hidden.
        body0.SetActive(false);

        gm = fx.Create("GameManager").AddComponent<GameManager>();
        vehicleUi = fx.Create("DrivingButtons");
        walkingUi = fx.Create("WalkingButtons");
        toolsPanel = fx.Create("ToolsPanel");
        gm.VehicleModeUI.Add(vehicleUi);
        gm.WalkingModeUI.Add(walkingUi);
        gm.ToolsPanel = toolsPanel;
        gm.Player = player;
        // The stretcher comes first; the last test expects gm.Stretcher to be this first entry.
        gm.Tools = new[]
        {
            new FPSTool(FPSToolType.STRETCHER, fx.Create("StretcherModel", eye.Transform)),
            new FPSTool(FPSToolType.MED_KIT, fx.Create("MedKitModel", eye.Transform)),
            new FPSTool(FPSToolType.DEFIBRILLATOR, fx.Create("DefibrillatorModel", eye.Transform)),
            new FPSTool(FPSToolType.SYRINGE, fx.Create("SyringeModel", eye.Transform)),
        };
        // The managers get their start-up frames before the first mode change, which relies on
        // them.
        fx.Host.RunFrames(2);
        gm.SetVehicleMode(true);
        fx.Host.RunFrames(1);
    }

    public void Dispose() => fx.Dispose();

    private VehicleData Active => vehicles.Vehicles[1];

    /// <summary>
    /// Read from the transform on each use, so it follows the vehicle when a test moves it.
    /// </summary>
    private Vector3 ExitPoint => Active.ExitTransform!.Position;

    /// <summary>
    /// The box is 1 thick along X, so its face lies half a unit from the given centre.
    /// </summary>
    private SceneObject Wall(Vector3 at) { var w = fx.Create("Wall"); w.Layer = WallLayer; w.Transform.Position = at; w.AddComponent<BoxCollider>().Size = new Vector3(1, 3, 6); return w; }

    [Fact]
    public void A_blocked_driver_door_refuses_every_time_and_the_same_button_works_once_the_door_is_clear()
    {
        // A wall half a unit off the exit point: inside the 1-unit check sphere.
        Wall(ExitPoint + new Vector3(-1f, 0, 0));
        fx.Host.RunFrames(1);

        // Repeated to show that a refusal leaves nothing behind that would alter the next attempt.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            // Planted as a marker: a refused attempt still clears it, which proves that the call
            // ran its first step and then stopped.
            player.BlockMovement = true;
            gm.SetVehicleMode(false);
            fx.Host.RunFrames(1);
            Assert.True(gm.IsInVehicleMode);
            Assert.True(vehicleUi.ActiveSelf);
            Assert.False(walkingUi.ActiveSelf);
            Assert.False(player.SceneObject.ActiveSelf);
            Assert.Equal(CameraMode.IngameDriving, camera.CurrentCameraMode);
            Assert.Equal(RigidbodyConstraints.None, Active.SelfRigidbody!.Constraints);
            // Traffic must not watch the eye point of a player who is still in the vehicle.
            Assert.DoesNotContain(player.CameraTransform!, traffic.TrafficMonitoredTransforms);
            // Only the first step took effect.
            Assert.False(player.BlockMovement);
        }
        Assert.True(messages.IsMessageVisible);
        Assert.Equal(GameManager.DoorBlockedMessage, messages.MessageLabel!.Text);

        // Drive two units away from the wall: the door is clear and the same call gets the player out.
        Active.Container!.Transform.Position += new Vector3(3, 0, 0);
        // The exit point is now at x = 1 and the wall's face at x = -2.5, so the gap of 3.5 is far
        // outside the check sphere.
        fx.Host.RunFrames(1);
        gm.SetVehicleMode(false);
        Assert.False(gm.IsInVehicleMode);
        Assert.True(player.SceneObject.ActiveSelf);
        // Compared before another frame runs, so neither the vehicle nor the player has had time
        // to move.
        Assert.Equal(ExitPoint, player.GetPosition());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_mode_change_held_touch_axes_read_zero_and_the_first_acceleration_read_is_zero(bool wantVehicle)
    {
        // Puts the game into the opposite mode first, so that the call under test is a real change
        // in both cases.
        if (wantVehicle) gm.SetVehicleMode(false);
        fx.Host.RunFrames(1);
        input.SetAxis("Vertical_TouchInput", 1f);
        input.SetAxis("Horizontal_TouchInput", -1f);
        device.PressKey(Key.W); // a held key too: the block covers every source
        fx.Host.RunFrames(1);
        input.GetAcceleration(InputManager.MovementType.Both); // uses up the blocked read of the earlier switch, if nobody has
        // Control reading: the held key does drive before the switch, so the zero after it comes
        // from the switch.
        Assert.Equal(1f, input.GetAcceleration(InputManager.MovementType.Both));

        gm.SetVehicleMode(wantVehicle);

        Assert.Equal(0f, input.GetAxis("Vertical_TouchInput"));
        Assert.Equal(0f, input.GetAxis("Horizontal_TouchInput"));
        // No frame has run since the switch and the key is still down, so only the block can make
        // this read 0.
        Assert.Equal(0f, input.GetAcceleration(InputManager.MovementType.Both));
        // The block lasts one read: the held key drives again.
        Assert.Equal(1f, input.GetAcceleration(InputManager.MovementType.Both));
        device.ReleaseKey(Key.W);
    }

    [Fact]
    public void Every_roster_vehicle_is_locked_while_walking_and_unlocked_on_entering()
    {
        // Gives the vehicle some speed, so that the zero velocity after leaving means something.
        Active.SelfRigidbody!.Velocity = new Vector3(4, 0, 2);
        gm.SetVehicleMode(false);
        // Goes over the whole roster, the inactive vehicles included, not just the selected one.
        foreach (var v in vehicles.Vehicles) Assert.Equal(RigidbodyConstraints.FreezeAll, v.SelfRigidbody!.Constraints);
        Assert.Equal(Vector3.Zero, Active.SelfRigidbody.Velocity);

        var parked = Active.Container!.Transform.Position;
        // The scene has no floor, so a body that was not frozen could fall during this second; the
        // position must stay exactly equal.
        fx.Host.RunSeconds(1f);
        Assert.Equal(parked, Active.Container.Transform.Position);

        gm.SetVehicleMode(true);
        foreach (var v in vehicles.Vehicles) Assert.Equal(RigidbodyConstraints.None, v.SelfRigidbody!.Constraints);
    }

    [Fact]
    public void Leaving_hands_the_eye_point_to_traffic_and_plays_the_door_sound_there_entering_takes_it_back()
    {
        gm.SetVehicleMode(false);
        var eye = player.CameraTransform!;
        Assert.Contains(eye, traffic.TrafficMonitoredTransforms);
        Assert.Equal(CameraMode.IngameWalking, camera.CurrentCameraMode);
        var exitSound = sounds.GetSource(SoundList.ExitVehicle)!;
        Assert.True(exitSound.IsPlaying);
        // The sound is placed at the eye point, not at the vehicle, and no frame has run that
        // could part the two.
        Assert.Equal(eye.Position, exitSound.Transform.Position);
        Assert.False(exitSound.Loop);

        gm.SetVehicleMode(true);
        Assert.DoesNotContain(eye, traffic.TrafficMonitoredTransforms);
        Assert.Equal(CameraMode.IngameDriving, camera.CurrentCameraMode);
        var enterSound = sounds.GetSource(SoundList.EnterVehicle)!;
        Assert.True(enterSound.IsPlaying);
        // The entering sound plays at the vehicle instead, since the player is inside it by then.
        Assert.Equal(Active.Container!.Transform.Position, enterSound.Transform.Position);
    }

    [Fact]
    public void Entering_from_far_away_puts_the_player_in_at_once_and_empties_the_hands()
    {
        gm.SetVehicleMode(false);
        Assert.True(walkingUi.ActiveSelf);
        Assert.False(vehicleUi.ActiveSelf);
        // A tool in hand and an open panel give the entering step something to clear.
        gm.SelectToolByType(FPSToolType.DEFIBRILLATOR);
        toolsPanel.SetActive(true);
        // 500 units from the origin (400 and 300 as the sides of a right triangle), so a distance
        // limit on entering would show up here.
        player.SetSpawnPosition(new Vector3(400, 1.5f, 300), Vector3.UnitX);

        gm.SetVehicleMode(true);

        Assert.True(gm.IsInVehicleMode);
        Assert.False(player.SceneObject.ActiveSelf);
        // Though hidden, the walking body is moved to the exit point, so it is not left behind at
        // the far spot.
        Assert.Equal(ExitPoint, player.GetPosition());
        Assert.Equal(FPSToolType.NONE, gm.SelectedTool);
        Assert.False(toolsPanel.ActiveSelf);
        foreach (var t in gm.Tools) Assert.False(t.Model!.ActiveSelf);
        Assert.True(vehicleUi.ActiveSelf);
        Assert.False(walkingUi.ActiveSelf);
    }

    [Theory]
    [InlineData(FPSToolType.STRETCHER)]
    [InlineData(FPSToolType.MED_KIT)]
    [InlineData(FPSToolType.DEFIBRILLATOR)]
    [InlineData(FPSToolType.SYRINGE)]
    [InlineData(FPSToolType.NONE)]
    public void Selecting_a_tool_shows_exactly_its_model_and_closes_the_panel_even_when_already_in_hand(FPSToolType tool)
    {
        gm.SetVehicleMode(false);
        // The second pass selects the tool that is already in hand; the panel must close even
        // though the selection does not change.
        for (int twice = 0; twice < 2; twice++)
        {
            toolsPanel.SetActive(true);
            gm.SelectToolByType(tool);
            Assert.Equal(tool, gm.SelectedTool);
            Assert.False(toolsPanel.ActiveSelf);
            // No entry in Tools has the type NONE, so for that case the comparison is false
            // throughout and every model must be hidden.
            foreach (var t in gm.Tools) Assert.Equal(t.ToolType == tool, t.Model!.ActiveSelf);
        }
        Assert.Same(gm.Tools[0], gm.Stretcher);
    }
}
