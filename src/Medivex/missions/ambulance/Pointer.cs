using Medivex.Engine;

namespace Medivex.Missions.Ambulance;

/// <summary>A tutorial pointer on an interface button; shown and hidden by activating its own object.</summary>
public sealed class Pointer : Component
{
    public void Show() => SceneObject.SetActive(true);
    public void Hide() => SceneObject.SetActive(false);
    public bool IsShown => SceneObject.ActiveSelf;
}
