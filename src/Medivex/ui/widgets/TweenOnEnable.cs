using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>Restarts the widget animation on its object whenever the object is shown.</summary>
public sealed class TweenOnEnable : Component
{
    public Tween? SelfTween;

    protected override void Awake() => SelfTween ??= GetComponent<Tween>();

    protected override void OnEnable()
    {
        if (SelfTween == null) return;
        SelfTween.ResetToBeginning();
        SelfTween.PlayForward();
    }
}
