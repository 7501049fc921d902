using System.Globalization;
using System.Text;
using Medivex.Engine;

namespace Medivex.Controls;

/// <summary>The keyboard actions a player can bind to keys of their own.</summary>
public enum KeyAction
{
    Accelerate = 0,
    Brake = 1,
    SteerLeft = 2,
    SteerRight = 3,
    Handbrake = 4,
    AcceptJob = 5,
    SirenOrHose = 6,
    GetOutOrIn = 7,
    Camera = 8,
    Help = 9,
    SirenTone = 10,
    Map = 11,
    Lights = 12,
    AirHorn = 13,
}

/// <summary>
/// The keyboard layout: each action has its own keys (a main key and an optional second one), and no key
/// serves two actions. The keys are written into the keyboard side of the input manager's logical buttons
/// (every pad column carries them too, so the keyboard keeps working beside a pad), stored in the preference
/// store under <see cref="PrefsKey"/>, and listed by the keyboard help, which is generated from them.
/// <para>
/// A few keys are the game's own and cannot be bound: Escape and Backspace (back, pause, decline a job),
/// Enter (confirm), F11 (full screen) and the numeric keypad's 8, 4, 6 and 2 (a second set of driving keys
/// that turns the view on foot).
/// </para>
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Preference key of the stored layout ("Action=Key,Key;…").</summary>
    public const string PrefsKey = "medivex.input.keybindings";

    /// <summary>Keys per action: a main key and a second one.</summary>
    public const int Slots = 2;

    /// <summary>One bindable action: what the help calls it, the logical button it drives and its default keys.</summary>
    public sealed record ActionInfo(KeyAction Action, string Label, string LogicalButton, Key Main, Key Second);

    /// <summary>Every bindable action, in the order the help and the bindings screen list them.</summary>
    public static readonly ActionInfo[] Actions =
    {
        new(KeyAction.Accelerate, "Accelerate, walk forward, menu up", "dpad_up", Key.W, Key.UpArrow),
        new(KeyAction.Brake, "Brake and reverse, walk back, menu down", "dpad_down", Key.S, Key.DownArrow),
        new(KeyAction.SteerLeft, "Steer or walk left", "dpad_left", Key.A, Key.LeftArrow),
        new(KeyAction.SteerRight, "Steer or walk right", "dpad_right", Key.D, Key.RightArrow),
        new(KeyAction.Handbrake, "Handbrake", "handbrake", Key.Space, Key.None),
        new(KeyAction.AcceptJob, "Accept a job", "left_bumper", Key.LeftShift, Key.None),
        new(KeyAction.SirenOrHose, "Siren (driving), hose (on foot)", "btn_right", Key.Q, Key.None),
        new(KeyAction.GetOutOrIn, "Get out, get in", "btn_top", Key.C, Key.None),
        new(KeyAction.Camera, "Camera angle", "camera", Key.V, Key.None),
        new(KeyAction.Help, "This help", "help", Key.H, Key.None),
        new(KeyAction.SirenTone, "Next siren tone", "right_stick_button", Key.E, Key.None),
        new(KeyAction.Map, "City map (open, close)", "map", Key.M, Key.None),
        new(KeyAction.Lights, "Emergency lights only, no siren", "siren_lights", Key.R, Key.None),
        new(KeyAction.AirHorn, "Air horn (hold)", "air_horn", Key.F, Key.None),
    };

    /// <summary>Keys the game keeps for itself, with what they do (listed by the help, refused as bindings).</summary>
    public static readonly (Key[] Keys, string Label)[] FixedKeys =
    {
        (new[] { Key.Escape, Key.Backspace }, "Back, pause, decline a job"),
        (new[] { Key.Enter, Key.KeypadEnter }, "Confirm in menus"),
        (new[] { Key.Keypad8, Key.Keypad2, Key.Keypad4, Key.Keypad6 }, "Drive (second set); look around on foot"),
        (new[] { Key.F11 }, "Full screen (also Alt+Enter)"),
        (new[] { Key.F3 }, "Frame-time graph"),
    };

    private readonly Key[,] keys = new Key[Actions.Length, Slots];

    public KeyBindings() => ResetToDefaults();

    /// <summary>Raised after any change of a key (the input manager re-applies the layout).</summary>
    public event Action? Changed;

    public Key Get(KeyAction action, int slot) => keys[(int)action, slot];

    public static ActionInfo Info(KeyAction action) => Actions[(int)action];

    public void ResetToDefaults()
    {
        foreach (var a in Actions)
        {
            keys[(int)a.Action, 0] = a.Main;
            keys[(int)a.Action, 1] = a.Second;
        }
        Changed?.Invoke();
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot of an action. Refused, with the reason in
    /// <paramref name="refusal"/>, when the key is one of the game's own or already does something else.
    /// <see cref="Key.None"/> clears the second slot (the main key cannot be cleared).
    /// </summary>
    public bool TrySet(KeyAction action, int slot, Key key, out string refusal)
    {
        refusal = "";
        if ((uint)slot >= Slots) { refusal = "No such key slot."; return false; }
        if (key == Key.None)
        {
            if (slot == 0) { refusal = "Every action needs a main key."; return false; }
            keys[(int)action, slot] = Key.None;
            Changed?.Invoke();
            return true;
        }
        if (!IsBindable(key)) { refusal = KeyName(key) + " cannot be bound."; return false; }
        foreach (var (fixedKeys, label) in FixedKeys)
            if (Array.IndexOf(fixedKeys, key) >= 0) { refusal = KeyName(key) + " is kept for " + label.ToLowerInvariant() + "."; return false; }
        foreach (var a in Actions)
        {
            for (int s = 0; s < Slots; s++)
            {
                if (keys[(int)a.Action, s] != key || (a.Action == action && s == slot)) continue;
                if (a.Action == action) { refusal = KeyName(key) + " is already bound to " + a.Label.ToLowerInvariant() + "."; return false; }
                refusal = KeyName(key) + " already does: " + a.Label.ToLowerInvariant() + ". Bind that action to another key first.";
                return false;
            }
        }
        keys[(int)action, slot] = key;
        Changed?.Invoke();
        return true;
    }

    /// <summary>Keyboard keys only: not the mouse buttons and not a pad's buttons.</summary>
    public static bool IsBindable(Key key) => key != Key.None && key < Key.Mouse0;

    // ---- Storage ----

    /// <summary>The layout as stored: "Accelerate=W,UpArrow;Brake=S,DownArrow;…" (key names as in <see cref="Key"/>).</summary>
    public string Serialize()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions)
        {
            if (sb.Length > 0) sb.Append(';');
            sb.Append(a.Action).Append('=').Append(keys[(int)a.Action, 0]);
            for (int s = 1; s < Slots; s++) sb.Append(',').Append(keys[(int)a.Action, s]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored layout over the defaults. Unknown actions and keys are skipped, and a key that would
    /// serve two actions keeps only its first, so a damaged entry can never leave a key doing two things.
    /// </summary>
    public void Deserialize(string text)
    {
        ResetSilently();
        if (!string.IsNullOrWhiteSpace(text))
        {
            var stored = new Key[Actions.Length, Slots];
            var listed = new bool[Actions.Length];
            var seen = new HashSet<Key>();
            foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries))
            {
                int eq = part.IndexOf('=');
                if (eq <= 0 || !Enum.TryParse(part[..eq], out KeyAction action) || !Enum.IsDefined(action)) continue;
                listed[(int)action] = true;
                var names = part[(eq + 1)..].Split(',');
                for (int s = 0; s < Slots && s < names.Length; s++)
                {
                    if (!Enum.TryParse(names[s], out Key key) || !Enum.IsDefined(key) || key == Key.None) continue;
                    if (!IsBindable(key) || IsFixed(key) || !seen.Add(key)) continue;
                    stored[(int)action, s] = key;
                }
            }
            for (int i = 0; i < Actions.Length; i++)
            {
                for (int s = 0; s < Slots; s++)
                {
                    // An action missing from the text keeps its default keys, where no stored key took them.
                    var k = listed[i] ? stored[i, s] : (s == 0 ? Actions[i].Main : Actions[i].Second);
                    if (!listed[i] && k != Key.None && !seen.Add(k)) k = Key.None;
                    keys[i, s] = k;
                }
                if (keys[i, 0] == Key.None) { keys[i, 0] = keys[i, 1]; keys[i, 1] = Key.None; }
            }
        }
        Changed?.Invoke();
    }

    private void ResetSilently()
    {
        foreach (var a in Actions)
        {
            keys[(int)a.Action, 0] = a.Main;
            keys[(int)a.Action, 1] = a.Second;
        }
    }

    private static bool IsFixed(Key key)
    {
        foreach (var (fixedKeys, _) in FixedKeys)
            if (Array.IndexOf(fixedKeys, key) >= 0) return true;
        return false;
    }

    /// <summary>Loads the stored layout (the defaults when nothing is stored).</summary>
    public void Load(PreferenceStore store) => Deserialize(store.GetString(PrefsKey, ""));

    /// <summary>Stores the layout and writes the preference file.</summary>
    public void Save(PreferenceStore store)
    {
        store.SetString(PrefsKey, Serialize());
        store.Save();
    }

    // ---- The input manager's logical buttons ----

    /// <summary>
    /// Writes the bound keys into <paramref name="map"/>: the keyboard column of each action's logical button
    /// holds exactly its keys; every pad column keeps its pad buttons and carries the same keys.
    /// </summary>
    public void ApplyTo(List<ButtonMapping> map)
    {
        foreach (var a in Actions)
        {
            ButtonMapping? m = null;
            for (int i = 0; i < map.Count; i++)
                if (map[i].RefName == a.LogicalButton) { m = map[i]; break; }
            if (m == null) continue;
            foreach (var column in Enum.GetValues<ButtonMapping.Column>())
            {
                if (m.TypeOf(column) != InputManager.InputType.Key) continue;
                var list = m.KeysOf(column);
                list.RemoveAll(k => k < Key.Mouse0);
                int insert = 0;
                for (int s = 0; s < Slots; s++)
                {
                    var k = keys[(int)a.Action, s];
                    if (k == Key.None) continue;
                    // Keys go before the pad buttons in the keyboard column, after them in the pad columns.
                    if (column == ButtonMapping.Column.Keyboard) list.Insert(insert++, k);
                    else list.Add(k);
                }
            }
        }
    }

    // ---- Texts ----

    /// <summary>The keys of an action as the help shows them ("W or Up").</summary>
    public string KeysText(KeyAction action)
    {
        var main = keys[(int)action, 0];
        var second = keys[(int)action, 1];
        return second == Key.None ? KeyName(main) : KeyName(main) + " or " + KeyName(second);
    }

    /// <summary>
    /// The keyboard help's body: one line per bound action and per key of the game's own, then the mouse. Key
    /// names are bold and dark blue (read on the pop-up's light card).
    /// </summary>
    public string HelpText()
    {
        var sb = new StringBuilder();
        foreach (var a in Actions) Line(sb, KeysText(a.Action), a.Label);
        foreach (var (fixedKeys, label) in FixedKeys)
        {
            var names = new StringBuilder();
            for (int i = 0; i < fixedKeys.Length; i++)
            {
                if (i > 0) names.Append(i == fixedKeys.Length - 1 ? " or " : ", ");
                names.Append(KeyName(fixedKeys[i]));
            }
            Line(sb, names.ToString(), label);
        }
        Line(sb, "Mouse drag", "Look around, orbit the camera; wheel zooms, double click resets");
        return sb.ToString();
    }

    /// <summary>Colour of key names in the help (dark blue, readable on white).</summary>
    public const string HelpKeyColour = "[1A4FA0]";

    private static void Line(StringBuilder sb, string keysText, string label)
    {
        if (sb.Length > 0) sb.Append('\n');
        sb.Append(HelpKeyColour).Append("[b]").Append(keysText).Append("[/b][-]  ").Append(label);
    }

    /// <summary>A key as players know it ("W", "Up", "Space", "Left Shift", "Num 8").</summary>
    public static string KeyName(Key key)
    {
        switch (key)
        {
            case Key.None: return "-";
            case Key.UpArrow: return "Up";
            case Key.DownArrow: return "Down";
            case Key.LeftArrow: return "Left";
            case Key.RightArrow: return "Right";
            case Key.LeftShift: return "Left Shift";
            case Key.RightShift: return "Right Shift";
            case Key.LeftControl: return "Left Ctrl";
            case Key.RightControl: return "Right Ctrl";
            case Key.LeftAlt: return "Left Alt";
            case Key.RightAlt: return "Right Alt";
            case Key.Escape: return "Esc";
            case Key.KeypadEnter: return "Num Enter";
            case Key.BackQuote: return "`";
            case Key.Minus: return "-";
            case Key.Equals: return "=";
            case Key.Comma: return ",";
            case Key.Period: return ".";
            case Key.Slash: return "/";
            case Key.Semicolon: return ";";
            case Key.Quote: return "'";
            case Key.LeftBracket: return "Left Bracket";
            case Key.RightBracket: return "Right Bracket";
            case Key.Backslash: return "\\";
        }
        if (key >= Key.Digit0 && key <= Key.Digit9) return ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture);
        if (key >= Key.Keypad0 && key <= Key.Keypad9) return "Num " + ((int)(key - Key.Keypad0)).ToString(CultureInfo.InvariantCulture);
        if (key >= Key.A && key <= Key.Z) return ((char)('A' + (key - Key.A))).ToString();
        return key.ToString();
    }
}
