using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The ears of the scene: spatial sources are attenuated by their distance to this object and panned by its
/// right-hand direction. The most recently enabled listener is the one used. The static <see cref="Pause"/> and
/// <see cref="Volume"/> act on every source of every scene; they return to their defaults when a scene that
/// played audio is disposed.
/// </summary>
public sealed class AudioListener : Component
{
    private AudioSystem? system;

    /// <summary>Freezes every source (play position included) except those that ignore the listener pause.</summary>
    public static bool Pause { get; set; }

    /// <summary>Overall linear gain, 0..1.</summary>
    public static float Volume
    {
        get => volume;
        set => volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
    private static float volume = 1f;

    internal static void ResetGlobals()
    {
        Pause = false;
        volume = 1f;
    }

    internal Vector3 Position => Transform.Position;
    internal Vector3 Right => Transform.Right;

    protected internal override void OnEnable()
    {
        system = AudioSystem.For(Scene);
        system.Listener = this;
    }

    protected internal override void OnDisable()
    {
        if (system != null && system.Listener == this) system.Listener = null;
    }
}
