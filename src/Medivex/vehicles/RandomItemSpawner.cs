using Medivex.Core;
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Vehicles;

/// <summary>One possible cargo load of a trailer: the spawner points it fills.</summary>
public sealed class ItemSpawnerGroups
{
    public readonly List<RandomItemSpawner> ItemSpawners = new();
}

/// <summary>
/// A point on a trailer bed that spawns one cargo item, picked at random from its templates, facing the point's
/// forward with world-up as up and scaled by the point's own scale.
/// </summary>
public sealed class RandomItemSpawner : Component
{
    /// <summary>Builds one item (its root object, a body on it) at the origin; the spawner places it.</summary>
    public readonly List<Func<Scene, SceneObject>> PossibleSpawns = new();
    public readonly List<SceneObject> ActiveItems = new();

    /// <summary>Picks the template; the builder hands it the trailer's generator.</summary>
    public Random Random = new(GameSeed.Default + GameSeed.Trailers);

    public void SpawnItems(Vector3 Velocity, Vector3 AngularVelocity)
    {
        if (PossibleSpawns.Count == 0) return;
        var template = PossibleSpawns[Random.Next(PossibleSpawns.Count)];
        var item = template(Scene);
        var t = item.Transform;
        var fwd = Transform.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        t.Position = Transform.Position;
        t.Rotation = flat.LengthSquared() > 1e-8f ? LookRotation(Vector3.Normalize(flat)) : Quaternion.Identity;
        var s = Transform.LocalScale;
        if (s != Vector3.One) t.LocalScale *= s;
        var rb = item.GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Velocity;
            rb.AngularVelocity = AngularVelocity;
        }
        ActiveItems.Add(item);
    }

    public void CleanupItems()
    {
        for (int i = 0; i < ActiveItems.Count; i++)
            if (ActiveItems[i] != null && !ActiveItems[i].IsDestroyed) Destroy(ActiveItems[i]);
        ActiveItems.Clear();
    }

    public void RespawnItems(Vector3 Velocity, Vector3 AngularVelocity)
    {
        CleanupItems();
        SpawnItems(Velocity, AngularVelocity);
    }

    /// <summary>The rotation whose forward is the horizontal <paramref name="forward"/> and whose up is world-up.</summary>
    private static Quaternion LookRotation(Vector3 forward) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
}
