using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>
/// The frame-time graph: one bar per recent frame (newest on the right), its height the frame's real time, against a
/// line at the 60 fps budget of 16.7 ms. Bars within the budget are green, up to twice it amber, beyond red. It keeps
/// recording while hidden, so switching it on shows the frames just gone.
/// </summary>
public sealed class FrameTimeGraph : Component
{
    /// <summary>The frame budget drawn as a line, milliseconds.</summary>
    public const float BudgetMs = 1000f / 60f;
    /// <summary>Top of the scale, milliseconds (longer frames reach the top).</summary>
    public const float ScaleMs = 50f;

    /// <summary>The bars, oldest first (scene-set; their count is the history length).</summary>
    public Sprite[] Bars = Array.Empty<Sprite>();
    /// <summary>Height of the graph in design pixels.</summary>
    public float Height = 90f;
    /// <summary>The graph's picture, shown or not (the setting and F3); this component sits above it and records regardless.</summary>
    public SceneObject? View;

    public static readonly UiColor Within = new(0.15f, 0.78f, 0.35f, 0.9f);
    public static readonly UiColor Over = new(0.95f, 0.66f, 0.23f, 0.9f);
    public static readonly UiColor WayOver = new(0.92f, 0.2f, 0.22f, 0.95f);

    private float[] times = Array.Empty<float>();
    private int next;

    /// <summary>The frame time recorded <paramref name="age"/> frames ago (0: the latest), milliseconds.</summary>
    public float TimeAt(int age) => times.Length == 0 ? 0 : times[(next - 1 - age + times.Length * 2) % times.Length];

    protected override void Awake() => times = new float[Bars.Length];

    protected override void Update()
    {
        if (times.Length == 0) return;
        times[next] = Time.UnscaledDeltaTime * 1000f;
        next = (next + 1) % times.Length;
        if (View == null || !View.ActiveInHierarchy) return;
        for (int i = 0; i < Bars.Length; i++)
        {
            float ms = times[(next + i) % times.Length];
            var bar = Bars[i];
            bar.Size = new Vector2(bar.Size.X, BarHeight(ms));
            bar.Color = ColorFor(ms);
        }
    }

    /// <summary>A frame on the budget (1/60 s, give or take rounding) counts as within it.</summary>
    public static UiColor ColorFor(float ms) => ms <= BudgetMs + 0.01f ? Within : ms <= 2 * BudgetMs ? Over : WayOver;

    /// <summary>Height of a bar for a frame of <paramref name="ms"/> milliseconds.</summary>
    public float BarHeight(float ms) => MathF.Max(1f, MathF.Min(ms, ScaleMs) / ScaleMs * Height);
}
