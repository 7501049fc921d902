using System.Numerics;
using Medivex.Cameras;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Player;

/// <summary>
/// The screen-wide, invisible touch area of the in-game interface. Walking, a drag (mouse or finger) turns and
/// pitches the view; driving, one finger orbits and raises the chase camera and two fingers pinch-zoom it. The
/// wheel zooms, a double click resets the player's camera changes, and with a game controller the right stick
/// orbits the chase camera or, on foot, turns the view (the keyboard's look keys likewise).
/// </summary>
public sealed class PlayerDragListener : Component, IUiPointerHandler
{
    /// <summary>Scale of the right stick and the keyboard look keys on foot, degrees of look input per frame at full deflection.</summary>
    public const float StickLookScale = 25f;

    /// <summary>The distance between the two pinching fingers at the previous drag event, screen pixels.</summary>
    public float LastPinchDistance;

    /// <summary>The previous drag event was a pinch.</summary>
    public bool LastFramePinch;

    // Pointers that started dragging on this area and have not let go, with their last screen positions.
    private readonly bool[] dragging = new bool[UiRoot.MaxPointers];
    private readonly Vector2[] pointerPositions = new Vector2[UiRoot.MaxPointers];

    private Widget? widget;

    protected override void Awake() => widget = GetComponent<Widget>();

    private static PlayerHandler? Walker => GameManager.Instance?.Player;

    private static bool IsDriving => GameManager.Instance?.IsInVehicleMode ?? true;

    void IUiPointerHandler.OnPointerDragStart(in UiPointerEvent e)
    {
        if ((uint)e.PointerId >= UiRoot.MaxPointers) return;
        dragging[e.PointerId] = true;
        pointerPositions[e.PointerId] = e.ScreenPosition;
    }

    void IUiPointerHandler.OnPointerDrag(in UiPointerEvent e)
    {
        if ((uint)e.PointerId < UiRoot.MaxPointers) pointerPositions[e.PointerId] = e.ScreenPosition;
        // The toolkit gives design units with y up; the look rules are written for screen pixels.
        var pixels = e.Delta * e.Root.ScreenScale;
        OnDrag(pixels);
    }

    void IUiPointerHandler.OnPointerDragEnd(in UiPointerEvent e)
    {
        if ((uint)e.PointerId < UiRoot.MaxPointers) dragging[e.PointerId] = false;
        OnDragEnd();
    }

    void IUiPointerHandler.OnPointerDoubleClick(in UiPointerEvent e) => OnDoubleClick();

    void IUiPointerHandler.OnPointerScroll(in UiPointerEvent e) => OnScroll(e.Wheel);

    /// <summary>A drag of <paramref name="Delta"/> screen pixels (y up).</summary>
    public void OnDrag(Vector2 Delta)
    {
        // In interface units: the same hand movement turns as far in a small window as in full screen.
        var screens = ScreenManager.Instance;
        var look = screens != null ? screens.ConvertToConsistentDrag(Delta) : Delta;
        if (!IsDriving)
        {
            Walker?.SetWantedRotationPlayer(look);
            return;
        }

        var camera = CameraManager.Instance;
        if (TryGetPinch(out float distance))
        {
            if (LastFramePinch) camera?.MoveZoomDelta((LastPinchDistance - distance) / 100f);
            LastPinchDistance = distance;
            LastFramePinch = true;
            return;
        }
        camera?.MoveAngleDelta(look.X / -360f);
        camera?.MoveHeightDelta(look.Y / 180f);
        LastFramePinch = false;
    }

    public void OnDragEnd() => LastFramePinch = false;

    public void OnDoubleClick() => CameraManager.Instance?.ResetManualCameraMovement(true);

    /// <summary>
    /// A wheel turn of <paramref name="Delta"/> notches (positive away from the player). As in every desktop
    /// game, rolling the wheel towards you (down) pulls the camera back and away from you brings it closer.
    /// </summary>
    public void OnScroll(float Delta) => CameraManager.Instance?.MoveZoomDelta(-Delta / 10f);

    /// <summary>Exactly two pointers dragging over this area make a pinch; <paramref name="distance"/> is their distance in pixels.</summary>
    private bool TryGetPinch(out float distance)
    {
        distance = 0f;
        int count = 0;
        Vector2 a = default, b = default;
        for (int i = 0; i < dragging.Length; i++)
        {
            if (!dragging[i]) continue;
            var p = pointerPositions[i];
            if (widget != null && !widget.ContainsScreenPoint(p)) continue;
            if (count == 0) a = p; else b = p;
            count++;
        }
        if (count != 2) return false;
        distance = Vector2.Distance(a, b);
        return true;
    }

    protected override void Update()
    {
        var input = InputManager.Instance;
        var screens = ScreenManager.Instance;
        if (input == null || !input.IsControllerActive || screens == null || !screens.IsIngame()) return;

        bool keyboard = input.MainController?.Type == InputManager.ButtonMapType.Keyboard;
        if (IsDriving)
        {
            var camera = CameraManager.Instance;
            camera?.MoveAngleDelta(input.GetControllerInputValue("right_analog_horizontal") / -25f);
            camera?.MoveHeightDelta(input.GetControllerInputValue("right_analog_vertical") / 60f);
            return;
        }

        var walker = Walker;
        if (walker == null) return;
        if (keyboard)
        {
            walker.SetWantedRotationPlayer(new Vector2(
                input.GetHorizontalTurn(InputManager.MovementType.Rotation) * StickLookScale,
                input.GetAcceleration(InputManager.MovementType.Rotation) * StickLookScale));
        }
        else
        {
            // The pad's stick reads positive downwards; pushing it up looks up.
            walker.SetWantedRotationPlayer(new Vector2(
                input.GetControllerInputValue("right_analog_horizontal") * StickLookScale,
                -input.GetControllerInputValue("right_analog_vertical") * StickLookScale));
        }
    }

    protected override void OnDisable()
    {
        Array.Clear(dragging);
        LastFramePinch = false;
    }
}
