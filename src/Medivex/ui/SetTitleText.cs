using Medivex.Engine;
using Medivex.Engine.Ui;

namespace Medivex.Ui;

/// <summary>The game title on the main menu: the name in yellow over the studio's name.</summary>
public sealed class SetTitleText : Component
{
    public const string TitleText = "[FFFF00]Medivex [-]\nPlenwick";

    public Label? SelfLabel;

    protected override void Awake() => SelfLabel = GetComponent<Label>();

    protected override void OnEnable()
    {
        if (SelfLabel != null) SelfLabel.Text = TitleText;
    }
}
