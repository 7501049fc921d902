/*
 * Static front for input queries: each read resolves the current scene's InputDevices through
 * Devices, forwards the call, and falls back to a neutral value when that lookup gives null. No
 * input state is held here, only a per-thread reference that spares repeated system lookups.
 * Because the scene is compared on each read, a scene change takes effect at the next query.
 * GetTouch is the exception to the neutral fallback, as it throws.
 */
using System.Numerics;

namespace Medivex.Engine;

/// <summary>
/// The game's view of the current scene's <see cref="InputDevices"/>. With no input system installed every
/// read is "nothing pressed", the mouse sits at (0, 0) and the device lies flat. Values change only at frame start.
/// </summary>
public static class Input
{
    /// <summary>
    /// Thread-static, so each thread fills its own copy on first use and no locking is needed for
    /// this field.
    /// </summary>
    [ThreadStatic] private static InputDevices? cached;

    /// <summary>The input system of the current scene, or null.</summary>
    public static InputDevices? Devices
    {
        get
        {
            var scene = Scene.Current;
            if (scene == null) return null;
            var c = cached;
            // The cached system counts only while its Scene is the current one; after a scene
            // change the comparison fails and the lookup below runs again.
            if (c != null && ReferenceEquals(c.Scene, scene)) return c;
            c = scene.GetSystem<InputDevices>();
            // Scene is filled in only when still unset, since the check above needs it to match. A
            // null result is not cached, so a system added to the scene later is found by the next
            // read.
            if (c != null) { c.Scene ??= scene; cached = c; }
            return c;
        }
    }

    public static bool GetKey(Key key) => Devices?.GetKey(key) ?? false;
    public static bool GetKeyDown(Key key) => Devices?.GetKeyDown(key) ?? false;
    public static bool GetKeyUp(Key key) => Devices?.GetKeyUp(key) ?? false;
    public static bool AnyKey => Devices?.AnyKey ?? false;
    public static bool AnyKeyDown => Devices?.AnyKeyDown ?? false;

    /// <inheritdoc cref="InputDevices.MousePosition"/>
    public static Vector2 MousePosition => Devices?.MousePosition ?? Vector2.Zero;
    public static Vector2 MouseDelta => Devices?.MouseDelta ?? Vector2.Zero;
    /// <inheritdoc cref="InputDevices.MouseWheel"/>
    public static float MouseWheel => Devices?.MouseWheel ?? 0f;
    public static bool GetMouseButton(int button) => Devices?.GetMouseButton(button) ?? false;
    public static bool GetMouseButtonDown(int button) => Devices?.GetMouseButtonDown(button) ?? false;
    public static bool GetMouseButtonUp(int button) => Devices?.GetMouseButtonUp(button) ?? false;

    /// <inheritdoc cref="InputDevices.TouchCount"/>
    public static int TouchCount => Devices?.TouchCount ?? 0;
    /// <summary>
    /// There is no neutral touch to return without an input system, so this throws; TouchCount is 0
    /// then, and a loop bounded by it never gets here.
    /// </summary>
    public static Touch GetTouch(int index) =>
        Devices?.GetTouch(index) ?? throw new ArgumentOutOfRangeException(nameof(index), "No touch with that index this frame.");

    /// <inheritdoc cref="InputDevices.GetJoystickNames"/>
    public static string[] GetJoystickNames() => Devices?.GetJoystickNames() ?? [];
    public static bool IsControllerConnected(int slot) => Devices?.IsControllerConnected(slot) ?? false;
    /// <inheritdoc cref="InputDevices.GetJoystickAxis"/>
    public static float GetJoystickAxis(int slot, int axis) => Devices?.GetJoystickAxis(slot, axis) ?? 0f;
    /// <summary>
    /// The enum values are the raw axis indices, so the cast is the whole conversion: RightTrigger
    /// reads axis 5.
    /// </summary>
    public static float GetJoystickAxis(int slot, ControllerAxis axis) => GetJoystickAxis(slot, (int)axis);
    public static bool GetJoystickButton(int slot, int button) => Devices?.GetJoystickButton(slot, button) ?? false;
    public static bool GetJoystickButton(int slot, ControllerButton button) => GetJoystickButton(slot, (int)button);
    public static bool GetJoystickButtonDown(int slot, int button) => Devices?.GetJoystickButtonDown(slot, button) ?? false;
    public static bool GetJoystickButtonDown(int slot, ControllerButton button) => GetJoystickButtonDown(slot, (int)button);
    public static bool GetJoystickButtonUp(int slot, int button) => Devices?.GetJoystickButtonUp(slot, button) ?? false;

    /// <inheritdoc cref="InputDevices.Acceleration"/>
    public static Vector3 Acceleration => Devices?.Acceleration ?? new Vector3(0, 0, -1);
}
