using Medivex.Engine;

namespace Medivex.Traffic;

/// <summary>Lists the parts of a traffic car (template or copy) for the traffic manager.</summary>
public sealed class VehicleRefData : Component
{
    public List<Transform> Wheels = new();
    public AudioSource? HornAudio;
    public SceneObject? ColliderObj;
    public AICarHandler? CarHandlerScript;
    public Rigidbody? Rigidbody;
    public Transform? HazardLightsOff;
    public Transform? HazardLightsOn;
}
