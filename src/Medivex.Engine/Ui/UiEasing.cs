/*
 * Reshapes linear progress along a chosen curve, without clamping it; Linear and undefined values
 * return t unchanged, and BounceIn is BounceOut mirrored.
 */
namespace Medivex.Engine.Ui;

public enum UiEasing { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

public static class UiEasingFunctions
{
    /// <summary>Maps linear progress 0..1 to eased progress 0..1.</summary>
    public static float Apply(UiEasing easing, float t) => easing switch
    {
        UiEasing.EaseIn => 1 - MathF.Sin(0.5f * MathF.PI * (1 - t)),
        UiEasing.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
        UiEasing.EaseInOut => 0.5f - 0.5f * MathF.Cos(MathF.PI * t),
        UiEasing.BounceIn => 1 - Bounce(1 - t),
        UiEasing.BounceOut => Bounce(t),
        _ => t,
    };

    /// <summary>
    /// Four parabolas of equal curvature that meet at height 1: at t = 1/2.75 the first gives 1,
    /// and the second gives 0.25 + 0.75 = 1.
    /// </summary>
    private static float Bounce(float t)
    {
        if (t < 1 / 2.75f) return 7.5625f * t * t;
        if (t < 2 / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }
}
