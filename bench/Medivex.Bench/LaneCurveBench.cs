using System.Numerics;
using BenchmarkDotNet.Attributes;
using Medivex.Engine;
using Medivex.Traffic;

namespace Medivex.Bench;

/// <summary>
/// The lane reads traffic makes every frame: position on the curve, heading from the table and the
/// measured length. One "frame" is 150 cars, each reading its lane's length once and position and
/// heading at its own progress and one spacing ahead. All of it must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class LaneCurveBench
{
    private const int Cars = 150;
    private Scene scene = null!;
    private LaneBezierHandler[] lanes = null!;
    private float[] progress = null!;
    private LaneBezierHandler cubic = null!;
    private float t;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        scene = new Scene();
        var rng = new Random(7);
        lanes = new LaneBezierHandler[Cars];
        progress = new float[Cars];
        for (int i = 0; i < Cars; i++)
        {
            var start = new Vector3(rng.Next(-500, 500), 0, rng.Next(-500, 500));
            var end = start + new Vector3(rng.Next(-60, 60), 0, rng.Next(20, 80));
            // A third each of straight, quadratic and cubic lanes, as a city has.
            Vector3[] controls = (i % 3) switch
            {
                0 => Array.Empty<Vector3>(),
                1 => new[] { Vector3.Lerp(start, end, 0.5f) + new Vector3(15, 0, 0) },
                _ => new[] { Vector3.Lerp(start, end, 0.33f) + new Vector3(10, 0, 0), Vector3.Lerp(start, end, 0.66f) - new Vector3(10, 0, 0) },
            };
            lanes[i] = LaneBezierHandler.Create(scene, null, start, controls, end, "Lane " + i);
            lanes[i].GetLength(10);
            progress[i] = (float)rng.NextDouble();
        }
        cubic = lanes[2];
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();

    [Benchmark(Description = "150 cars: length, 2 positions, 2 headings each")]
    public float TrafficFrame()
    {
        float sink = 0f;
        for (int i = 0; i < Cars; i++)
        {
            var lane = lanes[i];
            float len = lane.GetLength(10);
            float p = progress[i];
            float ahead = p + 15f / len;
            var a = lane.GetPosition(p, true);
            var b = lane.GetPosition(ahead, true);
            var ha = lane.GetDirection(p);
            var hb = lane.GetDirection(ahead);
            sink += a.X + b.Z + ha.W + hb.Y;
        }
        return sink;
    }

    [Benchmark(Description = "cubic GetPosition")]
    public Vector3 CubicPosition()
    {
        t += 0.013f;
        if (t > 1f) t -= 1f;
        return cubic.GetPosition(t, true);
    }

    [Benchmark(Description = "GetDirection")]
    public Quaternion Heading()
    {
        t += 0.013f;
        if (t > 1f) t -= 1f;
        return cubic.GetDirection(t);
    }

    [Benchmark(Description = "GetLength (measured)")]
    public float Length() => cubic.GetLength(10);
}
