using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Controls;

/// <summary>
/// The on-screen joystick: a knob dragged within <see cref="MoveDistance"/> of its centre. The knob's offset
/// over <see cref="MoveDistance"/> is written to "Horizontal_TouchInput" (x) and "Vertical_TouchInput" (y).
/// It sits on the joystick's touch area (a hit-testable widget), which receives the drags.
/// </summary>
public class OnScreenJoystick : EnabledSingleton<OnScreenJoystick>, IUiPointerHandler
{
    public const string MissingSpriteError = "OnScreenJoystick: the joystick's sprite was not found!";

    /// <summary>The knob object (scene-set).</summary>
    public SceneObject? JoystickObject;

    /// <summary>The knob's sprite, found on <see cref="JoystickObject"/> on creation.</summary>
    public Sprite? JoystickSprite;

    /// <summary>Accumulated drag, interface units.</summary>
    public Vector2 CurPos;

    /// <summary>Knob offset over <see cref="MoveDistance"/>, each component −1..1.</summary>
    public Vector2 PercentMovement { get; private set; }

    public float LerpSpeed = 10f;

    /// <summary>Radius of the knob's travel, interface units.</summary>
    public float MoveDistance = 50f;

    public bool isEnabled = true;

    /// <summary>While set the knob cannot go below its centre (no backward input).</summary>
    public bool isStalled { get; set; }

    protected override void Awake()
    {
        base.Awake();
        JoystickSprite = JoystickObject?.GetComponent<Sprite>();
        if (JoystickSprite == null) Log.Error(MissingSpriteError);
    }

    /// <summary>A drag by <paramref name="Movement"/> interface units (y up).</summary>
    public void OnDrag(Vector2 Movement)
    {
        if (!isEnabled) return;
        CurPos += Movement;
        SetPosition(CurPos, false);
    }

    public void OnDragEnd()
    {
        if (isEnabled) ResetPosition();
    }

    public virtual void ResetPosition()
    {
        if (!isEnabled) return;
        SetPosition(Vector2.Zero, false);
        CurPos = Vector2.Zero;
    }

    /// <summary>Places the knob (clamped to the box its travel circle gives in that direction) and writes the axes.</summary>
    public void SetPosition(Vector2 Position, bool isPercentage)
    {
        if (isPercentage) Position *= MoveDistance;
        if (isStalled && Position.Y < 0) Position.Y = 0;
        float length = Position.Length();
        var limit = length > 0 ? Position / length * MoveDistance : Vector2.Zero;
        Position.X = Math.Clamp(Position.X, -MathF.Abs(limit.X), MathF.Abs(limit.X));
        Position.Y = Math.Clamp(Position.Y, -MathF.Abs(limit.Y), MathF.Abs(limit.Y));
        PercentMovement = MoveDistance > 0 ? Position / MoveDistance : Vector2.Zero;
        if (JoystickSprite != null) JoystickSprite.LocalPosition = Position;
        var input = InputManager.Instance;
        if (input == null) return;
        input.SetAxis("Horizontal_TouchInput", PercentMovement.X);
        input.SetAxis("Vertical_TouchInput", PercentMovement.Y);
    }

    public void ToggleJoystickControl(bool active)
    {
        isEnabled = active;
        JoystickSprite?.SceneObject.SetActive(active);
    }

    void IUiPointerHandler.OnPointerDrag(in UiPointerEvent e) => OnDrag(e.Delta);
    void IUiPointerHandler.OnPointerDragEnd(in UiPointerEvent e) => OnDragEnd();
}
