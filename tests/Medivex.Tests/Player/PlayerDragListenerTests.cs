/*
 * Checks where look input ends up: on foot it gathers into the walker's WantedRotation, while
 * driving it changes the chase camera's manual angle, height and zoom. The constructor builds the
 * managers and a full-size look area, and a test then picks a mode with Driving or Walking before
 * it sends input. Input takes two routes: the scripted device needs a frame to run before it has
 * an effect, while ProcessPointer on the interface root acts at once. Tests that use the second
 * route can therefore read exact amounts before a physics step spends them. Pointer tests first
 * send a small move past the drag threshold and take their baseline after it.
 */
using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Player;
using Medivex.Ui;

namespace Medivex.Tests.Player;

/// <summary>
/// The look area over a 1280 × 720 interface with the real screen, game, input and camera managers. The mouse
/// goes in through the scripted device (pointer 0); fingers are fed to the interface root as pointers 1 and 2.
/// </summary>
[Collection("Game")]
public sealed class PlayerDragListenerTests : IDisposable
{
    /// <summary>
    /// One frame at 60 frames a second; the expected values below scale the rates by it, so it has
    /// to match the frame length the host runs with.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly EngineFixture fx = new();
    private readonly ScriptedInputDevice device;
    private readonly UiRoot root;
    private readonly GameManager gm;
    private readonly CameraManager camera;
    private readonly PlayerHandler walker;
    private readonly InputManager input;

    public PlayerDragListenerTests()
    {
        Scene.RethrowComponentExceptions = true;
        // Clearing the game services hangs on the scene's disposal, so Dispose has nothing to
        // release but the fixture.
        fx.Scene.OnDispose(GameServices.Clear);
        device = ScriptedInputDevice.InstallIn(fx.Scene);
        root = fx.Create("UIRoot").AddComponent<UiRoot>();
        var screens = fx.Create("Screens").AddComponent(new ScreenManager { mainUIRoot = root });
        // The list index equals the number of the screen type, and the inclusive bound gives
        // OutOfWater an entry too.
        for (int i = 0; i <= (int)ScreenManager.ScreenType.OutOfWater; i++) screens.ScreenObj.Add(fx.Create("Screen" + i));
        input = fx.Create("InputManager").AddComponent(new InputManager { ButtonMap = DefaultButtonMap.Create(), DesktopKeyboardName = null });
        camera = fx.Create("Camera").AddComponent<CameraManager>();
        var body = fx.Create("WalkingPlayer");
        walker = body.AddComponent(new PlayerHandler { CameraTransform = fx.Create("Eye", body.Transform).Transform });
        gm = fx.Create("GameManager").AddComponent<GameManager>();
        gm.Player = walker;

        var area = root.AddChild<Sprite>("LookArea");
        // Anchored to the root, the sprite covers the whole interface, so the pointer positions
        // used in the tests land on the listener.
        area.SetAnchor(root);
        area.RaycastTarget = true;
        area.SceneObject.AddComponent<PlayerDragListener>();

        fx.Host.RunFrames(2);
        screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
        // Starting away from zero makes both a zoom in either direction and the double click's
        // reset to 0 visible.
        camera.ManualZoomChange = 10f;
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Angle and height are zeroed after the frame, so whatever the mode change or that frame did
    /// to them is gone. Zoom is left alone and keeps the 10 set in the constructor.
    /// </summary>
    private void Driving() { gm.SetVehicleMode(true); fx.Host.RunFrames(1); camera.ManualAngleChange = camera.ManualHeightChange = 0f; }
    private void Walking() { gm.SetVehicleMode(false); fx.Host.RunFrames(1); }

    /// <summary>Mouse down at <paramref name="from"/>, moved in <paramref name="steps"/> equal frames to <paramref name="to"/>, released.</summary>
    private void MouseDrag(Vector2 from, Vector2 to, int steps)
    {
        // Press and release get a frame of their own, so the listener sees a press at the start
        // point before any movement. From x = 400 to 700 in 10 steps the mouse moves 30 px per
        // frame.
        device.MoveMouse(from);
        device.PressMouse();
        fx.Host.RunFrames(1);
        for (int i = 1; i <= steps; i++)
        {
            device.MoveMouse(Vector2.Lerp(from, to, (float)i / steps));
            fx.Host.RunFrames(1);
        }
        device.ReleaseMouse();
        fx.Host.RunFrames(1);
    }

    [Fact]
    public void Walking_a_mouse_drag_turns_the_view_and_leaves_the_chase_camera_alone()
    {
        Walking();
        walker.SetSpawnPosition(Vector3.Zero, Vector3.UnitZ);
        MouseDrag(new Vector2(400, 360), new Vector2(700, 360), 10);
        // A drag only gathers rotation and a later physics step applies it, so a few more frames
        // run before the angle is read.
        fx.Host.RunFrames(5);
        float yaw = walker.Transform.EulerAngles.Y;
        // Euler angles run from 0 to 360, so a turn to the left would read above 180 and fail.
        Assert.InRange(yaw, 5f, 180f); // screen right turns right
        Assert.Equal(0f, camera.ManualAngleChange);

        // Upwards on screen (y down in pixels) pitches up: the pitch goes below 360.
        MouseDrag(new Vector2(640, 500), new Vector2(640, 300), 10);
        fx.Host.RunFrames(5);
        Assert.InRange(walker.Transform.EulerAngles.X, 270f, 359f);
    }

    [Fact]
    public void Walking_a_drag_is_scaled_by_the_look_multiplier()
    {
        Walking();
        // No frame runs inside this function, so the gathered rotation is still unspent when it is
        // read.
        float Turn(GameManager.RotationSensitivityModes mode)
        {
            gm.rotationSenstivityMode = mode;
            walker.SetSpawnPosition(Vector3.Zero, Vector3.UnitZ);
            walker.WantedRotation = Vector2.Zero;
            // One drag event of 40 px: gathered, then used by the next physics step.
            root.ProcessPointer(1, new Vector2(600, 360), true);
            root.ProcessPointer(1, new Vector2(610, 360), true); // past the drag threshold
            // Throws away what the threshold move gathered, so that just the 40 px from 610 to 650
            // count.
            walker.WantedRotation = Vector2.Zero;
            root.ProcessPointer(1, new Vector2(650, 360), true);
            float gathered = walker.WantedRotation.X;
            // Lifting the finger lets the next call begin a new drag with the same pointer number.
            root.ProcessPointer(1, new Vector2(650, 360), false);
            return gathered;
        }
        float standard = Turn(GameManager.RotationSensitivityModes.Standard);
        float extreme = Turn(GameManager.RotationSensitivityModes.Extreme);
        // A drag to the right gathers a negative X; the sign flips later, when the rotation is
        // applied.
        Assert.True(standard < 0f);
        // Standard gathers about -66.7 for the 40 px, so Extreme has to gather about -200.
        Assert.Equal(standard * 3f, extreme, 0.001f);
        // 40 px × 1 (multiplier) × frame time × sensitivity 50 × 2.
        Assert.Equal(-40f * Dt * 50f * 2f, standard, 0.01f);
    }

    [Fact]
    public void Driving_one_finger_orbits_and_raises_the_chase_camera()
    {
        Driving();
        root.ProcessPointer(1, new Vector2(600, 400), true);
        root.ProcessPointer(1, new Vector2(610, 400), true);
        // Read after the threshold move, so its 10 px do not count towards the expected change.
        float angle0 = camera.ManualAngleChange, height0 = camera.ManualHeightChange;
        // 36 / -360 is -0.1, and times -2850 / 60 that adds 4.75 to the angle. 18 / 180 is 0.1,
        // and times -180 / 60 that takes 0.3 off the height before the clamp.
        root.ProcessPointer(1, new Vector2(646, 382), true); // 36 px right, 18 px up
        // Orbit by Δx ÷ −360 and raise by Δy ÷ 180, each scaled by the camera's rates over one frame.
        Assert.Equal(angle0 + 36f / -360f * -2850f * Dt, camera.ManualAngleChange, 0.01f);
        Assert.Equal(Math.Clamp(height0 + 18f / 180f * -180f * Dt, CameraManager.HeightMin, CameraManager.HeightMax), camera.ManualHeightChange, 0.01f);
        root.ProcessPointer(1, new Vector2(646, 382), false);
    }

    [Fact]
    public void Driving_a_pinch_zooms_by_the_change_of_finger_distance_and_its_first_event_only_records()
    {
        Driving();
        // One unit is 100 px of finger distance. Moving apart counts as negative and lowers the
        // zoom value; one unit is worth 170 / 60, about 2.83.
        float PerUnit(float delta) => delta * 170f * Dt;
        root.ProcessPointer(1, new Vector2(500, 360), true);
        root.ProcessPointer(1, new Vector2(490, 360), true);
        root.ProcessPointer(2, new Vector2(700, 360), true);
        float zoom0 = camera.ManualZoomChange;
        // The fingers are now 220 px apart. With no earlier distance to compare with, the zoom
        // must not jump.
        root.ProcessPointer(2, new Vector2(710, 360), true); // second finger starts dragging: the first pinch event
        Assert.Equal(zoom0, camera.ManualZoomChange);
        float angle0 = camera.ManualAngleChange;

        root.ProcessPointer(2, new Vector2(810, 360), true); // 100 px further apart
        // The distance grew from 220 to 320 px, so the zoom goes from 10 to about 7.17.
        Assert.Equal(zoom0 + PerUnit(-1f), camera.ManualZoomChange, 0.001f);
        // The distance falls from 320 to 270 px. The change is measured from the previous event,
        // not from the start of the pinch, so about 1.42 comes back.
        root.ProcessPointer(1, new Vector2(540, 360), true); // 50 px closer
        Assert.Equal(zoom0 + PerUnit(-1f) + PerUnit(0.5f), camera.ManualZoomChange, 0.001f);
        Assert.Equal(angle0, camera.ManualAngleChange); // a pinch does not orbit

        // Lifting a finger ends the pinch: the next drag orbits again.
        root.ProcessPointer(2, new Vector2(810, 360), false);
        root.ProcessPointer(1, new Vector2(580, 360), true);
        Assert.NotEqual(angle0, camera.ManualAngleChange);
        root.ProcessPointer(1, new Vector2(580, 360), false);
    }

    [Fact]
    public void Walking_a_pinch_turns_the_view_and_never_zooms()
    {
        Walking();
        root.ProcessPointer(1, new Vector2(500, 360), true);
        root.ProcessPointer(1, new Vector2(490, 360), true);
        root.ProcessPointer(2, new Vector2(700, 360), true);
        root.ProcessPointer(2, new Vector2(800, 360), true);
        root.ProcessPointer(2, new Vector2(900, 360), true);
        Assert.Equal(10f, camera.ManualZoomChange);
        // No frame has run since the fingers moved, so the gathered rotation has not been used up
        // yet.
        Assert.NotEqual(Vector2.Zero, walker.WantedRotation);
    }

    [Fact]
    public void The_wheel_zooms_and_a_double_click_resets_the_players_camera_changes()
    {
        Driving();
        device.MoveMouse(640, 360);
        // Two notches give 2 / 10 × 170 / 60, about 0.57, so the zoom falls from 10 to about 9.43.
        device.Scroll(2f);
        fx.Host.RunFrames(1);
        // Rolled away from the player (up): the camera comes closer.
        Assert.Equal(10f - 2f / 10f * 170f * Dt, camera.ManualZoomChange, 0.001f);

        camera.ManualAngleChange = 30f;
        camera.ManualHeightChange = 2f;
        // Both clicks fall within four frames at the same spot, close enough to count as a double
        // click. Angle, height and zoom are non-zero beforehand, so each reset shows.
        for (int click = 0; click < 2; click++)
        {
            device.PressMouse();
            fx.Host.RunFrames(1);
            device.ReleaseMouse();
            fx.Host.RunFrames(1);
        }
        Assert.Equal(0f, camera.ManualAngleChange);
        Assert.Equal(0f, camera.ManualZoomChange);
        Assert.Equal(0f, camera.ManualHeightChange);
    }

    [Fact]
    public void The_right_stick_orbits_the_chase_camera_when_driving_and_turns_the_view_on_foot()
    {
        device.ConnectController(0, "Xbox Wireless Controller");
        device.SetButton(0, ControllerButton.FaceDown, true); // touch the pad so the game switches to it
        fx.Host.RunFrames(2);
        device.SetButton(0, ControllerButton.FaceDown, false);
        fx.Host.RunFrames(1);
        Assert.True(input.IsControllerActive);

        Driving();
        device.SetAxis(0, ControllerAxis.RightX, 1f);
        fx.Host.RunFrames(10);
        Assert.True(camera.ManualAngleChange > 0f, $"orbit {camera.ManualAngleChange}");

        // The stick is centred before the mode change, so the orbit value stored below is not
        // still moving.
        device.SetAxis(0, ControllerAxis.RightX, 0f);
        Walking();
        walker.SetSpawnPosition(Vector3.Zero, Vector3.UnitZ);
        float orbit = camera.ManualAngleChange;
        device.SetAxis(0, ControllerAxis.RightX, 1f);
        fx.Host.RunFrames(10);
        float yaw = walker.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 1f, 180f);
        // Exact equality holds because on foot the stick must not touch the chase camera at all.
        Assert.Equal(orbit, camera.ManualAngleChange);
        device.SetAxis(0, ControllerAxis.RightX, 0f);
    }
}
