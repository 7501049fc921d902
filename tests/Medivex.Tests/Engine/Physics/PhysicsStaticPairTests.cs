using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

/// <summary>
/// Static colliders that overlap one another (a city's kerbs on its roads, buildings on their lots) are no work for
/// the broad phase: it keeps no pairs between them, while a body among them still lands on them.
/// </summary>
[Collection("Game")]
public sealed class PhysicsStaticPairTests : PhysicsTestBase
{
    [Fact]
    public void Overlapping_statics_keep_no_pairs_and_a_body_still_lands_on_them()
    {
        // A 12 x 12 patch of slabs, each overlapping its neighbours by half its width, plus a ground under them all.
        Ground(topY: -0.2f);
        for (int x = 0; x < 12; x++)
            for (int z = 0; z < 12; z++)
                StaticBox($"Slab {x},{z}", new Vector3(x - 6f, 0f, z - 6f), new Vector3(2f, 0.4f, 2f));
        RunSteps(2);
        int pairsStaticOnly = World.BroadPhasePairCount;
        // Hundreds of slab-on-slab overlaps, none of which can ever make a contact.
        Assert.Equal(0, pairsStaticOnly);

        var box = DynamicBox("Box", new Vector3(0.3f, 3f, 0.3f));
        RunSteps(150);
        // Resting on the slabs' top (0.2) rather than fallen through to the ground or stuck in the air.
        Assert.InRange(box.Position.Y, 0.6f, 0.8f);
        // Pairs now exist, each with the box in it: a handful of slabs under it and round it, not the patch.
        Assert.InRange(World.BroadPhasePairCount, 1, 40);
    }
}
