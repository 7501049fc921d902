using System.Numerics;
using Medivex.Engine;

namespace Medivex.World;

// Woodland on the open ground between the roads.
public static partial class MapBuilder
{
    private sealed partial class Context
    {
        /// <summary>Within a few units of a road's edge, or of the foot of its embankment where it runs raised.</summary>
        private bool NearRoadOrBank(Vector2 p)
        {
            foreach (var seg in roads.Segments)
            {
                var (along, away) = seg.Nearest(p);
                float raised = MathF.Max(0f, seg.PointAt(along).Y - GroundY);
                // Embankments spread 1.5 + 1.6 × height beyond the edge (see the road surfaces).
                float reach = seg.HalfWidth + 6f + (raised > 0.3f ? 1.5f + raised * 1.6f : 0f);
                if (away < reach) return true;
            }
            return false;
        }

        /// <summary>Trees on the open ground; pauses (yields) between trees once a slice is used.</summary>
        private IEnumerable<object?> BuildForest()
        {
            var forest = layout.Forest;
            if (forest == null || forest.Count <= 0) yield break;
            var rng = new Random(forest.Seed);
            var ko = forest.KeepOut;
            float h = layout.HalfSize - 5f;
            int placed = 0;
            for (int attempt = 0; attempt < forest.Count * 6 && placed < forest.Count; attempt++)
            {
                if (SliceUsed()) { yield return null; Resume(); }
                var p = new Vector2(-h + (float)rng.NextDouble() * 2 * h, -h + (float)rng.NextDouble() * 2 * h);
                if (p.X > ko.X && p.X < ko.Z && p.Y > ko.Y && p.Y < ko.W) continue;
                bool bad = false;
                foreach (var w in layout.Water) if (w.Contains(p.X, p.Y, 4f)) { bad = true; break; }
                if (bad) continue;
                foreach (var b in layout.Blocks) if (b.Contains(p.X, p.Y)) { bad = true; break; }
                if (bad || BlockedPoint(p, 3f) || NearRoadOrBank(p)) continue;
                // Trees grow in clumps: sometimes add a couple of neighbours.
                AddTree(p, rng, rng.NextDouble() < 0.6);
                placed++;
            }
        }
    }
}
