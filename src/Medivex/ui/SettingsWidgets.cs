using Medivex.Controls;
using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>An ON/OFF switch of the settings screen: a click or the menu confirm flips it.</summary>
public sealed class SettingToggle : Component, IControllerSelectable
{
    public Func<bool> Get = () => false;
    public Action<bool> Set = _ => { };
    public Label? Caption;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += Flip;
    }

    protected override void OnEnable() => Refresh();

    public void Flip()
    {
        Set(!Get());
        Refresh();
    }

    void IControllerSelectable.OnControllerSelect() => Flip();

    public void Refresh()
    {
        if (Caption != null) Caption.Text = Get() ? "[b]ON[/b]" : "[b]OFF[/b]";
    }
}

/// <summary>A 0..1 slider of the settings screen: the mouse drags it, left and right move it while highlighted.</summary>
public sealed class SettingSlider : Component, IControllerAdjustable
{
    public Func<float> Get = () => 0f;
    public Action<float> Set = _ => { };
    public Slider? Bar;

    /// <summary>Travel per second at full deflection of left or right.</summary>
    public float KeySpeed = 0.6f;

    private bool refreshing;

    protected override void Awake()
    {
        Bar ??= GetComponent<Slider>();
        if (Bar == null) return;
        Bar.OnChange += () => { if (!refreshing) Set(Bar.Value); };
        Bar.OnDragFinished += GameSettings.Store;
    }

    protected override void OnEnable() => Refresh();

    public void Adjust(float turn)
    {
        Set(Math.Clamp(Get() + turn * KeySpeed * Time.UnscaledDeltaTime, 0f, 1f));
        Refresh();
    }

    public void Refresh()
    {
        if (Bar == null) return;
        refreshing = true;
        Bar.Value = Get();
        Bar.Refresh();
        refreshing = false;
    }
}

/// <summary>One key of one action on the key-bindings screen; pressing it waits for the new key.</summary>
public sealed class KeyBindingButton : Component, IControllerSelectable
{
    public KeyAction Action;
    public int Slot;
    public Label? Caption;
    public KeyBindingsScreen? Screen;

    protected override void Awake()
    {
        var button = GetComponent<Button>();
        if (button != null) button.OnClick += Begin;
    }

    private void Begin() => Screen?.BeginCapture(this);

    void IControllerSelectable.OnControllerSelect() => Begin();

    public void Refresh(KeyBindings bindings)
    {
        if (Caption == null) return;
        var key = bindings.Get(Action, Slot);
        Caption.Text = key == Engine.Key.None ? "[b]—[/b]" : "[b]" + KeyBindings.KeyName(key) + "[/b]";
    }
}

/// <summary>
/// The key-bindings screen: every bindable action with its main and second key. Pressing a key button waits
/// for the next key: Escape cancels, Delete clears a second key, any other key is bound unless it is the
/// game's own or already does something else, which a message explains. Changes are stored at once.
/// </summary>
public sealed class KeyBindingsScreen : Component
{
    public const string PressAKeyText = "[b]press a key[/b]";
    public const string RefusedTitle = "Key not changed";

    public readonly List<KeyBindingButton> Buttons = new();
    public ScreenOptionHighlightHandler? Highlight;
    public Label? Hint;

    /// <summary>The key button waiting for a key, or null.</summary>
    public KeyBindingButton? Capturing { get; private set; }

    private int captureFrame;
    private static readonly Engine.Key[] AllKeys = Enum.GetValues<Engine.Key>();

    private KeyBindings? watched;
    private Action? refreshAll;

    protected override void OnEnable()
    {
        RefreshAll();
        // A change made from elsewhere (RESET TO DEFAULTS) shows at once.
        watched = InputManager.Instance?.Bindings;
        if (watched != null) watched.Changed += refreshAll ??= RefreshAll;
    }

    protected override void OnDisable()
    {
        EndCapture();
        if (watched != null && refreshAll != null) watched.Changed -= refreshAll;
        watched = null;
    }

    public void RefreshAll()
    {
        var bindings = InputManager.Instance?.Bindings;
        if (bindings == null) return;
        foreach (var b in Buttons) b.Refresh(bindings);
    }

    public void BeginCapture(KeyBindingButton button)
    {
        if (MessagePopupManager.Instance?.IsOpen ?? false) return;
        Capturing = button;
        captureFrame = Time.FrameCount;
        if (button.Caption != null) button.Caption.Text = PressAKeyText;
        if (Highlight != null) Highlight.Suspended = true;
        if (GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = true;
        if (InputManager.Instance != null) InputManager.Instance.IsCapturingKey = true;
    }

    private void EndCapture()
    {
        if (Capturing == null) return;
        Capturing = null;
        // The press that ended the wait is taken here, so it does not also act on the menu.
        var input = InputManager.Instance;
        input?.GetBackscreenKey();
        input?.GetMenuConfirm();
        input?.GetMenuNavigation();
        if (Highlight != null) Highlight.Suspended = false;
        if (GameManager.Instance != null) GameManager.Instance.IsBackButtonBusy = false;
        if (input != null) input.IsCapturingKey = false;
        RefreshAll();
    }

    protected override void Update()
    {
        var target = Capturing;
        if (target == null || Time.FrameCount <= captureFrame) return;
        if (Input.GetKeyDown(Engine.Key.Escape)) { EndCapture(); return; }
        var bindings = InputManager.Instance?.Bindings;
        if (bindings == null) { EndCapture(); return; }
        if (Input.GetKeyDown(Engine.Key.Delete) && target.Slot > 0)
        {
            bindings.TrySet(target.Action, target.Slot, Engine.Key.None, out _);
            bindings.Save(Prefs.Store);
            EndCapture();
            return;
        }
        for (int i = 0; i < AllKeys.Length; i++)
        {
            var k = AllKeys[i];
            if (!KeyBindings.IsBindable(k) || !Input.GetKeyDown(k)) continue;
            EndCapture();
            if (bindings.TrySet(target.Action, target.Slot, k, out string refusal)) bindings.Save(Prefs.Store);
            else MessagePopupManager.Instance?.ShowMessage(RefusedTitle, refusal);
            RefreshAll();
            return;
        }
    }
}
