using System.Numerics;
using Medivex.Engine;

namespace Medivex.Traffic;

public partial class TrafficLaneManager
{
    /// <summary>
    /// Whether the stretch of <paramref name="SelectedLane"/> from <paramref name="MinProgress"/> to
    /// <paramref name="DistanceMultiplier"/> spacings further on is clear: first other cars on it (a car that the
    /// player blocks passes <see cref="BlockageType.Player"/> back down the queue); then, for classes 0 and 1, the
    /// first spacing of every continuation when the stretch runs past the lane end; then, for class 0 only, the
    /// player standing in the lane box and a siren level with or behind the start of the stretch.
    /// </summary>
    public BlockageType IsVehicleInProgress(Lane SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        float maxProgress = Spacing(SelectedLane) * DistanceMultiplier + MinProgress;
        var b = GetTrafficBlockState(SelectedLane, MinProgress, maxProgress);
        if (b != BlockageType.None) return b;
        if (CalculationMode >= 2) return BlockageType.None;
        if (RecycleParkedCars && WreckAhead(SelectedLane, MinProgress, maxProgress)) return BlockageType.AI;

        var monitored = TrafficMonitoredTransforms;
        for (int m = 0; m < monitored.Count; m++)
        {
            var t = monitored[m];
            if (t == null) continue;
            if (maxProgress >= 1f)
            {
                var joints = SelectedLane.JointLanes;
                for (int j = 0; j < joints.Count; j++)
                {
                    var next = GetLane(joints[j]);
                    b = GetTrafficBlockState(next, -1f, Spacing(next));
                    if (b != BlockageType.None) return b;
                }
            }
            if (CalculationMode > 0) continue;

            var bezier = SelectedLane.Bezier;
            var a = GetVector2NoY(bezier.GetPosition(MinProgress, true));
            var bEnd = GetVector2NoY(bezier.GetPosition(maxProgress, true));
            var headingA = bezier.GetDirection(MinProgress);
            var headingB = bezier.GetDirection(maxProgress);
            var fA = Flat(Vector3.Transform(Vector3.UnitZ, headingA));
            var rA = Flat(Vector3.Transform(Vector3.UnitX, headingA));
            var fB = Flat(Vector3.Transform(Vector3.UnitZ, headingB));
            var rB = Flat(Vector3.Transform(Vector3.UnitX, headingB));
            var q = GetVector2NoY(t.Position);
            float w = LaneWidth;

            bool inside = Vector2.Dot(Unit(q - a), fA) >= 0f
                && Vector2.Dot(Unit(q - bEnd), -fB) >= 0f
                && ((Vector2.Dot(Unit(q - (a - rA * w)), rA) >= 0f && Vector2.Dot(Unit(q - (a + rA * w)), -rA) >= 0f)
                    || (Vector2.Dot(Unit(q - (bEnd - rB * w)), rB) >= 0f && Vector2.Dot(Unit(q - (bEnd + rB * w)), -rB) >= 0f));
            if (inside) return BlockageType.Player;

            if (IsSirenOn() && Vector2.Dot(Unit(q - a), -fA) >= 0f) return BlockageType.PlayerSiren;
        }
        return BlockageType.None;
    }

    /// <summary>
    /// The first car of the lane's list strictly between the two progress values that is on the road:
    /// <see cref="BlockageType.Player"/> when that car's own last block was the player, else
    /// <see cref="BlockageType.AI"/>; <see cref="BlockageType.None"/> when there is none.
    /// </summary>
    public BlockageType GetTrafficBlockState(Lane SelectedLane, float MinProgress, float MaxProgress)
    {
        var list = SelectedLane.ActiveAIVehicles;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (r.VehicleProgress > MinProgress && r.VehicleProgress < MaxProgress && CarObjects[r.VehicleID].IsOnRoad)
                return r.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static Vector2 Unit(Vector2 v)
    {
        float sq = v.LengthSquared();
        return sq > 0f ? v / MathF.Sqrt(sq) : Vector2.Zero;
    }
}
