using System.Numerics;
using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Medivex.Engine;

/// <summary>
/// Raw input from the raylib window. Poll it after raylib has processed the window's events (which
/// EndDrawing does), that is at the start of our frame.
/// <para>Keys: held state from IsKeyDown plus raylib's key-pressed queue (GetKeyPressed until it is empty), so a
/// key pressed and released within one frame still reads as one press.</para>
/// <para>Mouse: raylib keeps no queue of button events, only the state at each event poll; presses come from
/// IsMouseButtonPressed, and a click whose press and release both fall between two polls is caught by
/// <see cref="GlfwMouseHook"/> and reads as held for that one frame.</para>
/// <para>Controllers: slots 0..3 with raylib's names (a pad reporting no name is called "Controller", so it is never
/// taken for an empty slot); plugging and unplugging while playing shows at the next poll.</para>
/// <para>Escape is the game's back key: the window must turn raylib's exit key off (SetExitKey(KeyboardKey.Null)).</para>
/// <para>Tilt: no desktop sensor; the device reports the pose of a phone lying flat unless the input system's
/// tilt provider replaces it.</para>
/// </summary>
public sealed unsafe class RaylibInputDevice : IInputDevice
{
    private const int MaxNameBytes = 256;

    private static readonly (KeyboardKey Raylib, Key Ours)[] KeyTable = BuildKeyTable();
    private static readonly Key[] FromRaylib = BuildReverse();

    private readonly byte[][] nameBytes = new byte[InputFrame.MaxControllers][];
    private readonly int[] nameLengths = new int[InputFrame.MaxControllers];
    private readonly string[] names = ["", "", "", ""];

    public RaylibInputDevice()
    {
        for (int i = 0; i < nameBytes.Length; i++) nameBytes[i] = new byte[MaxNameBytes];
    }

    /// <summary>Our code for a raylib keyboard key code; <see cref="Key.None"/> for keys the game has no code for.</summary>
    public static Key Map(int raylibKey) => (uint)raylibKey < FromRaylib.Length ? FromRaylib[raylibKey] : Key.None;

    public void Poll(InputFrame frame)
    {
        // Several raylib keys may map to one of ours (Android back and Escape): any of them holds it.
        for (int i = 0; i < KeyTable.Length; i++) frame.KeysHeld[(int)KeyTable[i].Ours] = false;
        for (int i = 0; i < KeyTable.Length; i++)
        {
            var (rk, k) = KeyTable[i];
            if (RL.IsKeyDown(rk)) frame.KeysHeld[(int)k] = true;
        }
        int pressed;
        while ((pressed = RL.GetKeyPressed()) != 0)
        {
            var k = Map(pressed);
            if (k != Key.None) frame.KeysPressed[(int)k] = true;
        }

        frame.MousePosition = RL.GetMousePosition();
        if (RL.IsWindowReady()) GlfwMouseHook.EnsureInstalled();
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            var mb = (MouseButton)b;
            frame.MouseHeld[b] = RL.IsMouseButtonDown(mb);
            if (RL.IsMouseButtonPressed(mb)) frame.MousePressed[b] = true;
            // A click pressed and released since the last poll: held for this one frame, like a key tap.
            if (GlfwMouseHook.TakePresses(b) > 0 && !frame.MouseHeld[b])
            {
                frame.MousePressed[b] = true;
                frame.MouseHeld[b] = true;
            }
        }
        frame.MouseWheel += RL.GetMouseWheelMove();

        for (int s = 0; s < InputFrame.MaxControllers; s++) PollController(s, frame.Controllers[s]);
    }

    private void PollController(int slot, ControllerState c)
    {
        if (!RL.IsGamepadAvailable(slot))
        {
            if (c.Connected) c.Clear();
            nameLengths[slot] = 0;
            names[slot] = "";
            return;
        }
        c.Connected = true;
        c.Name = ReadName(slot);
        for (int a = 0; a < ControllerState.AxisCount; a++) c.Axes[a] = RL.GetGamepadAxisMovement(slot, (GamepadAxis)a);
        for (int b = 1; b < ControllerState.ButtonCount; b++)
        {
            var gb = (GamepadButton)b;
            bool down = RL.IsGamepadButtonDown(slot, gb);
            c.Buttons[b] = down;
            if (RL.IsGamepadButtonPressed(slot, gb)) c.ButtonsPressed[b] = true;
        }
    }

    // Compares the native name with the last one seen so a string is made only when the slot's pad changes.
    private string ReadName(int slot)
    {
        sbyte* p = RL.GetGamepadName(slot);
        if (p == null) { nameLengths[slot] = 0; names[slot] = "Controller"; return names[slot]; }
        var buf = nameBytes[slot];
        int len = 0;
        bool same = true;
        while (len < MaxNameBytes && p[len] != 0)
        {
            byte b = (byte)p[len];
            if (len >= nameLengths[slot] || buf[len] != b) same = false;
            buf[len] = b;
            len++;
        }
        if (same && len == nameLengths[slot] && names[slot].Length > 0) return names[slot];
        nameLengths[slot] = len;
        var name = Encoding.UTF8.GetString(buf, 0, len);
        names[slot] = name.Length > 0 ? name : "Controller";
        return names[slot];
    }

    private static Key[] BuildReverse()
    {
        var map = new Key[512];
        foreach (var (rk, k) in KeyTable) map[(int)rk] = k;
        return map;
    }

    private static (KeyboardKey, Key)[] BuildKeyTable()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Apostrophe, Key.Quote), (KeyboardKey.Comma, Key.Comma),
            (KeyboardKey.Minus, Key.Minus), (KeyboardKey.Period, Key.Period), (KeyboardKey.Slash, Key.Slash),
            (KeyboardKey.Semicolon, Key.Semicolon), (KeyboardKey.Equal, Key.Equals),
            (KeyboardKey.LeftBracket, Key.LeftBracket), (KeyboardKey.Backslash, Key.Backslash),
            (KeyboardKey.RightBracket, Key.RightBracket), (KeyboardKey.Grave, Key.BackQuote),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Back, Key.Escape), (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Insert, Key.Insert),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Right, Key.RightArrow), (KeyboardKey.Left, Key.LeftArrow),
            (KeyboardKey.Down, Key.DownArrow), (KeyboardKey.Up, Key.UpArrow), (KeyboardKey.PageUp, Key.PageUp),
            (KeyboardKey.PageDown, Key.PageDown), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.CapsLock, Key.CapsLock), (KeyboardKey.ScrollLock, Key.ScrollLock),
            (KeyboardKey.NumLock, Key.NumLock), (KeyboardKey.PrintScreen, Key.PrintScreen),
            (KeyboardKey.Pause, Key.Pause), (KeyboardKey.LeftShift, Key.LeftShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.LeftAlt, Key.LeftAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.RightSuper, Key.RightSuper), (KeyboardKey.KeyboardMenu, Key.Menu), (KeyboardKey.Menu, Key.Menu),
            (KeyboardKey.KpDecimal, Key.KeypadPeriod), (KeyboardKey.KpDivide, Key.KeypadDivide),
            (KeyboardKey.KpMultiply, Key.KeypadMultiply), (KeyboardKey.KpSubtract, Key.KeypadMinus),
            (KeyboardKey.KpAdd, Key.KeypadPlus), (KeyboardKey.KpEnter, Key.KeypadEnter),
            (KeyboardKey.KpEqual, Key.KeypadEquals),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Kp0 + i, Key.Keypad0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }
}
