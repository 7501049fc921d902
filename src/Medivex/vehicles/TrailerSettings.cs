using System.Numerics;

namespace Medivex.Vehicles;

/// <summary>One loader part's pose range: local Euler angles, x lerped from closed to open by the loader progress.</summary>
public readonly record struct LoaderPose(float ClosedX, float OpenX, float Y, float Z);

/// <summary>
/// The per-vehicle trailer figures, keyed by vehicle id (ids 0 to 3 have an entry): where the hitch sits on the
/// vehicle, where the trailer stands when re-placed, the hitch's break force once its safe window has passed, the
/// loader's speed and poses, and how much power a vehicle loses while its trailer is broken off.
/// </summary>
public sealed class TrailerSettings
{
    /// <summary>Hitch anchor in the vehicle's local space.</summary>
    public Vector3 HitchAnchor { get; init; }
    /// <summary>Trailer placement behind the vehicle: along the vehicle's up and forward axes.</summary>
    public float PlaceUp { get; init; }
    public float PlaceForward { get; init; }
    public float ConnectedMassScale { get; init; } = 1f;
    /// <summary>Break force of the hitch after the safe window, N.</summary>
    public float BreakForce { get; init; }
    /// <summary>Loader progress per second.</summary>
    public float LoaderSpeed { get; init; } = 1f;
    /// <summary>Drive force is divided by this while the trailer is broken off.</summary>
    public float BrokenForceDivisor { get; init; } = 1f;
    /// <summary>Forward top speed is divided by this while the trailer is broken off.</summary>
    public float BrokenSpeedDivisor { get; init; } = 1f;
    /// <summary>Poses of the loader's parts, in the order of <see cref="TrailerController.SpecialParts"/>.</summary>
    public LoaderPose[] LoaderPoses { get; init; } = Array.Empty<LoaderPose>();

    /// <summary>Physics steps a fresh hitch cannot break.</summary>
    public const int UnbreakableSteps = 5;

    private static readonly TrailerSettings[] ById =
    {
        new()
        {
            HitchAnchor = new(0, 1.1f, -1.9f), PlaceUp = 1.1f, PlaceForward = -1.9f, ConnectedMassScale = 10,
            BreakForce = 500000, LoaderSpeed = 0.25f, BrokenForceDivisor = 1.4f, BrokenSpeedDivisor = 2.8f,
            LoaderPoses = new[] { new LoaderPose(-90, 12, 180, 180) },
        },
        new()
        {
            HitchAnchor = new(0, 0.85f, -2.25f), PlaceUp = 0.85f, PlaceForward = -2.25f, ConnectedMassScale = 12,
            BreakForce = 500000, LoaderSpeed = 0.75f, BrokenForceDivisor = 1.4f, BrokenSpeedDivisor = 2f,
            LoaderPoses = new[] { new LoaderPose(-70, -47.5f, 180, 0) },
        },
        new()
        {
            HitchAnchor = new(0, 0.6f, -3.5f), PlaceUp = 0.6f, PlaceForward = -3.5f, ConnectedMassScale = 10,
            BreakForce = 500000, LoaderSpeed = 0.5f, BrokenForceDivisor = 1.4f, BrokenSpeedDivisor = 1.8f,
            LoaderPoses = new[] { new LoaderPose(-90, -79.5f, 180, 180), new LoaderPose(-90, -45, 0, 0) },
        },
        new()
        {
            HitchAnchor = new(0, 0.85f, -0.8f), PlaceUp = 0.85f, PlaceForward = -0.8f, ConnectedMassScale = 12,
            BreakForce = 750000, LoaderSpeed = 0.75f, BrokenForceDivisor = 1.25f, BrokenSpeedDivisor = 1.8f,
            LoaderPoses = new[] { new LoaderPose(-75, 30, 180, 180) },
        },
    };

    /// <summary>The entry of a vehicle id, or null outside 0..3.</summary>
    public static TrailerSettings? For(int vehicleId) => vehicleId >= 0 && vehicleId < ById.Length ? ById[vehicleId] : null;

    /// <summary>The hitch's break force for the selected vehicle id once its safe window closes; infinite outside the table.</summary>
    public static float BreakForceFor(int vehicleId) => For(vehicleId)?.BreakForce ?? float.PositiveInfinity;
}
