using Medivex.Engine;

namespace Medivex.Bot;

/// <summary>
/// The bot's hands on the keyboard and mouse: keys pressed and released on a <see cref="ScriptedInputDevice"/>,
/// exactly the device a player's keys come through. It remembers which keys it holds so it only lets go of
/// its own, and turns a wanted amount between −1 and 1 into key presses that average to it over frames
/// (each pair of keys keeps an error sum that carries what one frame could not press over to the next).
/// </summary>
public sealed class BotKeys
{
    private readonly bool[] held = new bool[InputFrame.KeyCount];
    private readonly float[] error = new float[InputFrame.KeyCount];

    public BotKeys(ScriptedInputDevice device) => Device = device;

    public ScriptedInputDevice Device { get; }

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>Holds or lets go of <paramref name="key"/>.</summary>
    public void Set(Key key, bool down)
    {
        int k = (int)key;
        if (down == held[k]) return;
        held[k] = down;
        if (down) Device.PressKey(key); else Device.ReleaseKey(key);
    }

    /// <summary>A press and release before the next frame.</summary>
    public void Tap(Key key) => Device.TapKey(key);

    /// <summary>
    /// Presses <paramref name="positive"/> or <paramref name="negative"/> (or neither) this frame so that over
    /// frames they average to <paramref name="amount"/> (−1..1).
    /// </summary>
    public void Modulate(Key negative, Key positive, float amount)
    {
        amount = Math.Clamp(amount, -1f, 1f);
        ref float e = ref error[(int)positive];
        e += amount;
        bool pos = false, neg = false;
        if (e >= 0.5f) { pos = true; e -= 1f; }
        else if (e <= -0.5f) { neg = true; e += 1f; }
        // Forget a build-up the keys could never work off (the wanted amount changed sign, say).
        e = Math.Clamp(e, -1f, 1f);
        Set(positive, pos);
        Set(negative, neg);
    }

    /// <summary>Lets go of every key the bot holds.</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < held.Length; k++)
        {
            if (!held[k]) continue;
            held[k] = false;
            Device.ReleaseKey((Key)k);
        }
        Array.Clear(error);
    }
}
