using Medivex.Core;
using Medivex.Engine;

namespace Medivex.Controls;

// The warning equipment at the wheel. On the keyboard each control has its own bindable key; on a pad the
// d-pad's up and down are the lights and the air horn while driving (a pad driver accelerates and brakes on the
// triggers and face buttons, so the d-pad's up and down stop driving the vehicle then; on foot and in menus they
// keep walking and moving through options).
public partial class InputManager
{
    public bool LastLightsButton;

    /// <summary>The lights-only switch was pressed (its key, or the pad's d-pad up).</summary>
    public virtual bool GetLightsButton() => Press("siren_lights", ref LastLightsButton, 11);

    /// <summary>The air horn control is held (its key, or the pad's d-pad down).</summary>
    public virtual bool GetAirHornHeld() => GetControllerInputValue("air_horn") > 0f;

    private static readonly Engine.Key PadDpadUp = Engine.Key.JoystickButton0 + (int)ControllerButton.DpadUp;
    private static readonly Engine.Key PadDpadDown = Engine.Key.JoystickButton0 + (int)ControllerButton.DpadDown;

    /// <summary>
    /// A d-pad logical button as the driving read takes it: whole, except that with a pad selected and the
    /// player at the wheel the pad's own d-pad up and down are left out (they run the lights and the horn).
    /// </summary>
    private float DrivingDpad(string name)
    {
        if (SelectedColumn() == ButtonMapping.Column.Keyboard || GameManager.Instance is not { IsInVehicleMode: true })
            return GetControllerInputValue(name);
        var m = FindMapping(name);
        if (m == null || m.TypeOf(SelectedColumn()) != InputType.Key) return GetControllerInputValue(name);
        var keys = m.KeysOf(SelectedColumn());
        for (int i = 0; i < keys.Count; i++)
        {
            var k = keys[i];
            if (k == PadDpadUp || k == PadDpadDown) continue;
            if (Input.GetKey(k)) return 1f;
        }
        return 0f;
    }
}
