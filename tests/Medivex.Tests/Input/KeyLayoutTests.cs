using System.Numerics;
using Medivex.Controls;
using Medivex.Engine;
using Medivex.Tests.Vehicles;
using static Medivex.Controls.InputManager;

namespace Medivex.Tests.Input;

/// <summary>Each keyboard action on its own key, the pad's layout kept, and the player's own key bindings.</summary>
[Collection("Game")]
public sealed class KeyLayoutTests : IDisposable
{
    private readonly InputFixture fx = new();
    private InputManager Input => fx.Input;

    public void Dispose() => fx.Dispose();

    /// <summary>What a frame of held keys reads as.</summary>
    private (float accel, float handbrake, bool accept, bool camera, bool back, bool padLeft) Read()
    {
        fx.Frame();
        return (Input.GetAcceleration(MovementType.Both), Input.GetHandbrake(), Input.GetLeftBumperButton(),
            Input.GetCameraButton(), Input.GetBackscreenKey(), Input.GetLeftButton());
    }

    [Theory]
    // keys held            accel handbrake accept camera back
    [InlineData("W V", 1f, 0f, false, true, false)]          // the camera key no longer brakes
    [InlineData("S", -1f, 0f, false, false, false)]
    [InlineData("DownArrow", -1f, 0f, false, false, false)]
    [InlineData("Space", 0f, 1f, false, false, false)]       // the handbrake does not accept a job
    [InlineData("LeftShift", 0f, 0f, true, false, false)]    // accepting does not pull the handbrake
    [InlineData("W Space", 1f, 1f, false, false, false)]
    [InlineData("Escape", 0f, 0f, false, false, true)]       // back, and decline on an offer
    public void Each_keyboard_action_has_its_own_key(string keys, float accel, float handbrake, bool accept, bool camera, bool back)
    {
        foreach (var k in keys.Split(' ')) fx.Device.PressKey(Enum.Parse<Key>(k));
        var r = Read();
        Assert.Equal(accel, r.accel);
        Assert.Equal(handbrake, r.handbrake);
        Assert.Equal(accept, r.accept);
        Assert.Equal(camera, r.camera);
        Assert.Equal(back, r.back);
        Assert.False(r.padLeft); // no key is the pad's left button any more
    }

    [Fact]
    public void The_pad_keeps_its_layout_left_button_brakes_and_cycles_left_bumper_accepts_and_handbrakes()
    {
        fx.Connect("Xbox Wireless Controller");
        fx.Device.SetButton(0, ControllerButton.FaceLeft, true);
        var r = Read();
        Assert.Equal(-1f, r.accel);
        Assert.True(r.padLeft);
        fx.Device.SetButton(0, ControllerButton.FaceLeft, false);
        fx.Device.SetButton(0, ControllerButton.LeftBumper, true);
        r = Read();
        Assert.True(r.accept);
        Assert.Equal(1f, r.handbrake);
    }

    [Fact]
    public void A_rebound_key_moves_its_action_and_conflicts_and_reserved_keys_are_refused()
    {
        var b = Input.Bindings;
        Assert.True(b.TrySet(KeyAction.Camera, 0, Key.B, out _));
        fx.Device.PressKey(Key.V);
        Assert.False(Read().camera);
        fx.Device.ReleaseKey(Key.V);
        fx.Device.PressKey(Key.B);
        Assert.True(Read().camera);

        Assert.False(b.TrySet(KeyAction.Camera, 0, Key.Q, out string refusal));
        Assert.Equal("Q already does: siren (driving), hose (on foot). Bind that action to another key first.", refusal);
        Assert.Equal(Key.B, b.Get(KeyAction.Camera, 0));
        Assert.False(b.TrySet(KeyAction.Handbrake, 1, Key.Escape, out refusal));
        Assert.Equal("Esc is kept for back, pause, decline a job.", refusal);
        Assert.False(b.TrySet(KeyAction.Brake, 0, Key.None, out _)); // every action keeps a main key
        Assert.True(b.TrySet(KeyAction.Brake, 1, Key.None, out _));  // the second one can go
        Assert.Equal("S", b.KeysText(KeyAction.Brake));

        b.ResetToDefaults();
        Assert.Equal(Key.V, b.Get(KeyAction.Camera, 0));
        Assert.Equal("S or Down", b.KeysText(KeyAction.Brake));
    }

    [Fact]
    public void Bindings_are_stored_and_a_damaged_entry_never_gives_a_key_two_actions()
    {
        var b = Input.Bindings;
        Assert.True(b.TrySet(KeyAction.Handbrake, 0, Key.X, out _));
        b.Save(Prefs.Store);
        var loaded = new KeyBindings();
        loaded.Load(Prefs.Store);
        Assert.Equal(b.Serialize(), loaded.Serialize());
        Assert.Equal(Key.X, loaded.Get(KeyAction.Handbrake, 0));

        // Hand-edited: Q twice, an unknown action, a reserved key, a mouse button.
        loaded.Deserialize("Camera=Q,None;SirenOrHose=Q,None;Warp=Z;Help=Escape,Mouse0");
        var seen = new HashSet<Key>();
        foreach (var a in KeyBindings.Actions)
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var k = loaded.Get(a.Action, s);
                if (k != Key.None) Assert.True(seen.Add(k), $"{k} bound twice");
            }
        Assert.Equal(Key.Q, loaded.Get(KeyAction.Camera, 0));
        Assert.Equal(Key.None, loaded.Get(KeyAction.SirenOrHose, 0)); // lost its key to the first entry
        Assert.Equal(Key.W, loaded.Get(KeyAction.Accelerate, 0));     // not listed: defaults
    }
}

/// <summary>The handbrake key reaches the wheels: a real drive on the test ground.</summary>
[Collection("Game")]
public sealed class HandbrakeDriveTests
{
    [Fact]
    public void The_handbrake_key_slows_the_vehicle_far_more_than_coasting()
    {
        using var f = new DriveFixture();
        // Compared with rolling alone: the engine's own braking on a lifted throttle has its tests elsewhere.
        f.Controller.EngineBrakeForce = 0f;
        f.Driver.Acceleration = 1f;
        f.Host.RunSeconds(4f);
        f.Driver.Acceleration = 0f;
        float v0 = f.Controller.Speed;
        Assert.True(v0 > 10f, $"only {v0} m/s after 4 s");
        f.Host.RunSeconds(0.5f);
        float coastDrop = v0 - f.Controller.Speed;

        float v1 = f.Controller.Speed;
        f.Driver.Handbrake = 1f;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, f.Controller.Handbrake);
        float handbrakeDrop = v1 - f.Controller.Speed;
        Assert.True(handbrakeDrop > 2f * coastDrop && handbrakeDrop > 1f, $"handbrake took {handbrakeDrop} m/s, coasting {coastDrop}");
    }
}
