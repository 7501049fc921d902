using Medivex.Missions.Ambulance;
using Medivex.Ui;

namespace Medivex.Core;

// Touching a pedestrian with the vehicle or on foot: a pop-up that ends a running job.
public sealed partial class GameManager
{
    public const string PeopleFailedTitle = "Mission Failed";
    public const string PeopleFailedBody = "The ambulance is supposed to protect civilians. Do not drive recklessly.";
    public const string PeopleWarning = "Avoid collisions with civilians.";

    private bool _touchedPeople;
    private CallbackFunction? peopleAnswer;

    /// <summary>True while the pedestrian pop-up is up.</summary>
    public bool HasTouchedPeople => _touchedPeople;

    public void HandleTuchingPeople()
    {
        if (_touchedPeople) return;
        _touchedPeople = true;
        peopleAnswer ??= () =>
        {
            MissionController.Instance?.LoseWithWarningAndAction(PeopleWarning, null);
            _touchedPeople = false;
        };
        MessagePopupManager.Instance?.ShowMessage(PeopleFailedTitle, PeopleFailedBody, peopleAnswer);
    }
}
