/*
 * Checks what rays, sphere casts, overlap tests and line casts find in small scenes of boxes at
 * known places. Column stacks four slabs that differ in layer and trigger flag, and the ray tests
 * vary the mask, trigger choice and range against it. Other tests use the ground and single boxes,
 * so that distances can be worked out by hand. Layer names are tested apart from the world, since
 * they need no colliders.
 */
using System.Numerics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Physics;

[Collection("Game")]
public sealed class PhysicsQueryTests : PhysicsTestBase
{
    // A column of slabs under a downward ray, top to bottom: a trigger, layer 8, layer 2 ("Ignore Raycast"), layer 0.
    private void Column()
    {
        // Each slab is 0.2 m thick, so the tops lie at 8.1, 6.1, 4.1 and 2.1, and a ray from y =
        // 10 meets them after 1.9, 3.9, 5.9 and 7.9 m.
        StaticBox("Trigger", new Vector3(0, 8, 0), new Vector3(2, 0.2f, 2), layer: 0, trigger: true);
        StaticBox("Layer8", new Vector3(0, 6, 0), new Vector3(2, 0.2f, 2), layer: 8);
        StaticBox("Ignored", new Vector3(0, 4, 0), new Vector3(2, 0.2f, 2), layer: 2);
        StaticBox("Layer0", new Vector3(0, 2, 0), new Vector3(2, 0.2f, 2), layer: 0);
    }

    [Theory]
    [InlineData(Medivex.Engine.Physics.DefaultRaycastLayers, false, "Layer8")]
    [InlineData(Medivex.Engine.Physics.DefaultRaycastLayers, true, "Trigger")]
    [InlineData(~(1 << 8), false, "Ignored")]  // an explicit mask may include layer 2
    [InlineData(1 << 0, false, "Layer0")]
    [InlineData(1 << 0, true, "Trigger")]
    [InlineData(1 << 5, true, null)]
    public void RaycastHonoursLayerMaskAndSkipsTriggersUnlessAsked(int mask, bool triggers, string? expected)
    {
        Column();
        // No step has run since the slabs were made, so the query has to see new colliders at
        // once. The ray is off centre so that x and z of the hit point are tested too.
        bool hit = Medivex.Engine.Physics.Raycast(new Vector3(0.3f, 10, 0.2f), -Vector3.UnitY, out var h, 20f, mask, triggers);
        Assert.Equal(expected != null, hit);
        // Without a hit there is nothing in h to check.
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Name);
        // Half the slab's thickness is added to its centre. For Layer8 that gives 6.1 and a
        // distance of 3.9.
        float top = h.Collider.Transform.Position.Y + 0.1f;
        Assert.Equal(10f - top, h.Distance, 3);
        Assert.Equal(new Vector3(0.3f, top, 0.2f), h.Point, new Vec3Tolerance(1e-3f));
        Assert.True(h.Normal.Y > 0.999f);
    }

    [Fact]
    public void RaycastStopsAtMaxDistanceAndIgnoresTheColliderItStartsIn()
    {
        Column();
        Assert.False(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 3.8f)); // Layer8 top is 3.9 m down
        Assert.True(World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 3.95f));
        // From inside Layer8, the next thing down (skipping Ignore Raycast) is Layer0.
        Assert.True(World.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var h));
        Assert.Equal("Layer0", h.Collider.Name);
    }

    [Fact]
    public void RaycastAllAndNonAllocReturnEveryAcceptedColliderNearestFirst()
    {
        Column();
        // AllLayers brings in layer 2, which the default mask leaves out, and the flag brings in
        // the trigger.
        var all = World.RaycastAll(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, Medivex.Engine.Physics.AllLayers, includeTriggers: true);
        Assert.Equal(new[] { "Trigger", "Layer8", "Ignored", "Layer0" }, all.Select(h => h.Collider.Name));

        var buffer = new RaycastHit[2];
        // With the default mask and no triggers two slabs remain, which just fill the buffer.
        int n = World.RaycastNonAlloc(new Vector3(0, 10, 0), -Vector3.UnitY, buffer, 20f);
        Assert.Equal(2, n);
        Assert.Equal("Layer8", buffer[0].Collider.Name);
        Assert.Equal("Layer0", buffer[1].Collider.Name);
    }

    [Fact]
    public void SphereCastReportsWhereTheSphereFirstTouches()
    {
        Ground();
        // The distance is how far the sphere's centre travels: from y = 5 down to 0.5, where its
        // underside meets the ground, so 4.5 m. A range of 4 m falls short.
        Assert.True(World.SphereCast(new Vector3(1, 5, 0), 0.5f, -Vector3.UnitY, out var h, 10f));
        Assert.Equal(4.5f, h.Distance, 2);
        Assert.Equal(0f, h.Point.Y, 2);
        Assert.True(h.Normal.Y > 0.99f);
        Assert.False(World.SphereCast(new Vector3(1, 5, 0), 0.5f, -Vector3.UnitY, out _, 4f));
    }

    [Fact]
    public void OverlapSphereCheckSphereAndLinecast()
    {
        Ground();
        var box = DynamicBox("Box", new Vector3(3, 0.5f, 0));
        StaticBox("Zone", new Vector3(-3, 1, 0), new Vector3(1, 1, 1), trigger: true);
        RunSteps(1);

        // The sphere reaches down to y = 0.9, which is inside the box (top at 1.0) but well clear
        // of the ground.
        var found = World.OverlapSphere(new Vector3(3, 1.2f, 0), 0.3f);
        Assert.Equal(new[] { "Box" }, found.Select(c => c.Name));
        var buffer = new Collider[4];
        // Lowered to y = 0.1 the sphere also dips 0.2 m below the ground's top face.
        Assert.Equal(2, World.OverlapSphereNonAlloc(new Vector3(3, 0.1f, 0), 0.3f, buffer));  // box and ground
        // The sphere lies wholly inside the zone, so the trigger flag alone decides the result.
        Assert.False(World.CheckSphere(new Vector3(-3, 1, 0), 0.2f));
        Assert.True(World.CheckSphere(new Vector3(-3, 1, 0), 0.2f, includeTriggers: true));
        Assert.False(World.CheckSphere(new Vector3(0, 3, 0), 0.5f));

        // The box's near face is at x = 2.5. The first line passes through it and the second ends
        // 0.5 m short, both at a height that clears the ground.
        Assert.True(World.Linecast(new Vector3(0, 0.5f, 0), new Vector3(6, 0.5f, 0), out var h));
        Assert.Same(box, h.Rigidbody);
        Assert.Equal(2.5f, h.Distance, 2);
        Assert.False(World.Linecast(new Vector3(0, 0.5f, 0), new Vector3(2, 0.5f, 0), out _));
    }

    [Fact]
    public void LayerNamesResolveToMasks()
    {
        // Layer names outlive this test, so they are reset even when an assertion throws.
        try
        {
            LayerMask.SetLayerName(8, "Bike");
            Assert.Equal(8, LayerMask.NameToLayer("Bike"));
            Assert.Equal(2, LayerMask.NameToLayer("Ignore Raycast"));
            Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
            // An unknown name adds no bit, so "Nope" leaves the mask at 256 + 16 + 1 = 273.
            Assert.Equal((1 << 8) | (1 << 4) | 1, LayerMask.GetMask("Bike", "Water", "Default", "Nope"));
            Assert.Equal("UI", LayerMask.LayerToName(5));
        }
        finally { LayerMask.ResetNames(); }
    }
}

/// <summary>
/// Lets Assert.Equal accept two vectors whose straight-line distance is within the tolerance,
/// rather than comparing component by component.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code. Since closeness cannot be split into
    /// buckets, one constant serves every vector.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
