/*
 * Holds one side of a widget clear of a target widget by rewriting that side's anchor. Awake
 * records the anchor's configured values and the widget's starting size, which UpdateDistance
 * later uses as its baseline. SelectedRunOn picks which of the four lifecycle methods calls
 * UpdateDistance, which returns early unless the widget, anchor and target are all set. Once
 * moved, the anchor goes back to its configured values only through the size check.
 */
using System.Numerics;
using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>
/// Keeps one side of this widget at least <see cref="MarginDistance"/> away from <see cref="TargetWidget"/>
/// on narrow screens: when the side would come closer, it is anchored to the target's near edge plus the
/// margin. A widget that has grown beyond its size on creation gets its configured anchor back instead.
/// </summary>
public sealed class AdjustAtMinDistance : Component
{
    public enum Sides
    {
        /// <summary>
        /// The numbers matter: Awake casts them straight to UiSide, so both enums must keep the
        /// same values.
        /// </summary>
        Left = 0,
        Right = 1,
        Top = 2,
        Bottom = 3,
    }

    public enum RunOn
    {
        OnCreation = 0,
        AtStart = 1,
        WhenEnabled = 2,
        EveryFrame = 3,
    }

    public Widget? TargetWidget;
    public float MarginDistance;
    public Sides SelfSideToAdjust = Sides.Left;
    public RunOn SelectedRunOn = RunOn.OnCreation;

    public Widget? SelfWidget;
    public UiAnchor? SelectedAnchor;
    public Widget? InitialAnchorTransform;
    public float InitialAnchorRelative, InitialAnchorAbsolute;
    public int InitialWidth, InitialHeight;

    protected override void Awake()
    {
        SelfWidget = GetComponent<Widget>();
        if (SelfWidget != null)
        {
            SelectedAnchor = SelfWidget.GetAnchor((UiSide)(int)SelfSideToAdjust);
            // Copied before any UpdateDistance call, because anchor.Set overwrites these values
            // and the size check needs them to restore the anchor.
            InitialAnchorTransform = SelectedAnchor.Target;
            InitialAnchorRelative = SelectedAnchor.Relative;
            InitialAnchorAbsolute = SelectedAnchor.Absolute;
            InitialWidth = (int)SelfWidget.Width;
            InitialHeight = (int)SelfWidget.Height;
        }
        if (SelectedRunOn == RunOn.OnCreation) UpdateDistance();
    }

    protected override void Start()
    {
        if (SelectedRunOn == RunOn.AtStart) UpdateDistance();
    }

    protected override void OnEnable()
    {
        if (SelectedRunOn == RunOn.WhenEnabled) UpdateDistance();
    }

    protected override void Update()
    {
        if (SelectedRunOn == RunOn.EveryFrame) UpdateDistance();
    }

    public void UpdateDistance()
    {
        var self = SelfWidget;
        var anchor = SelectedAnchor;
        var target = TargetWidget;
        if (self == null || anchor == null || target == null) return;
        // Lays out the whole tree first, so the sizes and positions compared below are current.
        self.Root?.Layout();

        if (self.Width > InitialWidth || self.Height > InitialHeight)
        {
            anchor.Set(InitialAnchorTransform, InitialAnchorRelative, InitialAnchorAbsolute);
            self.UpdateAnchors();
            return;
        }

        var rect = self.RootRect;
        var pivot = target.PivotOffset;
        bool changed = false;
        switch (SelfSideToAdjust)
        {
            case Sides.Left:
                {
                    // The side is converted into the target's own space, where the pivot is the
                    // origin. With pivot 0.5, width 200 and margin 10, the target's right edge is
                    // 100, so a side at 110 or less is anchored 10 past that edge.
                    float side = target.InverseTransformPoint(new Vector2(rect.X, rect.Center.Y)).X;
                    float edge = MathF.Round((1 - pivot.X) * target.Width);
                    if (side <= edge + MarginDistance) { anchor.Set(target, 1, MarginDistance); changed = true; }
                    break;
                }
            case Sides.Right:
                {
                    // Mirror of the left case against the target's left edge: with the same
                    // numbers the edge is -100, and a side at -110 or more is anchored 10 before
                    // it.
                    float side = target.InverseTransformPoint(new Vector2(rect.X + rect.Width, rect.Center.Y)).X;
                    float edge = MathF.Round(-pivot.X * target.Width);
                    if (side >= edge - MarginDistance) { anchor.Set(target, 0, -MarginDistance); changed = true; }
                    break;
                }
            case Sides.Top:
                {
                    // Y grows upward here, so the top side is rect.Y plus the height and is held
                    // below the target's bottom edge.
                    float side = target.InverseTransformPoint(new Vector2(rect.Center.X, rect.Y + rect.Height)).Y;
                    float edge = MathF.Round(-pivot.Y * target.Height);
                    if (side >= edge - MarginDistance) { anchor.Set(target, 0, -MarginDistance); changed = true; }
                    break;
                }
            // Handles Bottom, held above the target's top edge.
            default:
                {
                    float side = target.InverseTransformPoint(new Vector2(rect.Center.X, rect.Y)).Y;
                    float edge = MathF.Round((1 - pivot.Y) * target.Height);
                    if (side <= edge + MarginDistance) { anchor.Set(target, 1, MarginDistance); changed = true; }
                    break;
                }
        }
        if (changed) self.UpdateAnchors();
    }
}
