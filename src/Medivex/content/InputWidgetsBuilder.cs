using System.Numerics;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;
using static Medivex.Content.UiKit;
using ST = Medivex.Ui.ScreenManager.ScreenType;

namespace Medivex.Content;

/// <summary>
/// The input side of the scene: the input manager with the game's button layouts, tilt steering, the touch
/// controls of both schemes and hands on the in-game screen, the menu highlight of every menu screen and the
/// pop-up, the look-sensitivity bar on the pause screen, and toasts drawn on screen. Called by
/// <see cref="GameBuilder.Build(Scene, GameBuildOptions)"/> once the screens and the game manager exist;
/// a second call does nothing.
/// </summary>
public static class InputWidgetsBuilder
{
    /// <summary>Screens the highlight navigates (the loading and in-game screens have no menu).</summary>
    private static readonly ST[] MenuScreens =
    {
        ST.Menu, ST.Pause, ST.Backscreen, ST.ControlSelect, ST.OutOfFuel, ST.LevelSelect, ST.BikeSelect,
        ST.ControlSelectAdvanced, ST.OutOfWater,
    };

    public static InputManager Build(GameScene g)
    {
        if (InputManager.Instance != null) return InputManager.Instance;
        var scene = g.Scene;

        var input = scene.CreateObject("InputManager").AddComponent(new InputManager { ButtonMap = DefaultButtonMap.Create() });
        // Only pressing an on-screen control is a touch; dragging the look area or clicking a backdrop is not.
        input.TouchRoot = g.UiRoot;
        input.OnScreenControlsRoot = g.UiRoot;
        input.Bindings.Load(Prefs.Store);
        scene.CreateObject("AccelerometerManager").AddComponent<AccelerometerManager>();
        if (GameServices.Device is not OnScreenToastDevice) GameServices.Device = new OnScreenToastDevice(GameServices.Device);

        var gm = g.Game;
        if (g.ButtonControls != null) BuildButtonScheme(g.ButtonControls, gm);
        if (g.TiltControls != null) BuildTiltScheme(g.TiltControls, gm);
        if (g.RadioSubtitles != null)
            g.RadioSubtitles.TouchControls = new[] { g.ButtonControls?.SceneObject, g.TiltControls?.SceneObject }.OfType<SceneObject>().ToArray();
        if (gm != null)
        {
            if (g.ButtonControls != null) gm.ControllerInputDisableObjects.Add(g.ButtonControls.SceneObject);
            if (g.TiltControls != null) gm.ControllerInputDisableObjects.Add(g.TiltControls.SceneObject);
        }

        var pause = g.Screens.ScreenObj[(int)ST.Pause]?.GetComponent<Panel>();
        Sprite? groove = null;
        var bar = pause != null ? BuildSensitivityBar(pause, out groove) : null;

        foreach (var type in MenuScreens)
        {
            var panel = g.Screens.ScreenObj[(int)type]?.GetComponent<Panel>();
            if (panel == null) continue;
            var extra = type == ST.Pause && bar != null ? new ScreenButtons { ButtonSprite = groove, IsTurnSensitivity = true } : null;
            var handler = AddHighlight(panel, type, popup: false, extra);
            // The safe choice first: on "Leaving already?" that is RESUME, not QUIT.
            if (type == ST.Backscreen) handler.StartingSelection = IndexOf(handler, "ResumeButton");
        }
        if (g.Popup.Container != null)
        {
            var popupPanel = g.Popup.Container.GetComponent<Panel>();
            if (popupPanel != null)
                AddHighlight(popupPanel, ST.Unknown, popup: true, first: g.Popup.OkContainer?.GetComponent<ButtonHandler>()).FrameColor = TextDark;
        }
        return input;
    }

    /// <summary>
    /// The menu highlight of one screen: its buttons in tree order (top to bottom as laid out), starting at
    /// the first. The pop-up lists Ok first, so the one-button pop-up starts on it and the question on Yes.
    /// </summary>
    private static ScreenOptionHighlightHandler AddHighlight(Panel panel, ST type, bool popup, ScreenButtons? extra = null, ButtonHandler? first = null)
    {
        var buttons = panel.SceneObject.GetComponentsInChildren<ButtonHandler>(includeInactive: true);
        var handler = new ScreenOptionHighlightHandler { ScreenType = type, IsPopupMessage = popup, StartingSelection = 0 };
        if (popup)
        {
            var ok = first;
            if (ok != null && buttons.Remove(ok)) buttons.Insert(0, ok);
        }
        foreach (var b in buttons) handler.Buttons.Add(ScreenButtons.For(b));
        // Every entry is listed before the handler is added: it takes their resting colours when created.
        if (extra != null) handler.Buttons.Add(extra);
        panel.SceneObject.AddComponent(handler);
        return handler;
    }

    private static int IndexOf(ScreenOptionHighlightHandler handler, string buttonName)
    {
        for (int i = 0; i < handler.Buttons.Count; i++)
            if (handler.Buttons[i].ButtonSprite?.Name == buttonName) return i;
        return 0;
    }

    // ---- Touch controls ----

    private static readonly Vector2 PedalSize = new(120, 150);
    private static readonly Vector2 SteerSize = new(120, 104);

    /// <summary>Pedals under the thumb of the chosen hand, steering under the other, and the joystick for walking.</summary>
    private static void BuildButtonScheme(Panel container, GameManager? gm)
    {
        var driving = Group(container, "DrivingButtons");
        var right = Group(driving, "RightHanded");
        Pedals(right, 400, 270);
        Steering(right, -570, -440);
        var left = Group(driving, "LeftHanded");
        Pedals(left, -400, -270);
        // Left of the right-hand column of in-game buttons (siren, vehicle, respawn at x 465..615). On the left the pair
        // sits beside the job brief's band; here, under it, it keeps below the band (y −166..−110).
        Steering(left, 170, 300, -222);

        var walking = Group(container, "WalkingJoystick");
        var rightWalk = Group(walking, "RightHanded");
        Joystick(rightWalk, new Vector2(-470, -200));
        var leftWalk = Group(walking, "LeftHanded");
        Joystick(leftWalk, new Vector2(340, -200));

        RegisterScheme(gm, driving, walking, right, rightWalk, left, leftWalk);
    }

    /// <summary>Tilt steers, so only the pedals are on screen; walking has four buttons.</summary>
    private static void BuildTiltScheme(Panel container, GameManager? gm)
    {
        var driving = Group(container, "TiltPedals");
        var right = Group(driving, "RightHanded");
        Pedals(right, 400, 270);
        var left = Group(driving, "LeftHanded");
        Pedals(left, -400, -270);
        TiltGauge(driving);

        var walking = Group(container, "WalkingButtons");
        var rightWalk = Group(walking, "RightHanded");
        WalkPad(rightWalk, new Vector2(-470, -190));
        var leftWalk = Group(walking, "LeftHanded");
        WalkPad(leftWalk, new Vector2(340, -190));

        RegisterScheme(gm, driving, walking, right, rightWalk, left, leftWalk);
    }

    /// <summary>The tilt read-out at the bottom centre: hold a pedal with the mouse and slide sideways to steer.</summary>
    private static void TiltGauge(Widget parent)
    {
        var track = Card(parent, "TiltIndicator", new Vector2(0, -200), new Vector2(300, 12), new UiColor(0.06f, 0.09f, 0.14f, 0.7f), 4);
        track.SpriteName = "RoundedSmall";
        var centre = Card(track, "Centre", Vector2.Zero, new Vector2(3, 20), new UiColor(1, 1, 1, 0.5f), 5);
        centre.SpriteName = "White";
        var marker = Card(track, "Marker", Vector2.Zero, new Vector2(22, 22), Amber, 6);
        marker.SpriteName = "Circle";
        Text(track, "Caption", "TILT: hold a pedal and slide", 16, new Vector2(0, 22), new Vector2(300, 22), color: TextMuted, depth: 5);
        track.SceneObject.AddComponent(new TiltIndicator { Marker = marker });
    }

    /// <summary>Hands a scheme's driving and walking sets and its two handed layouts to the game manager.</summary>
    private static void RegisterScheme(GameManager? gm, Panel driving, Panel walking, Panel right, Panel rightWalk, Panel left, Panel leftWalk)
    {
        if (gm == null) return;
        gm.VehicleModeUI.Add(driving.SceneObject);
        gm.WalkingModeUI.Add(walking.SceneObject);
        gm.RightHandedObjects.Add(right.SceneObject);
        gm.RightHandedObjects.Add(rightWalk.SceneObject);
        gm.LeftHandedObjects.Add(left.SceneObject);
        gm.LeftHandedObjects.Add(leftWalk.SceneObject);
    }

    private static Panel Group(Widget parent, string name)
    {
        var p = parent.AddChild<Panel>(name);
        p.SetAnchor(parent);
        return p;
    }

    private static void Pedals(Widget parent, float gasX, float brakeX)
    {
        DriveButton(parent, "AcceleratorButton", "GAS", VehicleAccelButtonHandler.Type.Accelerator, new Vector2(gasX, -255), PedalSize, Green);
        DriveButton(parent, "BrakeButton", "BRAKE", VehicleAccelButtonHandler.Type.Break, new Vector2(brakeX, -270), new Vector2(120, 120), Red);
    }

    private static void Steering(Widget parent, float leftX, float rightX, float y = -180)
    {
        DriveButton(parent, "LeftTurnButton", "LEFT", VehicleAccelButtonHandler.Type.LeftTurn, new Vector2(leftX, y), SteerSize, Slate);
        DriveButton(parent, "RightTurnButton", "RIGHT", VehicleAccelButtonHandler.Type.RightTurn, new Vector2(rightX, y), SteerSize, Slate);
    }

    private static Sprite TouchButton(Widget parent, string name, string caption, Vector2 at, Vector2 size, UiColor color)
    {
        var s = parent.AddChild<Sprite>(name);
        s.SpriteName = "Rounded";
        s.Color = color.WithAlpha(0.8f);
        s.LocalPosition = at;
        s.Size = size;
        s.Depth = 4;
        s.SceneObject.AddComponent<Button>();
        var label = Text(s, "Caption", "[b]" + caption + "[/b]", 22, Vector2.Zero, size - new Vector2(12, 8), depth: 5);
        label.MaxLines = 1;
        return s;
    }

    private static void DriveButton(Widget parent, string name, string caption, VehicleAccelButtonHandler.Type type, Vector2 at, Vector2 size, UiColor color)
    {
        var s = TouchButton(parent, name, caption, at, size, color);
        s.SceneObject.AddComponent(new VehicleAccelButtonHandler { ButtonType = type });
    }

    private static void WalkPad(Widget parent, Vector2 centre)
    {
        var size = new Vector2(92, 84);
        Walk(parent, "MoveForwardButton", "UP", PlayerMovementButtonHandler.Type.MoveForward, centre + new Vector2(0, 90), size);
        Walk(parent, "MoveBackwardButton", "DOWN", PlayerMovementButtonHandler.Type.MoveBackward, centre + new Vector2(0, -90), size);
        Walk(parent, "MoveLeftButton", "LEFT", PlayerMovementButtonHandler.Type.MoveLeft, centre + new Vector2(-100, 0), size);
        Walk(parent, "MoveRightButton", "RIGHT", PlayerMovementButtonHandler.Type.MoveRight, centre + new Vector2(100, 0), size);
    }

    private static void Walk(Widget parent, string name, string caption, PlayerMovementButtonHandler.Type type, Vector2 at, Vector2 size)
    {
        var s = TouchButton(parent, name, caption, at, size, Slate);
        s.SceneObject.AddComponent(new PlayerMovementButtonHandler { ButtonType = type });
    }

    /// <summary>A round touch area with the knob in its middle; the area takes the drags.</summary>
    private static void Joystick(Widget parent, Vector2 at)
    {
        var area = parent.AddChild<Sprite>("JoystickArea");
        area.SpriteName = "Circle";
        area.Color = new UiColor(0.06f, 0.09f, 0.14f, 0.45f);
        area.LocalPosition = at;
        area.Size = new Vector2(170, 170);
        area.Depth = 4;
        area.RaycastTarget = true;
        var ring = Fill(area, "Ring", new UiColor(1, 1, 1, 0.35f), "Ring");
        ring.Depth = 5;
        var knob = area.AddChild<Sprite>("JoystickKnob");
        knob.SpriteName = "Circle";
        knob.Color = new UiColor(0.95f, 0.96f, 0.98f, 0.85f);
        knob.Size = new Vector2(72, 72);
        knob.Depth = 6;
        area.SceneObject.AddComponent(new OnScreenJoystick { JoystickObject = knob.SceneObject });
    }

    // ---- Sensitivity bar ----

    /// <summary>The look-sensitivity card below the pause card: a caption and a scroll bar with a round handle.</summary>
    private static ScrollBar BuildSensitivityBar(Panel pause, out Sprite groove)
    {
        var card = Card(pause, "SensitivityCard", new Vector2(0, -300), new Vector2(460, 84), InkSoft, 1);
        Text(card, "Caption", "[b]Look sensitivity[/b]", 22, new Vector2(-130, 0), new Vector2(170, 40), TextAlignment.Left, depth: 2);
        // The bar's own widget is as high as the handle (the handle spans it across), so the handle is a circle;
        // the groove it runs in is a thinner line inside, and the bar starts clear of the caption.
        const float barWidth = 220f, handleSize = 30f;
        var track = card.AddChild<Widget>("SensitivityBar");
        track.LocalPosition = new Vector2(95, 0);
        track.Size = new Vector2(barWidth, handleSize);
        track.Depth = 2;
        groove = Card(track, "Groove", Vector2.Zero, new Vector2(barWidth, 12), CardLine, 2);
        groove.SpriteName = "RoundedSmall";
        var handle = track.AddChild<Sprite>("Handle");
        handle.SpriteName = "Circle";
        handle.Color = Amber;
        handle.Depth = 3;
        var bar = track.SceneObject.AddComponent<ScrollBar>();
        bar.Foreground = handle;
        bar.BarSize = handleSize / barWidth;
        track.SceneObject.AddComponent<SensitivityBarHandler>();
        return bar;
    }
}
