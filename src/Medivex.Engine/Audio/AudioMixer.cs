namespace Medivex.Engine;

/// <summary>
/// A mix bus that sources play through. Exposed parameters are set and read by name:
/// "MasterVolume" in decibels (0 = unity, −80 or lower = silent) and "MasterPitch" (playback-rate multiplier,
/// 1 = normal, 0 = stopped in place and silent). Further parameters can be exposed for game use.
/// </summary>
public sealed class AudioMixer(string name = "Master")
{
    public const string MasterVolumeParameter = "MasterVolume";
    public const string MasterPitchParameter = "MasterPitch";
    /// <summary>Decibel level at and below which a volume is silence.</summary>
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, float> extra = new();
    private float masterVolumeDb;
    private float masterPitch = 1f;

    public string Name { get; } = name;

    /// <summary>"MasterVolume", dB.</summary>
    public float MasterVolumeDb => masterVolumeDb;
    /// <summary>"MasterVolume" as a linear gain.</summary>
    public float MasterVolumeLinear { get; private set; } = 1f;
    /// <summary>"MasterPitch", never below 0.</summary>
    public float MasterPitch => masterPitch;

    /// <summary>A mixer this one plays into: its volume and pitch apply on top of this one's.</summary>
    public AudioMixer? Parent { get; set; }

    /// <summary>The player's volume for this bus, a linear gain 0..1 (default 1), beside "MasterVolume".</summary>
    public float Gain
    {
        get => gain;
        set => gain = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }
    private float gain = 1f;

    /// <summary>The linear gain a source on this bus gets: "MasterVolume", <see cref="Gain"/> and every parent's.</summary>
    public float EffectiveVolume => MasterVolumeLinear * gain * (Parent?.EffectiveVolume ?? 1f);

    /// <summary>The playback-rate multiplier of this bus and its parents.</summary>
    public float EffectivePitch => masterPitch * (Parent?.EffectivePitch ?? 1f);

    /// <summary>Makes <paramref name="parameter"/> settable with <see cref="SetFloat"/>.</summary>
    public void ExposeParameter(string parameter, float value)
    {
        if (parameter is MasterVolumeParameter or MasterPitchParameter) { SetFloat(parameter, value); return; }
        extra[parameter] = value;
    }

    /// <summary>Sets an exposed parameter; false (and nothing changes) for a name that is not exposed.</summary>
    public bool SetFloat(string parameter, float value)
    {
        switch (parameter)
        {
            case MasterVolumeParameter:
                masterVolumeDb = float.IsNaN(value) ? 0f : value;
                MasterVolumeLinear = DecibelsToLinear(masterVolumeDb);
                return true;
            case MasterPitchParameter:
                masterPitch = float.IsNaN(value) || value < 0 ? 0f : value;
                return true;
            default:
                if (!extra.ContainsKey(parameter)) return false;
                extra[parameter] = value;
                return true;
        }
    }

    /// <summary>Reads an exposed parameter; false for a name that is not exposed.</summary>
    public bool GetFloat(string parameter, out float value)
    {
        switch (parameter)
        {
            case MasterVolumeParameter: value = masterVolumeDb; return true;
            case MasterPitchParameter: value = masterPitch; return true;
            default: return extra.TryGetValue(parameter, out value);
        }
    }

    /// <summary>10^(dB/20); 0 at or below <see cref="SilentDecibels"/>.</summary>
    public static float DecibelsToLinear(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>20·log10(gain), never below <see cref="SilentDecibels"/>.</summary>
    public static float LinearToDecibels(float gain) => gain <= 0.0001f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(gain));
}
