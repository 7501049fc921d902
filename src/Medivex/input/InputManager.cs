using Medivex.Core;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Services;
using Medivex.Ui;

// The namespace is Medivex.Controls, not Medivex.Input: a Medivex.Input namespace would hide the engine's
// static Input class from every file under Medivex.
namespace Medivex.Controls;

/// <summary>
/// The one place the game reads input. It merges the platform's keys, controllers and axes, the named extra
/// axes the touch controls set ("Vertical_TouchInput", "Horizontal_TouchInput", "Lean_TouchInput",
/// "Acceleration"), and the logical controller buttons of <see cref="ButtonMap"/>, into the game's input
/// vocabulary: driving and walking input, menu navigation, presses of the back key, face buttons and bumpers.
/// It also follows the controllers plugged in and out and switches the interface between touch mode and
/// controller mode.
/// <para>
/// On the desktop the keyboard is always there, so it is reported as one more controller after the game
/// pads (<see cref="DesktopKeyboardName"/>): using it switches to controller mode and its prompts, exactly as
/// a keyboard connected to a phone would. Every column of the button map also carries the keyboard keys,
/// so the keyboard keeps working while a pad is the main controller.
/// </para>
/// <para>
/// The per-frame update runs at frame start, right after the devices were polled, so every reader of the
/// frame, whatever its order, sees this frame's values. Split by concern: this file holds state, the frame,
/// controllers and mode switching; <c>InputManager.Reads.cs</c> the values the game reads;
/// <c>InputManager.PlatformAxes.cs</c> the named platform axes.
/// </para>
/// </summary>
public partial class InputManager : Singleton<InputManager>
{
    public enum InputType
    {
        Key = 0,
        Axis = 1,
    }

    public enum ButtonMapType
    {
        Xbox = 0,
        Sony = 1,
        Amazon = 2,
        Keyboard = 3,
        Default = 4,
    }

    public enum MovementType
    {
        Rotation = 0,
        Movement = 1,
        Both = 2,
    }

    public const string KeyboardHelpTitle = "Keyboard Controller Detected";
    public const string KeyboardHelpBody =
        "[FFFF00]W[-],[FFFF00]A[-],[FFFF00]S[-],[FFFF00]D[-] or [FFFF00]arrow keys[-] to accelerate and turn\n" +
        "[FFFF00]Q[-] and [FFFF00]C[-] to toggle sirens in vehicle or toggle water on foot and toggle enter/exit vehicle";
    public const string NoInputDeviceTitle = "No Input Device Connected!";
    public const string NoInputDeviceBody =
        "This is the android TV version of this game!\nPlease connect a controller or android remote to be used as an input device!";
    public const string TouchModeToast = "Now using touch for game input!";
    public const string ControllerDisconnectedPrefix = "Controller disconnected! ";

    /// <summary>The name the desktop keyboard is reported under when <see cref="DesktopKeyboardName"/> is not set otherwise.</summary>
    public const string DefaultDesktopKeyboardName = "Keyboard";

    /// <summary>The named extra axes, in order of first use.</summary>
    public List<InputData> InputExtra = new();

    /// <summary>A connected controller with a non-empty name exists this frame.</summary>
    public bool IsControllerAvailable { get; private set; }

    /// <summary>The game is in controller mode (interface and prompts for a controller).</summary>
    public virtual bool IsControllerActive { get; protected set; }

    /// <summary>The first connected controller with a non-empty name; null when there is none.</summary>
    public ControllerData? MainController { get; private set; }

    /// <summary>One entry per controller slot the platform reports, in slot order.</summary>
    public List<ControllerData> ConnectedControllers = new();

    /// <summary>The logical buttons (scene data; the builder fills it with <see cref="DefaultButtonMap.Create"/>).</summary>
    public List<ButtonMapping> ButtonMap = new();

    public bool HasGaveControllerWarning;

    /// <summary>The next acceleration read returns 0 (set when switching between driving and walking).</summary>
    public bool BlockAcceleration;

    /// <summary>The touch part of the last acceleration and turn reads.</summary>
    public float VerticalInputValue, HorizontalInputValue;

    /// <summary>Logical button values already computed this frame.</summary>
    public Dictionary<string, float> ControllerInputCache = new();

    public float LastMenuNavigation;
    public bool LastMenuConfirm, LastBackscreenKey, LastTopButton, LastRightButton, LastBottomButton, LastLeftButton,
        LastLeftBumperButton, LastRightBumperButton, LastRightStickButton;

    /// <summary>
    /// The desktop keyboard's controller name, reported after the platform's game pads; null or empty: the
    /// keyboard is not reported (only the platform's own controllers count).
    /// </summary>
    public string? DesktopKeyboardName = DefaultDesktopKeyboardName;

    // The platform's controller names plus the desktop keyboard, rebuilt only when the platform's list changes.
    private readonly List<string> platformNames = new();
    private string[]? lastEngineNames;
    private string? lastKeyboardName;
    private int mainIndex = -1;
    private FrameHook? hook;

    /// <summary>The key-bindings screen waits for a key: the help key is then just a key to bind.</summary>
    public bool IsCapturingKey { get; set; }

    /// <summary>The player's keyboard layout; a change is written into <see cref="ButtonMap"/> at once.</summary>
    public KeyBindings Bindings { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegistered) return;
        Bindings.Changed += ApplyBindings;
        ApplyBindings();
        Scene.OnDispose(Unregister);
        hook = new FrameHook(this);
        Scene.AddSystem(hook);
    }

    protected override void OnDestroy()
    {
        Unregister();
        base.OnDestroy();
    }

    /// <summary>Writes the bound keys into the button map (and forgets this frame's cached values).</summary>
    public void ApplyBindings()
    {
        Bindings.ApplyTo(ButtonMap);
        ControllerInputCache.Clear();
    }

    private void Unregister()
    {
        if (hook != null) hook.Owner = null;
    }

    /// <summary>Runs the manager's frame at frame start, after the input devices were polled.</summary>
    private sealed class FrameHook(InputManager owner) : ISceneSystem
    {
        public InputManager? Owner = owner;

        void ISceneSystem.OnFrameStart()
        {
            var o = Owner;
            if (o != null && !o.IsDestroyed && o.IsActiveAndEnabled) o.FrameUpdate();
        }
    }

    /// <summary>The per-frame update (the scene calls it at frame start; tests may call it directly).</summary>
    public void FrameUpdate()
    {
        ControllerInputCache.Clear();
        if (GetHelpButton() && !IsCapturingKey) ShowKeyboardControlHelpPopup();

        ControllerInputCache.Clear();
        UpdatePlatformAxes();

        var names = PlatformControllerNames();
        if (names.Count != ConnectedControllers.Count) RefreshControllers();

        IsControllerAvailable = false;
        MainController = null;
        mainIndex = -1;
        var gm = GameManager.Instance;
        bool tvBuild = gm != null && gm.IsAndroidTVBuild;

        if (ConnectedControllers.Count == 0)
        {
            if (tvBuild && !HasGaveControllerWarning)
            {
                HasGaveControllerWarning = true;
                MessagePopupManager.Instance?.ShowMessage(NoInputDeviceTitle, NoInputDeviceBody);
                int seconds = (int)MathF.Round(Time.RealtimeSinceStartup);
                GoogleAnalytics.Instance?.LogEvent("TV Build No Input Devices",
                    "Logged " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " seconds after app start!", "", 0);
            }
        }
        else
        {
            for (int i = 0; i < names.Count && i < ConnectedControllers.Count; i++)
            {
                string name = names[i];
                if (!string.Equals(name, ConnectedControllers[i].RefName, StringComparison.OrdinalIgnoreCase))
                {
                    RefreshControllers();
                    continue;
                }
                if (name.Length > 0 && !IsControllerAvailable)
                {
                    MainController = ConnectedControllers[i];
                    mainIndex = i;
                    IsControllerAvailable = true;
                }
            }
        }

        bool touching = IsTouchingOnScreenControl();
        if (!IsControllerAvailable && IsControllerActive) SetControllerActiveState(false);
        else if (IsControllerAvailable && IsControllerActive && touching) SetControllerActiveState(false);
        else if (IsControllerAvailable && !IsControllerActive && IsControllerInUse() && !touching) SetControllerActiveState(true);
    }

    /// <summary>
    /// The interface whose on-screen controls count as touches (set by the builder). With one, only a pointer
    /// pressing a control under <see cref="OnScreenControlsRoot"/> is a touch: moving or dragging the mouse to
    /// look around is not. Without one every touch of the platform counts.
    /// </summary>
    public UiRoot? TouchRoot;

    /// <summary>The widget the on-screen controls live under (the interface root: every screen's buttons).</summary>
    public Widget? OnScreenControlsRoot;

    /// <summary>True while a finger or the mouse holds down an on-screen control (see <see cref="TouchRoot"/>).</summary>
    public bool IsTouchingOnScreenControl()
    {
        var root = TouchRoot;
        var controls = OnScreenControlsRoot;
        if (root == null || controls == null) return Input.TouchCount > 0;
        for (int i = 0; i < UiRoot.MaxPointers; i++)
        {
            var pressed = root.GetPressedWidget(i);
            if (pressed == null || !pressed.SceneObject.ActiveInHierarchy || !IsBelow(pressed.Transform, controls.Transform)) continue;
            if (IsControl(pressed)) return true;
        }
        return false;
    }

    private static bool IsBelow(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.Parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>A widget that reacts to presses (a button or a touch area), not the look area behind the controls.</summary>
    private static bool IsControl(Widget w)
    {
        var list = w.SceneObject.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Button or TouchAxisButton or OnScreenJoystick) return true;
        return false;
    }

    /// <summary>
    /// The platform's controller names in slot order ("" for an empty slot), then the desktop keyboard. The
    /// list is rebuilt only when the platform hands out a new name array (it does so only when a slot changes).
    /// </summary>
    private List<string> PlatformControllerNames()
    {
        var engineNames = Input.GetJoystickNames();
        if (ReferenceEquals(engineNames, lastEngineNames) && ReferenceEquals(DesktopKeyboardName, lastKeyboardName)) return platformNames;
        lastEngineNames = engineNames;
        lastKeyboardName = DesktopKeyboardName;
        platformNames.Clear();
        platformNames.AddRange(engineNames);
        if (!string.IsNullOrEmpty(DesktopKeyboardName)) platformNames.Add(DesktopKeyboardName);
        return platformNames;
    }

    /// <summary>True when entry <paramref name="index"/> is the desktop keyboard rather than a platform slot.</summary>
    private bool IsDesktopKeyboardEntry(int index) =>
        !string.IsNullOrEmpty(DesktopKeyboardName) && index == platformNames.Count - 1 && lastEngineNames != null && index >= lastEngineNames.Length;

    /// <summary>
    /// Rebuilds <see cref="ConnectedControllers"/> from the platform's names. A keyboard that the platform
    /// reports opens the keyboard help; the desktop's own keyboard does not (it is always there, and "h"
    /// shows the help at any time).
    /// </summary>
    public void RefreshControllers()
    {
        ConnectedControllers.Clear();
        IsControllerAvailable = false;
        MainController = null;
        mainIndex = -1;
        var names = PlatformControllerNames();
        bool keyboardFound = false;
        for (int i = 0; i < names.Count; i++)
        {
            string lower = (names[i] ?? "").ToLowerInvariant();
            ConnectedControllers.Add(new ControllerData(GetControllerType(lower), lower, AreTriggersFlipped(lower), IsControllerDS3(lower)));
            if (lower.Contains("keyboard", StringComparison.Ordinal) && !IsDesktopKeyboardEntry(i)) keyboardFound = true;
        }
        if (keyboardFound) ShowKeyboardControlHelpPopup();
    }

    /// <summary>
    /// The one-button pop-up that explains the keyboard layout. Its body is generated from the bindings, so it
    /// lists every key the game has and follows the player's changes.
    /// </summary>
    public void ShowKeyboardControlHelpPopup() =>
        MessagePopupManager.Instance?.ShowMessage(KeyboardHelpTitle, Bindings.HelpText(), null, "Ok");

    /// <summary>Switches between touch mode (false) and controller mode (true).</summary>
    public void SetControllerActiveState(bool IsActive)
    {
        IsControllerActive = IsActive;
        // No touch or tilt value survives a change to the keys or a pad: a stale tilt would keep steering
        // under them. (Into touch mode nothing is stale: the axes were cleared on the way out, and the control
        // whose press made the switch holds its fresh value.)
        if (IsActive) ClearTouchAxes();
        var gm = GameManager.Instance;
        if (!IsActive)
        {
            JarLoader.DisplayToastMessage(IsControllerAvailable ? TouchModeToast : ControllerDisconnectedPrefix + TouchModeToast);
            gm?.SetTouchUIMode();
            return;
        }
        JarLoader.DisplayToastMessage("Now using " + (MainController?.RefName ?? "") + " for game input!");
        gm?.SetControllerUIMode();
        var screens = ScreenManager.Instance;
        if (screens != null && screens.IsScreenActive(ScreenManager.ScreenType.ControlSelect))
            screens.SetScreen(ScreenManager.ScreenType.Ingame, true);
    }

    /// <summary>The names of the touch and tilt axes, zeroed whenever touch input must not survive.</summary>
    public static readonly string[] TouchAxisNames = { "Vertical_TouchInput", "Lean_TouchInput", "Horizontal_TouchInput", "Acceleration" };

    /// <summary>Sets every touch and tilt axis to 0 and centres the on-screen joystick.</summary>
    public void ClearTouchAxes()
    {
        for (int i = 0; i < TouchAxisNames.Length; i++)
            if (GetExtraAxis(TouchAxisNames[i]) != 0f) SetAxis(TouchAxisNames[i], 0f);
        OnScreenJoystick.Instance?.ResetPosition();
    }

    // ---- Classification of controller names ----

    public static ButtonMapType GetControllerType(string ControllerRef)
    {
        string n = (ControllerRef ?? "").ToLowerInvariant();
        if (Has(n, "xbox") || Has(n, "x-box") || Has(n, "onlive") || Has(n, "nvidia") || Has(n, "madcatz gamepad")) return ButtonMapType.Xbox;
        if (Has(n, "playstation") || Has(n, "motioninjoy")) return ButtonMapType.Sony;
        // The names the desktop's controller mapping database gives PlayStation pads.
        if (Has(n, "ps3 controller") || Has(n, "ps4 controller") || Has(n, "ps5 controller") || Has(n, "dualshock") || Has(n, "dualsense"))
            return ButtonMapType.Sony;
        if (Has(n, "amazon")) return ButtonMapType.Amazon;
        if (Has(n, "keyboard")) return ButtonMapType.Keyboard;
        return ButtonMapType.Default;
    }

    public static bool AreTriggersFlipped(string ControllerRef)
    {
        string n = (ControllerRef ?? "").ToLowerInvariant();
        return Has(n, "nvidia controller v01") || Has(n, "x-box") || Has(n, "xbox") || Has(n, "onlive");
    }

    public static bool IsControllerDS3(string ControllerRef)
    {
        string n = (ControllerRef ?? "").ToLowerInvariant();
        return Has(n, "playstation3") || Has(n, "motioninjoy") || Has(n, "playstation(r)3") || Has(n, "ps3 controller") || Has(n, "dualshock 3");
    }

    private static bool Has(string s, string part) => s.Contains(part, StringComparison.Ordinal);

    /// <summary>Name of the main game controller ("" when none).</summary>
    public virtual string MainControllerName => MainController?.RefName ?? "";
    /// <summary>The pop-up that explains the keyboard layout.</summary>
    public virtual void ShowKeyboardHelp() => ShowKeyboardControlHelpPopup();
}
