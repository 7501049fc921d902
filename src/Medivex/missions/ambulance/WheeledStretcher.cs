using Medivex.Engine;

namespace Medivex.Missions.Ambulance;

/// <summary>One patient figure lying on the stretcher.</summary>
public sealed class StretcherHuman
{
    public int Id;
    public required SceneObject Human { get; init; }
}

/// <summary>The carried stretcher's patient figures: one of them is shown while a patient lies on it.</summary>
public sealed class WheeledStretcher : Component
{
    public List<StretcherHuman> _humans = new();

    /// <summary>Shows exactly the figures whose id is <paramref name="id"/> (none when no figure has it).</summary>
    public void ShowHumanById(int id)
    {
        for (int i = 0; i < _humans.Count; i++) _humans[i].Human.SetActive(_humans[i].Id == id);
    }

    public void HideHumans()
    {
        for (int i = 0; i < _humans.Count; i++) _humans[i].Human.SetActive(false);
    }

    /// <summary>The id of the figure shown, or −1.</summary>
    public int ShownId
    {
        get
        {
            for (int i = 0; i < _humans.Count; i++) if (_humans[i].Human.ActiveSelf) return _humans[i].Id;
            return -1;
        }
    }
}
