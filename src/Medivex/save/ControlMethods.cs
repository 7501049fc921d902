namespace Medivex.Save;

/// <summary>Touch control scheme the player chose; stored in <see cref="SettingsStore.ControlMethod"/>.</summary>
public enum ControlMethods
{
    /// <summary>Touch buttons and the on-screen joystick.</summary>
    Joystick = 0,

    /// <summary>Steering by tilting the device.</summary>
    Tilt = 1,
}
