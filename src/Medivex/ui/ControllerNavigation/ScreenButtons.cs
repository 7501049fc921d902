using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>Something the menu highlight can press that is not a game button (a cross-promotion banner).</summary>
public interface IControllerSelectable
{
    void OnControllerSelect();
}

/// <summary>Something left and right change while it is highlighted (a volume slider).</summary>
public interface IControllerAdjustable
{
    /// <summary>Moves the value by <paramref name="turn"/> (−1..1, the held direction) for one frame.</summary>
    void Adjust(float turn);
}

/// <summary>One entry the menu highlight moves through.</summary>
public sealed class ScreenButtons
{
    /// <summary>The button's sprite, tinted while highlighted.</summary>
    public Sprite? ButtonSprite;

    /// <summary>The button pressed on confirm.</summary>
    public ButtonHandler? ButtonEvent;

    /// <summary>The entry is the look-sensitivity bar: left and right adjust it.</summary>
    public bool IsTurnSensitivity;

    /// <summary>Changed by left and right while highlighted, instead of moving the highlight.</summary>
    public IControllerAdjustable? Adjuster;

    /// <summary>A cross-promotion picture used instead of a sprite.</summary>
    public UiTexture? RURTexture;

    /// <summary>Pressed on confirm when there is no <see cref="ButtonEvent"/>.</summary>
    public IControllerSelectable? RURHandler;

    /// <summary>The button's caption labels and their own colours, captured when it is first focused.</summary>
    public List<(Label Label, UiColor Color)>? CaptionColors;

    /// <summary>The tint when not highlighted, captured on creation.</summary>
    public UiColor DefaultColor = UiColor.White;

    /// <summary>An entry for a game button made of a sprite with a <see cref="ButtonHandler"/> on it.</summary>
    public static ScreenButtons For(ButtonHandler button) => new()
    {
        ButtonEvent = button,
        ButtonSprite = button.GetComponent<Sprite>(),
    };
}
