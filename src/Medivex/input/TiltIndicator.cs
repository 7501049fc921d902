using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Controls;

/// <summary>Shows the tilt steering's current value: a marker that slides along a short track.</summary>
public sealed class TiltIndicator : Component
{
    /// <summary>The marker moved along the track (scene-set).</summary>
    public Widget? Marker;

    /// <summary>Half the track's length, interface units: the marker's travel at full tilt.</summary>
    public float HalfTravel = 140f;

    protected override void Update()
    {
        var input = InputManager.Instance;
        if (Marker == null || input == null) return;
        float v = Math.Clamp(input.GetExtraAxis("Horizontal_TouchInput"), -1f, 1f);
        Marker.LocalPosition = new Vector2(v * HalfTravel, 0);
    }
}
