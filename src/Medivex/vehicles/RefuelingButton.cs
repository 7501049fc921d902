using Medivex.Ads;
using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Platform;
using Medivex.Ui;

namespace Medivex.Vehicles;

/// <summary>
/// The out-of-fuel screen's button: a short refuelling wait (in real time, the game is paused) with animated dots and a
/// filling meter, then "Continue >" takes the player back to the road through an interstitial advert.
/// </summary>
public sealed class RefuelingButton : Singleton<RefuelingButton>
{
    public enum Type
    {
        Fuel = 0,
        Water = 1,
    }

    public const string ReadyText = "Continue >";

    public Label? FuelingLabel;
    public Sprite? FuelingSprite;
    public UiColor LabelWaitColor = UiColor.FromHex("93A1B8");
    public UiColor LabelReadyColor = UiColor.FromHex("FFFFFF");
    public float TotalReadyTime = 5f;
    public float RemainingReadyTime = 5f;
    public int CurWaitDots;
    public float TimeSinceLastLabelUpdate;
    public Widget? RefuelMeter;
    public Type SelectedType = Type.Fuel;

    // Every dot state of both texts, made once: the label's width never changes and the wait allocates nothing.
    private static readonly string[][] waitTexts = { Dots("Refueling"), Dots("Refilling") };

    private static string[] Dots(string text)
    {
        var t = new string[4];
        for (int d = 0; d <= 3; d++) t[d] = text + new string('.', d) + new string(' ', 3 - d);
        return t;
    }

    public string WaitingText => SelectedType == Type.Water ? "Refilling" : "Refueling";
    public string IconSprite => SelectedType == Type.Water ? "FireHose" : "Gas Station";

    /// <summary>The label text for a number of dots (0..3).</summary>
    public string WaitText(int dots) => waitTexts[SelectedType == Type.Water ? 1 : 0][Math.Clamp(dots, 0, 3)];

    /// <summary>
    /// The most recently created fuel button is the registered instance; the out-of-water screen's water button
    /// does not take the registration from it (its own button calls it directly).
    /// </summary>
    protected override SingletonPolicy Policy => SelectedType == Type.Water ? SingletonPolicy.KeepFirst : SingletonPolicy.TakeNewest;

    protected override void Awake()
    {
        base.Awake();
    }

    protected override void OnEnable()
    {
        RemainingReadyTime = TotalReadyTime;
        CurWaitDots = 0;
        TimeSinceLastLabelUpdate = 0;
        if (FuelingLabel != null)
        {
            FuelingLabel.Text = WaitText(0);
            FuelingLabel.Color = LabelWaitColor;
        }
        if (FuelingSprite != null) FuelingSprite.SpriteName = IconSprite;
        SetMeter(0f);
    }

    protected override void Update() => Tick(Time.UnscaledDeltaTime);

    /// <summary>One frame of the wait with <paramref name="dt"/> real seconds.</summary>
    public void Tick(float dt)
    {
        RemainingReadyTime -= dt;
        TimeSinceLastLabelUpdate += dt;
        if (RemainingReadyTime > 0)
        {
            SetMeter(1f - RemainingReadyTime / TotalReadyTime);
            if (TimeSinceLastLabelUpdate > 0.2f)
            {
                TimeSinceLastLabelUpdate = 0;
                CurWaitDots = CurWaitDots + 1 > 3 ? 0 : CurWaitDots + 1;
                if (FuelingLabel != null)
                {
                    FuelingLabel.Text = WaitText(CurWaitDots);
                    if (FuelingLabel.Color != LabelWaitColor) FuelingLabel.Color = LabelWaitColor;
                }
                if (FuelingSprite != null && FuelingSprite.SpriteName != IconSprite) FuelingSprite.SpriteName = IconSprite;
            }
        }
        else if (FuelingLabel != null && FuelingLabel.Color != LabelReadyColor)
        {
            FuelingLabel.Text = ReadyText;
            FuelingLabel.Color = LabelReadyColor;
            SetMeter(1f - RemainingReadyTime / TotalReadyTime);
        }
    }

    private void SetMeter(float fraction)
    {
        var meter = RefuelMeter;
        var parent = meter?.ParentWidget;
        if (meter != null && parent != null) VehicleManager.SetRightEdge(meter, parent, fraction);
    }

    public bool IsReady => RemainingReadyTime <= 0;

    /// <summary>Back to the road once the wait is over; earlier taps do nothing.</summary>
    public void RefuelButtonClick()
    {
        if (RemainingReadyTime > 0) return;
        var ads = AdMob_Manager.Instance;
        ads?.HideBanner(false);
        ads?.LoadInterstitial(true, true);
        GameManager.Instance?.SetPausedState(false);
        Time.TimeScale = 1f;
        ScreenManager.Instance?.SetScreen(ScreenManager.ScreenType.Ingame, true);
        var input = InputManager.Instance;
        if (input != null)
        {
            input.SetAxis("Vertical_TouchInput", 0);
            input.SetAxis("Horizontal_TouchInput", 0);
            input.SetAxis("Acceleration", 0);
        }
        ads?.LoadBanner(AdSize.SmartBanner, AdPosition.Top, true);
    }
}
