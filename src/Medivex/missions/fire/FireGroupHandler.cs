using System.Numerics;
using Medivex.Engine;
using Medivex.Vehicles;

namespace Medivex.Missions.Fire;

/// <summary>
/// A fire site: its fires and its centre (the job arrow's target). Dark until a job lights it; after the job it
/// stays as it is (burnt out or still burning) until the player's vehicle is <see cref="DespawnDistance"/> away,
/// then it goes dark with every fire back at full health. The distance test runs on every tenth frame only.
/// </summary>
public sealed class FireGroupHandler : Component
{
    public const float DespawnDistance = 300f;

    public List<FireHandler> Fires = new();
    public Vector3 MedianPosition { get; set; }
    public bool WantDespawn;
    public bool IsActive;
    /// <summary>Shown in the job's report and the logs.</summary>
    public string SiteName = "";
    /// <summary>The site's props that water or vehicles can break; mended when the site goes dark.</summary>
    public List<GibHandler> Props = new();

    protected override void Awake()
    {
        if (MedianPosition == Vector3.Zero && Fires.Count > 0)
        {
            var sum = Vector3.Zero;
            foreach (var f in Fires) sum += f.Transform.Position;
            MedianPosition = sum / Fires.Count;
        }
    }

    /// <summary>Lights the site: its object on, every fire at full health.</summary>
    public void SpawnFires()
    {
        WantDespawn = false;
        SceneObject.SetActive(true);
        IsActive = true;
        for (int i = 0; i < Fires.Count; i++) Fires[i].ResetFire();
    }

    /// <summary>Asks the site to go once the player is far enough away.</summary>
    public void DespawnFires() => WantDespawn = true;

    public bool IsAllFiresExtinguished()
    {
        int o = 0;
        for (int i = 0; i < Fires.Count; i++) if (Fires[i].IsFireExtinguished) o++;
        return o >= Fires.Count;
    }

    protected override void Update()
    {
        if (Time.FrameCount % 10 != 0 || !IsActive || !WantDespawn) return;
        var container = VehicleManager.Instance?.GetActiveVehicle()?.Container;
        if (container == null) return;
        if (Vector3.Distance(MedianPosition, container.Transform.Position) < DespawnDistance) return;
        TakeAway();
    }

    /// <summary>Dark again, ready for the next job: fires reset, props mended.</summary>
    public void TakeAway()
    {
        WantDespawn = false;
        IsActive = false;
        for (int i = 0; i < Fires.Count; i++) Fires[i].ResetFire();
        for (int i = 0; i < Props.Count; i++) if (Props[i].IsSmashed) Props[i].RepairObject();
        SceneObject.SetActive(false);
    }
}
