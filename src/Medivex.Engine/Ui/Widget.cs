using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// A rectangle of the interface, attached to a scene object under a <see cref="UiRoot"/>. The widget tree is the
/// scene-object tree: a widget's parent is the nearest widget above its object (objects without a widget are
/// transparent). Activating and deactivating objects shows and hides whole screens.
/// <para>
/// Units are design pixels of the root (1280 × 720 by default), y up. <see cref="LocalPosition"/> places this
/// widget's pivot relative to the parent widget's pivot; <see cref="Scale"/> scales the widget and its children
/// about the pivot. <see cref="Alpha"/> multiplies down the tree. Draw order within a <see cref="Panel"/> is
/// <see cref="Depth"/>, then tree order. One widget per scene object.
/// </para>
/// </summary>
public partial class Widget : Component
{
    private Vector2 localPosition;
    private Vector2 scale = Vector2.One;
    private Vector2 pivotOffset = new(0.5f, 0.5f);
    private float width = 100, height = 100;
    private UiColor color = UiColor.White;

    // Layout results, refreshed by the root's layout pass.
    internal Widget? parentWidget;
    internal UiRoot? root;
    internal int treeIndex;
    internal int layoutPass = -1;
    internal int visitPass = -1;
    internal Vector2 rootPosition;
    internal Vector2 rootScale = Vector2.One;
    internal float finalAlpha = 1;

    public UiAnchor LeftAnchor { get; } = new();
    public UiAnchor RightAnchor { get; } = new();
    public UiAnchor BottomAnchor { get; } = new();
    public UiAnchor TopAnchor { get; } = new();

    /// <summary>Position of the pivot in the parent widget's space (design pixels, y up). Anchored sides override it.</summary>
    public Vector2 LocalPosition { get => localPosition; set => localPosition = value; }

    public Vector2 Scale { get => scale; set => scale = value; }

    /// <summary>The pivot as a fraction of the size, (0, 0) bottom-left to (1, 1) top-right. Setting <see cref="Pivot"/> picks one of nine.</summary>
    public Vector2 PivotOffset
    {
        get => pivotOffset;
        set { pivotOffset = value; OnGeometryChanged(); }
    }

    /// <summary>The nearest of the nine standard pivots (setting it moves the pivot, not the position).</summary>
    public UiPivot Pivot
    {
        get
        {
            int col = pivotOffset.X < 0.25f ? 0 : pivotOffset.X > 0.75f ? 2 : 1;
            int row = pivotOffset.Y > 0.75f ? 0 : pivotOffset.Y < 0.25f ? 2 : 1;
            return (UiPivot)(row * 3 + col);
        }
        set => PivotOffset = value.ToOffset();
    }

    /// <summary>Width in design pixels (never negative).</summary>
    public float Width
    {
        get => width;
        set { value = MathF.Max(0, value); if (value == width) return; width = value; OnGeometryChanged(); }
    }

    public float Height
    {
        get => height;
        set { value = MathF.Max(0, value); if (value == height) return; height = value; OnGeometryChanged(); }
    }

    public Vector2 Size { get => new(width, height); set { Width = value.X; Height = value.Y; } }

    /// <summary>Draw order within the enclosing panel: higher draws later (on top) and is hit first.</summary>
    public int Depth { get; set; }

    /// <summary>Tint of the widget; its alpha is <see cref="Alpha"/>.</summary>
    public UiColor Color { get => color; set => color = value; }

    /// <summary>Opacity 0..1 of this widget and, multiplied, of everything below it.</summary>
    public float Alpha { get => color.A; set => color = color.WithAlpha(Math.Clamp(value, 0, 1)); }

    /// <summary>
    /// Takes part in hit testing. Buttons and sliders set it; set it on a full-screen sprite of a pop-up so the
    /// pop-up blocks everything beneath it.
    /// </summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Product of the alphas from the root down to this widget (as of the last layout).</summary>
    public float FinalAlpha => finalAlpha;

    /// <summary>The root this widget was laid out under, or the one above its object.</summary>
    public UiRoot? Root => root ?? GetComponentInParent<UiRoot>();

    /// <summary>The nearest widget on an ancestor object.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var w = t.SceneObject.GetComponent<Widget>();
                if (w != null) return w;
            }
            return null;
        }
    }

    /// <summary>Drawn this frame: enabled, active in the hierarchy and not fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && finalAlpha > 0.001f;

    /// <summary>The pivot's position in root space (as of the last layout).</summary>
    public Vector2 RootPosition => rootPosition;

    /// <summary>This widget's rectangle in its own space: the pivot is the origin.</summary>
    public UiRect LocalRect => new(-pivotOffset.X * width, -pivotOffset.Y * height, width, height);

    /// <summary>The rectangle in root space (X/Y is the bottom-left corner, y up), as of the last layout.</summary>
    public UiRect RootRect
    {
        get
        {
            var r = LocalRect;
            var min = rootPosition + rootScale * r.Min;
            var max = rootPosition + rootScale * r.Max;
            return UiRect.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    /// <summary>The rectangle in screen pixels (top-left origin, y down), as of the last layout.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var r = RootRect;
            var rt = Root;
            if (rt == null) return r;
            var a = rt.RootToScreen(new Vector2(r.X, r.Y + r.Height));
            return new UiRect(a.X, a.Y, r.Width * rt.ScreenScale, r.Height * rt.ScreenScale);
        }
    }

    /// <summary>Centre of the widget's rectangle in screen pixels.</summary>
    public Vector2 ScreenCenter => ScreenRect.Center;

    /// <summary>A point of this widget's space in root space.</summary>
    public Vector2 TransformPoint(Vector2 local) => rootPosition + rootScale * local;

    /// <summary>A root-space point in this widget's space (pivot at the origin).</summary>
    public Vector2 InverseTransformPoint(Vector2 rootPoint) =>
        new(Div(rootPoint.X - rootPosition.X, rootScale.X), Div(rootPoint.Y - rootPosition.Y, rootScale.Y));

    /// <summary>True when the screen point lies inside this widget's rectangle.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screen) => ScreenRect.Contains(screen);

    /// <summary>Adds a child scene object named <paramref name="name"/> carrying a new widget of type <typeparamref name="T"/>.</summary>
    public T AddChild<T>(string name) where T : Widget, new()
    {
        var obj = Scene.CreateObject(name, Transform);
        return obj.AddComponent<T>();
    }

    /// <summary>Makes the widget's active state follow its scene object (convenience for screens).</summary>
    public void SetActive(bool value) => SceneObject.SetActive(value);

    /// <summary>Called when size or pivot change (labels re-flow their text).</summary>
    protected virtual void OnGeometryChanged() { }

    /// <summary>Called in the layout pass before anchors are applied (labels that size themselves do it here).</summary>
    protected internal virtual void OnLayout() { }

    /// <summary>Draws this widget (children are drawn separately, in depth order).</summary>
    protected internal virtual void OnDraw(UiRoot root, IUiPainter painter) { }

    /// <summary>The widget's colour with the accumulated alpha, ready for drawing.</summary>
    protected UiColor DrawColor => color.WithAlpha(finalAlpha);

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public override string ToString() => $"{Name}:{GetType().Name}";
}
