namespace Medivex.Controls;

/// <summary>One named extra axis that the game sets itself (touch buttons, joystick, tilt).</summary>
public sealed class InputData
{
    public string InputName;
    public float Value;

    public InputData(string InInputName, float InValue)
    {
        InputName = InInputName;
        Value = InValue;
    }
}
