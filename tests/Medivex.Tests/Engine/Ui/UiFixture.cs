/*
 * Sets up a scene with an interface root for UI tests, and supplies a painter that writes down
 * what is drawn. The constructor creates the root object, its UiRoot and a driver over that root;
 * Add and AddButton then hang widgets below it. RecordingPainter turns drawing calls into text
 * lines, so tests can compare geometry, colour and order as plain strings.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Tests.Engine.Ui;

/// <summary>A fresh scene with one interface root at the design size (1280 × 720, scale 1).</summary>
public sealed class UiFixture : EngineFixture
{
    public UiFixture()
    {
        // Set before the first component is added, so it already holds while UiRoot is set up;
        // Dispose clears it again.
        Scene.RethrowComponentExceptions = true;
        RootObject = Create("UI Root");
        Root = RootObject.AddComponent<UiRoot>();
        Driver = new UiTestDriver(Root);
    }

    public SceneObject RootObject { get; }
    public UiRoot Root { get; }
    public UiTestDriver Driver { get; }

    /// <summary>A widget of type <typeparamref name="T"/> on a new object under <paramref name="parent"/> (default the root).</summary>
    public T Add<T>(string name, Vector2 position, Vector2 size, int depth = 0, Widget? parent = null) where T : Widget, new()
    {
        // Position is relative to the parent, so (0, 0) directly under the root is the screen
        // centre, pixel (640, 360).
        var w = (parent ?? Root).AddChild<T>(name);
        w.LocalPosition = position;
        w.Size = size;
        w.Depth = depth;
        return w;
    }

    /// <summary>A sprite with a button, centred at <paramref name="position"/>.</summary>
    public Button AddButton(string name, Vector2 position, Vector2 size, int depth = 0, Widget? parent = null)
    {
        var w = Add<Sprite>(name, position, size, depth, parent);
        // The button shares the sprite's object, so callers reach the sprite through GetComponent.
        return w.SceneObject.AddComponent<Button>();
    }

    public override void Dispose()
    {
        Scene.RethrowComponentExceptions = false;
        base.Dispose();
    }
}

/// <summary>Records painter calls as readable lines.</summary>
public sealed class RecordingPainter : IUiPainter
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Filled by DrawText alongside Calls; clearing Calls leaves these entries in place.
    /// </summary>
    public List<(string Text, UiColor Color, float Size, Vector2 At, string Face)> Texts { get; } = new();

    public void FillRect(in UiRect rect, UiColor color) => Calls.Add($"rect {R(rect)} {color}");
    public void FillRoundedRect(in UiRect rect, float radius, UiColor color) => Calls.Add($"round {R(rect)} r{radius:0.#} {color}");
    public void DrawImage(UiImage image, in UiRect source, in UiRect dest, UiColor color) => Calls.Add($"image {image.Width}x{image.Height} src {R(source)} dst {R(dest)} {color}");

    public void DrawText(UiFontFace face, ReadOnlySpan<char> text, Vector2 topLeft, float size, UiColor color)
    {
        // A span cannot be kept in a list, so its characters are copied into a string.
        var s = text.ToString();
        Texts.Add((s, color, size, topLeft, face.Name));
        Calls.Add($"text '{s}' {color}");
    }

    public void PushClip(in UiRect rect) => Calls.Add($"clip {R(rect)}");
    public void PopClip() => Calls.Add("unclip");

    private static string R(UiRect r) => $"{r.X:0.##},{r.Y:0.##} {r.Width:0.##}x{r.Height:0.##}";
}
