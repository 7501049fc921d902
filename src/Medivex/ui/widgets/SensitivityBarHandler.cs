using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Save;

namespace Medivex.Ui;

/// <summary>
/// The look-sensitivity slider on the pause screen. The bar shows the sensitivity 10..100 in two linear
/// halves (10..50 on 0..0.5, 50..100 on 0.5..1); moving it changes the game manager's sensitivity at once,
/// letting go stores it. A controller moves it by a quarter point per frame at full deflection.
/// </summary>
public sealed class SensitivityBarHandler : Singleton<SensitivityBarHandler>
{
    /// <summary>The bar on the same object, found on creation.</summary>
    public ProgressBar? SelfProgressBar;

    protected override void Awake()
    {
        base.Awake();
        SelfProgressBar ??= GetComponent<ProgressBar>();
        if (SelfProgressBar != null)
        {
            SelfProgressBar.OnChange += OnProgressBarChange;
            if (SelfProgressBar is Slider slider) slider.OnDragFinished += OnProgressBarFinished;
        }
    }

    protected override void OnEnable() => UpdateProgressBar(0f);

    /// <summary>Bar position 0..1 of a sensitivity 10..100.</summary>
    public static float ToBar(float sensitivity) =>
        sensitivity <= 50f ? 0.5f * (sensitivity - 10f) / 40f : 0.5f + 0.5f * (sensitivity - 50f) / 50f;

    /// <summary>Sensitivity 10..100 of a bar position 0..1.</summary>
    public static float FromBar(float value) => value <= 0.5f ? 10f + 80f * value : 50f + 100f * (value - 0.5f);

    /// <summary>Moves the sensitivity by <paramref name="Delta"/> × 0.25 (clamped to 10..100) and shows it; returns the bar value.</summary>
    public float UpdateProgressBar(float Delta)
    {
        float current = GameManager.Instance?.RotationSensitivity ?? 50f;
        float s = Math.Clamp(current + Delta * 0.25f, 10f, 100f);
        float value = ToBar(s);
        if (SelfProgressBar != null)
        {
            SelfProgressBar.Value = value;
            SelfProgressBar.Refresh();
        }
        return value;
    }

    public void ForceChangeProgressBar(float Delta) => UpdateProgressBar(Delta);

    /// <summary>The bar moved: the game manager's sensitivity follows at once.</summary>
    public void OnProgressBarChange()
    {
        var gm = GameManager.Instance;
        if (gm == null || SelfProgressBar == null) return;
        gm.RotationSensitivity = FromBar(SelfProgressBar.Value);
    }

    /// <summary>The player let go of the bar: the sensitivity is stored.</summary>
    public void OnProgressBarFinished()
    {
        var gm = GameManager.Instance;
        var save = SaveDataManager.Instance;
        if (gm == null || save == null) return;
        save.PlayerSettings.RotationSensitivity = gm.RotationSensitivity;
        save.SaveSingle(SaveDataManager.SaveDataTypes.SavedData_Settings);
    }
}
