namespace Medivex.Save;

/// <summary>
/// The player's stored settings. Users change the fields in place and then ask
/// <see cref="SaveDataManager"/> to save. The field order is the stored member order.
/// </summary>
[Serializable]
public sealed class SettingsStore
{
    public bool SoundEnabled = true;
    public bool MusicEnabled = true;
    public ControlMethods ControlMethod = ControlMethods.Joystick;
    public bool IsRightHanded = true;

    /// <summary>Look sensitivity, 10..100.</summary>
    public float RotationSensitivity = 50f;

    public SettingsStore()
    {
    }

    public SettingsStore(bool InSoundEnabled, bool InMusicEnabled, ControlMethods InControlMethod)
    {
        SoundEnabled = InSoundEnabled;
        MusicEnabled = InMusicEnabled;
        ControlMethod = InControlMethod;
    }
}
