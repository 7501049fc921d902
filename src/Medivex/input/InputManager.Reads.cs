using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Controls;

// What the game reads: extra axes, logical buttons, driving and walking input, menu navigation and presses.
public partial class InputManager
{
    /// <summary>The keyboard's own confirm key, read even when no mapping names it.</summary>
    public const Engine.Key PlatformConfirmKey = Engine.Key.Enter;

    private const float Epsilon = 1e-5f;

    private static bool Approximately(float a, float b) => MathF.Abs(a - b) < Epsilon;

    // ---- Extra axes ----

    /// <summary>Sets the named extra axis, creating it on first use.</summary>
    public virtual void SetAxis(string AxisName, float Value)
    {
        for (int i = 0; i < InputExtra.Count; i++)
        {
            if (InputExtra[i].InputName == AxisName)
            {
                InputExtra[i].Value = Value;
                return;
            }
        }
        InputExtra.Add(new InputData(AxisName, Value));
    }

    /// <summary>The value of the named extra axis; 0 when it was never set.</summary>
    public float GetExtraAxis(string AxisName)
    {
        for (int i = 0; i < InputExtra.Count; i++)
            if (InputExtra[i].InputName == AxisName) return InputExtra[i].Value;
        return 0f;
    }

    /// <summary>−1..1: the platform axis of that name (smoothed) plus the extra axis of that name.</summary>
    public float GetAxis(string AxisName) => Math.Clamp(ReadPlatformAxis(AxisName, raw: false) + GetExtraAxis(AxisName), -1f, 1f);

    /// <summary>−1..1: the platform axis of that name (unsmoothed) plus the extra axis of that name.</summary>
    public float GetAxisRaw(string AxisName) => Math.Clamp(ReadPlatformAxis(AxisName, raw: true) + GetExtraAxis(AxisName), -1f, 1f);

    public bool GetKey(Engine.Key key) => Input.GetKey(key);
    public bool GetKeyDown(Engine.Key key) => Input.GetKeyDown(key);

    /// <summary>The logical button is held (its value is above 0).</summary>
    public bool GetButton(string ButtonName) => GetControllerInputValue(ButtonName) > 0f;

    /// <summary>A key of the logical button's current column went down this frame (keys only; axes never "go down").</summary>
    public bool GetButtonDown(string ButtonName)
    {
        var m = FindMapping(ButtonName);
        if (m == null) return false;
        var column = SelectedColumn();
        if (m.TypeOf(column) != InputType.Key) return false;
        var keys = m.KeysOf(column);
        for (int i = 0; i < keys.Count; i++)
            if (Input.GetKeyDown(keys[i])) return true;
        return false;
    }

    // ---- Logical buttons ----

    /// <summary>The column of <see cref="ButtonMap"/> in use: by the main controller's family, the keyboard's without one.</summary>
    public ButtonMapping.Column SelectedColumn()
    {
        if (!IsControllerAvailable || MainController == null) return ButtonMapping.Column.Keyboard;
        return MainController.Type switch
        {
            ButtonMapType.Xbox => ButtonMapping.Column.Xbox,
            ButtonMapType.Sony => MainController.IsDS3 ? ButtonMapping.Column.Sony_DS3 : ButtonMapping.Column.Sony,
            ButtonMapType.Amazon => ButtonMapping.Column.Amazon,
            _ => ButtonMapping.Column.Default,
        };
    }

    private ButtonMapping? FindMapping(string name)
    {
        for (int i = 0; i < ButtonMap.Count; i++)
            if (ButtonMap[i].RefName == name) return ButtonMap[i];
        return null;
    }

    /// <summary>The value of a logical button: the largest reading of its keys (held = 1) or axes; 0 for an unknown name.</summary>
    public float GetControllerInputValue(string ButtonName)
    {
        if (ControllerInputCache.TryGetValue(ButtonName, out float cached)) return cached;
        float value = 0f;
        var m = FindMapping(ButtonName);
        if (m != null)
        {
            var column = SelectedColumn();
            bool first = true;
            if (m.TypeOf(column) == InputType.Axis)
            {
                var axes = m.AxesOf(column);
                for (int i = 0; i < axes.Count; i++)
                {
                    float v = GetAxis(axes[i]);
                    if (first || v > value) value = v;
                    first = false;
                }
            }
            else
            {
                var keys = m.KeysOf(column);
                for (int i = 0; i < keys.Count; i++)
                {
                    float v = Input.GetKey(keys[i]) ? 1f : 0f;
                    if (first || v > value) value = v;
                    first = false;
                }
            }
        }
        ControllerInputCache[ButtonName] = value;
        return value;
    }

    // ---- Driving and walking ----

    /// <summary>Forward (+) / backward (−) input. Touch input wins over the controller whenever it is not zero.</summary>
    public float GetAcceleration(MovementType Type)
    {
        float t, f = 0f, b = 0f;
        if (Type == MovementType.Rotation)
        {
            t = GetAxis("Vertical_Extra");
        }
        else
        {
            f = Math.Clamp(MathF.Max(Max2("right_trigger", "btn_bottom"), DrivingDpad("dpad_up")), 0f, 1f);
            b = Math.Clamp(MathF.Max(Max2("left_trigger", "btn_left"), DrivingDpad("dpad_down")), 0f, 1f);
            t = Type == MovementType.Both
                ? Math.Clamp(GetAxis("Vertical_TouchInput") + GetAxis("Vertical_Extra"), -1f, 1f)
                : GetAxis("Vertical_TouchInput");
        }
        VerticalInputValue = t;
        if (BlockAcceleration)
        {
            BlockAcceleration = false;
            return 0f;
        }
        return Approximately(t, 0f) ? f - b : t;
    }

    /// <summary>Right (+) / left (−) turn input. Touch input wins over the controller whenever it is not zero.</summary>
    public float GetHorizontalTurn(MovementType Type)
    {
        float t, c = 0f;
        if (Type == MovementType.Rotation)
        {
            t = GetAxis("Horizontal_Extra");
        }
        else
        {
            c = GetControllerInputValue("left_analog_horizontal");
            float l = GetControllerInputValue("dpad_left"), r = GetControllerInputValue("dpad_right");
            if (l == r) c += l;
            else if (l > 0f) c -= l;
            else if (r > 0f) c += r;
            t = Type == MovementType.Both
                ? Math.Clamp(GetAxis("Horizontal_TouchInput") + GetAxis("Horizontal_Extra"), -1f, 1f)
                : GetAxis("Horizontal_TouchInput");
        }
        HorizontalInputValue = t;
        return Approximately(t, 0f) ? c : t;
    }

    private float Max2(string a, string b) => MathF.Max(GetControllerInputValue(a), GetControllerInputValue(b));

    // ---- Menus ----

    /// <summary>
    /// −1..1 when the navigation input changed since the last read, else 0: up and left are negative
    /// (previous option), down and right positive (next option); a held direction gives one step.
    /// </summary>
    public float GetMenuNavigation()
    {
        float l = GetControllerInputValue("dpad_left"), r = GetControllerInputValue("dpad_right");
        float d;
        if (l == r) d = l;
        else if (l > 0f) d = -l;
        else if (r > 0f) d = r;
        else d = 0f;

        float u = GetControllerInputValue("dpad_up"), w = GetControllerInputValue("dpad_down");
        if (u == w) d = u + d;
        else if (u > 0f) d -= u;
        else if (w > 0f) d = w + d;

        float vertical = GetControllerInputValue("left_analog_vertical");
        float stick = !Approximately(vertical, 0f) ? vertical : GetControllerInputValue("left_analog_horizontal");
        float n = Math.Clamp(stick + d, -1f, 1f);
        // A d-pad key pressed again between two frames is a new step although the value did not change.
        bool again = n != 0f && navigationFrame != Time.FrameCount &&
            (WentDown("dpad_left") || WentDown("dpad_right") || WentDown("dpad_up") || WentDown("dpad_down"));
        if (n == LastMenuNavigation && !again) return 0f;
        LastMenuNavigation = n;
        if (n != 0f) navigationFrame = Time.FrameCount;
        return n;
    }

    private int navigationFrame = -1;
    private readonly int[] pressFrames = { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 };

    /// <summary>A key of the logical button's current column went down this frame (a new press, even of a held value).</summary>
    private bool WentDown(string name)
    {
        var m = FindMapping(name);
        if (m == null) return false;
        var column = SelectedColumn();
        if (m.TypeOf(column) != InputType.Key) return false;
        var keys = m.KeysOf(column);
        for (int i = 0; i < keys.Count; i++)
            if (Input.GetKeyDown(keys[i])) return true;
        return false;
    }

    public bool GetMenuConfirm()
    {
        bool pressed = GetControllerInputValue("btn_start") > 0f || GetControllerInputValue("btn_bottom") > 0f || Input.GetKey(PlatformConfirmKey);
        bool fresh = WentDown("btn_start") || WentDown("btn_bottom") || Input.GetKeyDown(PlatformConfirmKey);
        return Edge(pressed, fresh, ref LastMenuConfirm, 0);
    }

    public virtual bool GetBackscreenKey() => Press("btn_select", ref LastBackscreenKey, 1);
    public virtual bool GetTopButton() => Press("btn_top", ref LastTopButton, 2);
    public virtual bool GetRightButton() => Press("btn_right", ref LastRightButton, 3);
    public bool GetBottomButton() => Press("btn_bottom", ref LastBottomButton, 4);
    public virtual bool GetLeftButton() => Press("btn_left", ref LastLeftButton, 5);
    public bool GetLeftBumperButton() => Press("left_bumper", ref LastLeftBumperButton, 6);
    public bool GetRightBumperButton() => Press("right_bumper", ref LastRightBumperButton, 7);
    public virtual bool GetRightStickButton() => Press("right_stick_button", ref LastRightStickButton, 8);

    public bool LastCameraButton, LastHelpButton;

    /// <summary>The keyboard's camera key was pressed (on a pad the left button cycles the camera).</summary>
    public bool GetCameraButton() => Press("camera", ref LastCameraButton, 9);

    /// <summary>The keyboard's help key was pressed.</summary>
    public bool GetHelpButton() => Press("help", ref LastHelpButton, 10);

    public bool LastMapButton;

    /// <summary>The city map key (M) or the pad's right stick click was pressed.</summary>
    public bool GetMapButton() => Press("map", ref LastMapButton, 10);

    private bool Press(string name, ref bool last, int slot) => Edge(GetControllerInputValue(name) > 0f, WentDown(name), ref last, slot);

    /// <summary>
    /// True once per press: when the button goes from released to pressed, and when a key of it was pressed
    /// again between two frames (two fast taps on slow frames are two presses). The first reader in a frame
    /// takes the press; later readers in that frame get false.
    /// </summary>
    private bool Edge(bool pressed, bool fresh, ref bool last, int slot)
    {
        int now = Time.FrameCount;
        if (pressed && (!last || (fresh && pressFrames[slot] != now)))
        {
            last = true;
            pressFrames[slot] = now;
            return true;
        }
        last = pressed;
        return false;
    }

    // ---- Other reads ----

    /// <summary>
    /// The handbrake: its own key on the keyboard (Space), the left bumper on a pad (which also accepts jobs;
    /// on the keyboard accepting is Left Shift, so no key does both).
    /// </summary>
    public float GetHandbrake() => GetControllerInputValue("handbrake");
    public float GetNitro() => GetControllerInputValue("right_bumper");

    public float GetWheelie()
    {
        float lean = GetAxis("Lean_TouchInput");
        return Approximately(lean, 0f) ? GetControllerInputValue("left_analog_vertical") : lean;
    }

    /// <summary>
    /// A controller is being used: always in the television build; otherwise when any logical button other
    /// than the triggers, select and start reads a value.
    /// </summary>
    public bool IsControllerInUse()
    {
        var gm = GameManager.Instance;
        if (gm != null && gm.IsAndroidTVBuild) return true;
        // The keyboard's Enter is the desktop player's first menu key: it counts, so the first press acts.
        // (A pad's start button still does not, as on every other device.)
        if (Input.GetKey(PlatformConfirmKey) || Input.GetKey(Engine.Key.KeypadEnter)) return true;
        for (int i = 0; i < ButtonMap.Count; i++)
        {
            string name = ButtonMap[i].RefName;
            if (name.Contains("trigger", StringComparison.Ordinal) || name == "btn_select" || name == "btn_start") continue;
            if (!Approximately(GetControllerInputValue(name), 0f)) return true;
        }
        return false;
    }
}
