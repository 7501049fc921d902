using Medivex.Core;

namespace Medivex.Controls;

/// <summary>How the game core reaches the touch controls: the joystick's reset and the tilt calibration.</summary>
public sealed class TouchControlsBridge : ITouchControls
{
    public void ResetJoystickPosition() => OnScreenJoystick.Instance?.ResetPosition();

    public void SetCalibrationAngle() => AccelerometerManager.Instance?.SetCalibrationAngle();
}
