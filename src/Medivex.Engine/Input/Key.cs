namespace Medivex.Engine;

/// <summary>
/// Key codes the game reads through <see cref="Input"/>. Printable keys carry their lower-case ASCII code
/// (so the H key is 104), named keys the codes the game's key tables are written with. Mouse buttons and
/// controller buttons have codes too, so a key table can name them alongside keyboard keys:
/// <see cref="JoystickButton0"/>+n is button n of any connected controller, <see cref="Joystick1Button0"/>+n
/// (and the following blocks of 20) button n of the controller in slot 0 (1, 2, 3).
/// </summary>
public enum Key
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Pause = 19,
    Escape = 27,
    Space = 32,
    Quote = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    Digit0 = 48, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Semicolon = 59,
    Equals = 61,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    BackQuote = 96,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    Keypad0 = 256, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod = 266,
    KeypadDivide = 267,
    KeypadMultiply = 268,
    KeypadMinus = 269,
    KeypadPlus = 270,
    KeypadEnter = 271,
    KeypadEquals = 272,
    UpArrow = 273,
    DownArrow = 274,
    RightArrow = 275,
    LeftArrow = 276,
    Insert = 277,
    Home = 278,
    End = 279,
    PageUp = 280,
    PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    NumLock = 300,
    CapsLock = 301,
    ScrollLock = 302,
    RightShift = 303,
    LeftShift = 304,
    RightControl = 305,
    LeftControl = 306,
    RightAlt = 307,
    LeftAlt = 308,
    LeftSuper = 311,
    RightSuper = 312,
    PrintScreen = 316,
    Menu = 319,
    /// <summary>Left mouse button (also the touch stand-in).</summary>
    Mouse0 = 323,
    /// <summary>Right mouse button.</summary>
    Mouse1 = 324,
    /// <summary>Middle mouse button.</summary>
    Mouse2 = 325,
    /// <summary>Button 0 of any controller; button n is this code + n (n below 20).</summary>
    JoystickButton0 = 330,
    /// <summary>Button 0 of the controller in slot 0; slot s button n is this code + 20·s + n.</summary>
    Joystick1Button0 = 350,
    Joystick2Button0 = 370,
    Joystick3Button0 = 390,
    Joystick4Button0 = 410,
}
