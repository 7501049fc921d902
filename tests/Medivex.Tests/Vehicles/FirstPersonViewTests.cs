using System.Numerics;
using Medivex.Content.Vehicles;

namespace Medivex.Tests.Vehicles;

/// <summary>What the driver sees from each roster vehicle's first-person camera point.</summary>
public sealed class FirstPersonViewTests
{
    public static TheoryData<int> Roster => new() { 0, 1, 2, 3, 4 };

    /// <summary>Distance along the ray to the nearest triangle of the mesh, or null.</summary>
    private static float? Hit(Medivex.Engine.Mesh mesh, Vector3 origin, Vector3 dir)
    {
        var p = mesh.Positions;
        var ix = mesh.Indices;
        float best = float.MaxValue;
        for (int i = 0; i + 2 < ix.Length; i += 3)
        {
            Vector3 a = p[ix[i]], b = p[ix[i + 1]], c = p[ix[i + 2]];
            var e1 = b - a;
            var e2 = c - a;
            var h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = origin - a;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0 || u > 1) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) * inv;
            if (v < 0 || u + v > 1) continue;
            float t = Vector3.Dot(e2, q) * inv;
            if (t > 1e-4f && t < best) best = t;
        }
        return best < float.MaxValue ? best : null;
    }

    [Theory]
    [MemberData(nameof(Roster))]
    public void The_driver_sees_the_road_ahead_with_the_vehicle_at_most_in_the_bottom_fifth(int id)
    {
        var model = VehicleModels.Build(VehicleRoster.Templates[id]);
        var eye = model.DriverEye;
        // The first-person camera: 60° high, a 16:9 picture, looking straight ahead (+z).
        const int cols = 32, rows = 18;
        float tanV = MathF.Tan(30f * MathF.PI / 180f), tanH = tanV * 16f / 9f;
        int blocked = 0, blockedAbove = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float y = tanV * (1f - 2f * (r + 0.5f) / rows); // top row first
                float x = tanH * (2f * (c + 0.5f) / cols - 1f);
                var dir = Vector3.Normalize(new Vector3(x, y, 1f));
                if (Hit(model.Body, eye, dir) is not float d || d > 12f) continue;
                blocked++;
                if (r < rows * 4 / 5) blockedAbove++;
            }
        Assert.True(blockedAbove == 0, $"the vehicle's own body covers {blockedAbove} of the top four fifths' {rows * 4 / 5 * cols} view directions");
        Assert.True(blocked <= rows * cols / 5, $"the vehicle covers {blocked} of {rows * cols} view directions");
        // And the road: straight ahead and a little down meets nothing of the vehicle before the ground.
        Assert.Null(Hit(model.Body, eye, Vector3.Normalize(new Vector3(0, -0.12f, 1f))));
    }
}
