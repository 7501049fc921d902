using System.Numerics;

namespace Medivex.Engine.Ui;

/// <summary>
/// The top of a widget tree and its interface camera. The design size (1280 × 720) is scaled uniformly to the
/// window by <see cref="ScaleMode"/> (default: fit the smaller axis); the root's own rectangle is the whole
/// screen in design units, centred on the origin, y up: with a 1920 × 1080 window the scale is 1.5 and the root
/// spans −640..640 × −360..360; with 2560 × 1080 the scale is 1.5 and the root spans −853.3..853.3 × −360..360.
/// <para>
/// Each frame the owner of the window calls <see cref="SetScreenSize"/> and <see cref="Draw"/>, and the owner of
/// input calls <see cref="ProcessPointer(int, Vector2, bool, float)"/>; both lay the tree out first, so
/// anchors, depth order and hit testing always agree with what is on screen.
/// </para>
/// </summary>
public sealed partial class UiRoot : Panel
{
    private readonly List<Widget> visitOrder = new();
    private readonly List<Panel> panels = new();
    private int passCounter;
    private int treeCounter;
    private UiScaleMode scaleMode = UiScaleMode.FitSmallerAxis;

    public UiRoot()
    {
        Atlas = new SpriteAtlas();
        ApplyScreenSize();
    }

    public const float DefaultDesignWidth = 1280, DefaultDesignHeight = 720;

    public float DesignWidth { get; private set; } = DefaultDesignWidth;
    public float DesignHeight { get; private set; } = DefaultDesignHeight;

    /// <summary>Window size in pixels; headless roots keep the design size.</summary>
    public int ScreenWidth { get; private set; } = (int)DefaultDesignWidth;
    public int ScreenHeight { get; private set; } = (int)DefaultDesignHeight;

    /// <summary>Screen pixels per design pixel.</summary>
    public float ScreenScale { get; private set; } = 1;

    public UiScaleMode ScaleMode { get => scaleMode; set { scaleMode = value; ApplyScreenSize(); } }

    /// <summary>Named sprites for this tree's <see cref="Sprite"/> widgets (built-ins plus the game's own).</summary>
    public SpriteAtlas Atlas { get; set; }

    /// <summary>Font for labels that have none of their own.</summary>
    public UiFont Font { get; set; } = UiFont.Default;

    /// <summary>Counts layout passes; a widget laid out in the latest pass is in the live tree.</summary>
    public int LayoutPass => passCounter;

    protected internal override void Awake()
    {
        root = this;
        (Scene.GetSystem<UiSystem>() ?? AddSystemTo(Scene)).Add(this);
    }

    protected internal override void OnDestroy() => Scene.GetSystem<UiSystem>()?.Remove(this);

    private static UiSystem AddSystemTo(Scene scene)
    {
        var s = new UiSystem(scene);
        scene.AddSystem(s);
        return s;
    }

    public void SetDesignSize(float width, float height)
    {
        DesignWidth = width;
        DesignHeight = height;
        ApplyScreenSize();
    }

    /// <summary>Tells the root the window's size in pixels (call before drawing each frame; cheap when unchanged).</summary>
    public void SetScreenSize(int width, int height)
    {
        if (width == ScreenWidth && height == ScreenHeight) return;
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
        ApplyScreenSize();
    }

    private void ApplyScreenSize()
    {
        float sx = ScreenWidth / DesignWidth, sy = ScreenHeight / DesignHeight;
        ScreenScale = scaleMode == UiScaleMode.FitHeight ? sy : MathF.Min(sx, sy);
        Width = ScreenWidth / ScreenScale;
        Height = ScreenHeight / ScreenScale;
        PivotOffset = new Vector2(0.5f, 0.5f);
    }

    /// <summary>Screen pixels (top-left origin, y down) to root space (design units, centre origin, y up).</summary>
    public Vector2 ScreenToRoot(Vector2 screen) =>
        new((screen.X - ScreenWidth * 0.5f) / ScreenScale, (ScreenHeight * 0.5f - screen.Y) / ScreenScale);

    public Vector2 RootToScreen(Vector2 p) =>
        new(ScreenWidth * 0.5f + p.X * ScreenScale, ScreenHeight * 0.5f - p.Y * ScreenScale);

    /// <summary>A screen-pixel movement as a root-space movement (design units, y up).</summary>
    public Vector2 ScreenDeltaToRoot(Vector2 delta) => new(delta.X / ScreenScale, -delta.Y / ScreenScale);

    /// <summary>
    /// Lays the tree out: finds the live widgets (active objects under the root), applies anchors with each
    /// widget after its parent and its anchor targets, accumulates positions, scales and alphas, and sorts
    /// each panel's layer by depth then tree order. Allocates nothing once the lists have grown.
    /// </summary>
    public void Layout()
    {
        passCounter++;
        treeCounter = 0;
        visitOrder.Clear();
        panels.Clear();
        items.Clear();
        panels.Add(this);
        root = this;
        treeIndex = 0;
        visitPass = passCounter;
        parentWidget = null;
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, this, this);
        }

        Resolve(this);
        for (int i = 0; i < visitOrder.Count; i++) Resolve(visitOrder[i]);
        for (int i = 0; i < panels.Count; i++) panels[i].SortItems();
    }

    private void Visit(SceneObject obj, Widget parent, Panel panel)
    {
        var w = obj.GetComponent<Widget>();
        if (w != null && w is not UiRoot)
        {
            w.parentWidget = parent;
            w.root = this;
            w.treeIndex = ++treeCounter;
            w.visitPass = passCounter;
            visitOrder.Add(w);
            if (w.Enabled) panel.items.Add(w);
            if (w is Panel p)
            {
                p.items.Clear();
                panels.Add(p);
                panel = p;
            }
            parent = w;
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && !child.IsDestroyed) Visit(child, parent, panel);
        }
    }

    // Parent first, then anchor targets that are in the live tree; a target outside it keeps its last rectangle.
    private void Resolve(Widget w)
    {
        if (w.layoutPass == passCounter) return;
        w.layoutPass = passCounter;
        var parent = w == this ? null : w.parentWidget;
        if (parent != null) Resolve(parent);
        ResolveTarget(w.LeftAnchor);
        ResolveTarget(w.RightAnchor);
        ResolveTarget(w.BottomAnchor);
        ResolveTarget(w.TopAnchor);
        w.OnLayout();
        if (parent != null) w.ApplyAnchors();
        w.ComputeRootPose(parent);
    }

    private void ResolveTarget(UiAnchor a)
    {
        var t = a.Target;
        if (t != null && t.visitPass == passCounter) Resolve(t);
    }

    /// <summary>Lays out and draws the whole tree, back to front.</summary>
    public void Draw(IUiPainter painter)
    {
        if (!IsActiveAndEnabled) return;
        Layout();
        DrawLayer(this, painter);
    }

    private void DrawLayer(Panel panel, IUiPainter painter)
    {
        var list = panel.items;
        for (int i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.finalAlpha <= 0.001f) continue;
            if (w is Panel p)
            {
                if (p.Clipping) painter.PushClip(p.ScreenRect);
                DrawLayer(p, painter);
                if (p.Clipping) painter.PopClip();
            }
            else w.OnDraw(this, painter);
        }
    }

    /// <summary>The topmost hit-testable widget under a screen point, as of the last layout; null if none.</summary>
    public Widget? HitTest(Vector2 screen) => HitLayer(this, screen);

    private static Widget? HitLayer(Panel panel, Vector2 screen)
    {
        if (panel.Clipping && !panel.ScreenRect.Contains(screen)) return null;
        var list = panel.items;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var w = list[i];
            if (w is Panel p)
            {
                var hit = HitLayer(p, screen);
                if (hit != null) return hit;
                if (p.RaycastTarget && p.ContainsScreenPoint(screen)) return p;
            }
            else if (w.RaycastTarget && w.ContainsScreenPoint(screen)) return w;
        }
        return null;
    }

    /// <summary>True when a hit-testable widget lies under the screen point (look drags ignore such touches).</summary>
    public bool IsOverWidget(Vector2 screen)
    {
        Layout();
        return HitTest(screen) != null;
    }

    /// <summary>The first widget (in tree order) on an object named <paramref name="name"/> below the root.</summary>
    public Widget? Find(string name, bool includeInactive = false) => Find<Widget>(name, includeInactive);

    /// <summary>The component <typeparamref name="T"/> on the first object named <paramref name="name"/> below the root that has one.</summary>
    public T? Find<T>(string name, bool includeInactive = false) where T : class => FindIn<T>(Transform, name, includeInactive);

    private static T? FindIn<T>(Transform t, string name, bool includeInactive) where T : class
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var obj = t.GetChild(i).SceneObject;
            if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf)) continue;
            if (obj.Name == name)
            {
                var c = obj.GetComponent<T>();
                if (c != null) return c;
            }
            var found = FindIn<T>(obj.Transform, name, includeInactive);
            if (found != null) return found;
        }
        return null;
    }
}
