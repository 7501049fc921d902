using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>
/// Controller navigation of one menu screen or of the pop-up: the d-pad or stick moves a highlight through
/// <see cref="Buttons"/> (after the last comes the first, before the first the last) and confirm presses the
/// highlighted entry. It acts only while its screen is in front, and only in controller mode; in touch mode
/// the highlight is cleared. Entries whose button is hidden (the pop-up's unused buttons) are passed over.
/// </summary>
public sealed class ScreenOptionHighlightHandler : Component
{
    /// <summary>
    /// The focused button's fill: bright, opaque amber under dark caption text and a white outline, so the
    /// focus reads at a glance on every screen (a see-through dark tint looked like a disabled button).
    /// </summary>
    public static readonly UiColor HighlightColor = new(1f, 0.76f, 0.2f, 1f);

    /// <summary>The caption colour of the focused button.</summary>
    public static readonly UiColor HighlightTextColor = new(0.07f, 0.09f, 0.13f, 1f);

    /// <summary>The outline drawn around the focused button (white on the dark screens).</summary>
    public static readonly UiColor FocusFrameColor = UiColor.White;

    /// <summary>This handler's outline colour (scene-set: dark on the pop-up's light card).</summary>
    public UiColor FrameColor = FocusFrameColor;

    /// <summary>Name of the outline sprite put on the focused button.</summary>
    public const string FocusFrameName = "FocusFrame";
    public static readonly UiColor PictureHighlightColor = new(0.89f, 0.6f, 0.24f, 1f);

    /// <summary>Entries in navigation order (scene-set).</summary>
    public List<ScreenButtons> Buttons = new();

    /// <summary>Index of the highlighted entry; −1 for none.</summary>
    public int SelectedID = -1;

    /// <summary>The highlight has been applied since the last reset.</summary>
    public bool IsSetup;

    /// <summary>The entry highlighted first (scene-set).</summary>
    public int StartingSelection;

    /// <summary>This handler belongs to the pop-up rather than to a screen (scene-set).</summary>
    public bool IsPopupMessage;

    /// <summary>The screen this handler belongs to (scene-set).</summary>
    public ScreenManager.ScreenType ScreenType = ScreenManager.ScreenType.Unknown;

    protected override void Awake()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            var b = Buttons[i];
            if (b.ButtonSprite != null) b.DefaultColor = b.ButtonSprite.Color;
            else if (b.RURTexture != null) b.DefaultColor = b.RURTexture.Color;
        }
    }

    protected override void OnEnable()
    {
        IsSetup = false;
        SelectedID = FirstShownFrom(StartingSelection);
        var input = InputManager.Instance;
        if (input != null && input.IsControllerAvailable)
        {
            ChangeSelection();
        }
        else
        {
            SelectedID = -1;
            ChangeSelection();
            IsSetup = false;
        }
    }

    /// <summary>True while this handler's pop-up or screen is the one in front.</summary>
    public bool IsInFront()
    {
        bool popupOpen = MessagePopupManager.Instance?.IsOpen ?? false;
        if (IsPopupMessage) return popupOpen;
        var screens = ScreenManager.Instance;
        return !popupOpen && screens != null && screens.IsScreenTopmost(ScreenType);
    }

    /// <summary>While set the handler reads no input (a key-binding capture owns the keys).</summary>
    public bool Suspended;

    protected override void Update()
    {
        if (Suspended || !IsInFront()) return;
        var input = InputManager.Instance;
        if (input == null) return;

        if (!input.IsControllerActive)
        {
            if (IsSetup)
            {
                SelectedID = -1;
                ChangeSelection();
            }
            IsSetup = false;
            return;
        }

        if (!IsSetup)
        {
            // The highlight showing up is the screen's answer to the first key or pad button.
            StartupTimes.FirstInput();
            SelectedID = FirstShownFrom(StartingSelection);
            ChangeSelection();
        }
        else if (SelectedID >= 0 && SelectedID < Buttons.Count && !IsShown(Buttons[SelectedID]))
        {
            // The entry was hidden after the highlight reached it (the pop-up switching to a question).
            SelectedID = FirstShownFrom(SelectedID);
            ChangeSelection();
        }

        var selected = SelectedID >= 0 && SelectedID < Buttons.Count ? Buttons[SelectedID] : null;
        if (selected != null && selected.Adjuster != null)
        {
            float turn = input.GetHorizontalTurn(InputManager.MovementType.Both);
            if (MathF.Abs(turn) > 1e-5f)
            {
                selected.Adjuster.Adjust(turn);
                return;
            }
        }
        if (selected != null && selected.IsTurnSensitivity)
        {
            float turn = input.GetHorizontalTurn(InputManager.MovementType.Both);
            if (MathF.Abs(turn) > 1e-5f)
            {
                SensitivityBarHandler.Instance?.UpdateProgressBar(turn);
                return;
            }
        }

        float navigation = input.GetMenuNavigation();
        bool confirm = input.GetMenuConfirm();
        if (navigation != 0f || confirm) StartupTimes.FirstInput();
        if (navigation > 0f)
        {
            SelectedID = Step(SelectedID, +1);
            ChangeSelection();
        }
        else if (navigation < 0f)
        {
            SelectedID = Step(SelectedID, -1);
            ChangeSelection();
        }
        else if (confirm && selected != null)
        {
            if (selected.ButtonEvent != null) selected.ButtonEvent.OnControllerSelect();
            else selected.RURHandler?.OnControllerSelect();
        }
    }

    /// <summary>The next (or previous) shown entry, wrapping around; the same index when no other is shown.</summary>
    private int Step(int from, int direction)
    {
        int n = Buttons.Count;
        if (n == 0) return -1;
        int i = from < 0 ? (direction > 0 ? -1 : 0) : from;
        for (int k = 0; k < n; k++)
        {
            i = ((i + direction) % n + n) % n;
            if (IsShown(Buttons[i])) return i;
        }
        return from;
    }

    private int FirstShownFrom(int start)
    {
        int n = Buttons.Count;
        if (n == 0) return -1;
        int s = Math.Clamp(start, 0, n - 1);
        for (int k = 0; k < n; k++)
        {
            int i = (s + k) % n;
            if (IsShown(Buttons[i])) return i;
        }
        return s;
    }

    private static bool IsShown(ScreenButtons b)
    {
        if (b.ButtonSprite != null) return b.ButtonSprite.SceneObject.ActiveInHierarchy;
        if (b.RURTexture != null) return b.RURTexture.SceneObject.ActiveInHierarchy;
        return b.ButtonEvent != null && b.ButtonEvent.SceneObject.ActiveInHierarchy;
    }

    /// <summary>Repaints the highlight on the entry at <see cref="SelectedID"/> (none for −1).</summary>
    public void ChangeSelection()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsAndroidTVBuild && SelectedID >= 0 && SelectedID < Buttons.Count)
        {
            // Television build: a cross-promotion entry whose picture has not arrived cannot be chosen.
            int start = SelectedID;
            while (IsUnloadedPicture(Buttons[SelectedID]))
            {
                SelectedID = (SelectedID + 1) % Buttons.Count;
                if (SelectedID == start)
                {
                    SelectedID = -1;
                    Paint();
                    IsSetup = false;
                    return;
                }
            }
        }
        Paint();
        IsSetup = true;
    }

    private static bool IsUnloadedPicture(ScreenButtons b) => b.ButtonSprite == null && b.RURTexture != null && b.RURTexture.Image == null;

    private void Paint()
    {
        for (int i = 0; i < Buttons.Count; i++)
        {
            var b = Buttons[i];
            bool selected = i == SelectedID;
            if (b.ButtonSprite != null)
            {
                b.ButtonSprite.Color = selected ? HighlightColor : b.DefaultColor;
                PaintCaptions(b, selected);
                SetFrame(b.ButtonSprite, selected, FrameColor);
            }
            else if (b.RURTexture != null)
            {
                b.RURTexture.Color = selected ? PictureHighlightColor : b.DefaultColor;
                SetFrame(b.RURTexture, selected, FrameColor);
            }
        }
    }

    /// <summary>The labels directly on a button turn dark on the bright focus fill and back to their own colour after.</summary>
    private static void PaintCaptions(ScreenButtons b, bool selected)
    {
        var t = b.ButtonSprite!.Transform;
        if (b.CaptionColors == null)
        {
            if (!selected) return;
            b.CaptionColors = new List<(Label, UiColor)>();
            foreach (var child in t.Children)
                if (child.SceneObject.GetComponent<Label>() is { } label) b.CaptionColors.Add((label, label.Color));
        }
        foreach (var (label, color) in b.CaptionColors) label.Color = selected ? HighlightTextColor : color;
    }

    /// <summary>Shows or hides the outline around a button, made the first time the button is focused.</summary>
    private static void SetFrame(Widget target, bool selected, UiColor color)
    {
        Widget? frame = null;
        foreach (var child in target.Transform.Children)
            if (child.SceneObject.Name == FocusFrameName) { frame = child.SceneObject.GetComponent<Widget>(); break; }
        if (frame == null)
        {
            if (!selected) return;
            var sprite = target.AddChild<Sprite>(FocusFrameName);
            sprite.SpriteName = "RoundedOutline";
            sprite.Color = color;
            sprite.SetAnchor(target, -6, -6, -6, -6);
            // Over everything on its card (a lock overlay included), so the focus is never hidden.
            sprite.Depth = target.Depth + 40;
            frame = sprite;
        }
        frame.SceneObject.SetActive(selected);
    }
}
