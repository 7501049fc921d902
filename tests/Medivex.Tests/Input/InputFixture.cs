using Medivex.Controls;
using Medivex.Engine;
using Medivex.Ui;

namespace Medivex.Tests.Input;

/// <summary>
/// A scene with scripted input devices, an input manager with the game's layouts and a pop-up manager
/// (without widgets) for the help and warning pop-ups. Frames run at 60 per second.
/// </summary>
public sealed class InputFixture : EngineFixture
{
    public InputFixture(bool desktopKeyboard = false)
    {
        Scene.RethrowComponentExceptions = true;
        Device = ScriptedInputDevice.InstallIn(Scene);
        Popup = Create("Popup").AddComponent<MessagePopupManager>();
        Input = Create("InputManager").AddComponent(new InputManager
        {
            ButtonMap = DefaultButtonMap.Create(),
            DesktopKeyboardName = desktopKeyboard ? InputManager.DefaultDesktopKeyboardName : null,
        });
    }

    public ScriptedInputDevice Device { get; }
    public InputManager Input { get; }
    public MessagePopupManager Popup { get; }

    public void Frame(int n = 1) => Host.RunFrames(n);

    /// <summary>Plugs a pad into slot 0 and runs the frame that notices it.</summary>
    public void Connect(string name, int slot = 0)
    {
        Device.ConnectController(slot, name);
        Frame();
    }

    public void Button(ControllerButton button, bool down, int slot = 0)
    {
        Device.SetButton(slot, button, down);
        Frame();
    }

    public override void Dispose()
    {
        Scene.RethrowComponentExceptions = false;
        base.Dispose();
    }
}
