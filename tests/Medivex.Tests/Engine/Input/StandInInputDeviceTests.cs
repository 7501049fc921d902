using Medivex.Engine;

namespace Medivex.Tests.Engine.Input;

/// <summary>A stand-in feeding the scene while the real device is only watched for someone using it.</summary>
public sealed class StandInInputDeviceTests
{
    public static TheoryData<string> Touches => new() { "key", "click", "mouse move", "wheel", "pad button", "stick", "trigger" };

    [Theory]
    [MemberData(nameof(Touches))]
    public void Any_use_of_the_real_device_is_seen_and_none_of_it_reaches_the_game(string touch)
    {
        var real = new ScriptedInputDevice();
        real.ConnectController(0, "Pad");
        // A trigger that rests at -1 (as some pads report) and a pointer left somewhere are where things rest.
        real.SetAxis(0, 4, -1f);
        real.MoveMouse(300, 200);
        var bot = new ScriptedInputDevice();
        var standIn = new StandInInputDevice(real, bot);
        var frame = new InputFrame();
        standIn.Poll(frame);
        bot.PressKey(Key.W);
        standIn.Poll(frame);
        Assert.False(standIn.RealInputSeen, "seen before anyone touched anything");
        Assert.True(frame.KeysHeld[(int)Key.W], "the stand-in's key does not reach the game");

        switch (touch)
        {
            case "key": real.TapKey(Key.Space); break;
            // The click lands where the pointer already rests, so the button itself has to be
            // noticed, not a move.
            case "click": real.Click(new System.Numerics.Vector2(300, 200)); break;
            case "mouse move": real.MoveMouse(310, 200); break;
            case "wheel": real.Scroll(1); break;
            case "pad button": real.SetButton(0, 0, true); break;
            case "stick": real.SetAxis(0, 0, 0.8f); break;
            // 0.2 lies 1.2 above the rest value of -1 set earlier, so travel is judged from rest.
            case "trigger": real.SetAxis(0, 4, 0.2f); break;
        }
        standIn.Poll(frame);
        Assert.True(standIn.RealInputSeen, touch + " not seen");
        Assert.False(frame.KeysPressed[(int)Key.Space] || frame.KeysHeld[(int)Key.Space] || frame.MouseWheel != 0 || frame.MousePressed[0]);
        // The stick case drives real axis 0 to 0.8; zero here shows that the value stayed out of
        // the frame.
        Assert.Equal(0f, frame.Controllers[0].Axes[0]);
    }

    [Fact]
    public void A_resting_pad_and_a_still_pointer_are_not_someone_there()
    {
        var real = new ScriptedInputDevice();
        real.ConnectController(1, "Pad");
        real.SetAxis(1, 1, 0.12f);   // a stick that never quite centres
        var standIn = new StandInInputDevice(real, new ScriptedInputDevice());
        var frame = new InputFrame();
        for (int i = 0; i < 5; i++) standIn.Poll(frame);
        real.MoveMouse(1, 1);        // under the slop
        standIn.Poll(frame);
        Assert.False(standIn.RealInputSeen);
        Assert.False(standIn.RealHeld);
        // RealHeld follows the present state: true while Enter is down, false at the first Poll
        // after its release.
        real.PressKey(Key.Enter);
        standIn.Poll(frame);
        Assert.True(standIn.RealHeld);
        real.ReleaseKey(Key.Enter);
        standIn.Poll(frame);
        Assert.False(standIn.RealHeld);
    }
}
