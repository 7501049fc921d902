using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Controls;

/// <summary>
/// An on-screen button that holds one touch axis at its value while pressed and sets it to 0 on release.
/// Buttons on the same axis share it, so releasing one zeroes the axis even while the other is held.
/// </summary>
public abstract class TouchAxisButton : Component
{
    private Button? bound;

    protected override void Awake() => Bind(GetComponent<Button>());

    /// <summary>Listens to a toolkit button's press and release.</summary>
    public void Bind(Button? button)
    {
        if (button == null || ReferenceEquals(button, bound)) return;
        bound = button;
        button.OnPress += () => OnPress(true);
        button.OnRelease += () => OnPress(false);
    }

    public void OnPress(bool IsDown)
    {
        var (axis, value) = AxisAndValue();
        InputManager.Instance?.SetAxis(axis, IsDown ? value : 0f);
    }

    /// <summary>The named touch axis this button drives and the value it holds while pressed.</summary>
    protected abstract (string Axis, float Value) AxisAndValue();
}
