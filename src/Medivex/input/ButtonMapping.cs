using Medivex.Engine;

namespace Medivex.Controls;

/// <summary>
/// One logical button ("btn_bottom", "left_trigger", …) and, for each family of controller, whether it is
/// read from keys (held = 1) or from named axes, with the keys and axes that make it up. The largest
/// reading of the list is the button's value.
/// </summary>
public sealed class ButtonMapping
{
    public string RefName = "";

    public InputManager.InputType KeyboardInputType;
    public List<Key> KeyboardKeyName = new();
    public List<string> KeyboardAxisName = new();

    public InputManager.InputType XboxInputType;
    public List<Key> XboxKeyName = new();
    public List<string> XboxAxisName = new();

    public InputManager.InputType SonyInputType;
    public List<Key> SonyKeyName = new();
    public List<string> SonyAxisName = new();

    public InputManager.InputType Sony_DS3InputType;
    public List<Key> Sony_DS3KeyName = new();
    public List<string> Sony_DS3AxisName = new();

    public InputManager.InputType AmazonInputType;
    public List<Key> AmazonKeyName = new();
    public List<string> AmazonAxisName = new();

    public InputManager.InputType DefaultInputType;
    public List<Key> DefaultKeyName = new();
    public List<string> DefaultAxisName = new();

    /// <summary>The columns a mapping can be read from.</summary>
    public enum Column { Keyboard, Xbox, Sony, Sony_DS3, Amazon, Default }

    public InputManager.InputType TypeOf(Column column) => column switch
    {
        Column.Keyboard => KeyboardInputType,
        Column.Xbox => XboxInputType,
        Column.Sony => SonyInputType,
        Column.Sony_DS3 => Sony_DS3InputType,
        Column.Amazon => AmazonInputType,
        _ => DefaultInputType,
    };

    public List<Key> KeysOf(Column column) => column switch
    {
        Column.Keyboard => KeyboardKeyName,
        Column.Xbox => XboxKeyName,
        Column.Sony => SonyKeyName,
        Column.Sony_DS3 => Sony_DS3KeyName,
        Column.Amazon => AmazonKeyName,
        _ => DefaultKeyName,
    };

    public List<string> AxesOf(Column column) => column switch
    {
        Column.Keyboard => KeyboardAxisName,
        Column.Xbox => XboxAxisName,
        Column.Sony => SonyAxisName,
        Column.Sony_DS3 => Sony_DS3AxisName,
        Column.Amazon => AmazonAxisName,
        _ => DefaultAxisName,
    };

    /// <summary>Sets one column (used by the layout tables).</summary>
    public ButtonMapping Set(Column column, InputManager.InputType type, Key[]? keys = null, string[]? axes = null)
    {
        switch (column)
        {
            case Column.Keyboard: KeyboardInputType = type; break;
            case Column.Xbox: XboxInputType = type; break;
            case Column.Sony: SonyInputType = type; break;
            case Column.Sony_DS3: Sony_DS3InputType = type; break;
            case Column.Amazon: AmazonInputType = type; break;
            default: DefaultInputType = type; break;
        }
        var k = KeysOf(column);
        k.Clear();
        if (keys != null) k.AddRange(keys);
        var a = AxesOf(column);
        a.Clear();
        if (axes != null) a.AddRange(axes);
        return this;
    }
}
