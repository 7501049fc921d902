using System.Diagnostics;
using System.Numerics;
using Medivex.Core;
using Medivex.Engine;
using Medivex.World;

namespace Medivex.Bench;

/// <summary>
/// The city in the real window (needs a display, e.g. xvfb-run -a), 1280 × 720, vsync off:
/// <see cref="Run"/> builds map 0 and drives a street-level camera through downtown at 15 units per second,
/// reporting median and p95 frame time and fps, draw calls and triangles; <see cref="Screenshot"/> writes a
/// picture of a map from a chosen pose.
/// Profiling switches: CITY_DIAG=1 logs every frame (time, position, draw calls, triangles) and the renderers
/// drawn at mid-run; CITY_MASK=hex sets the camera's culling mask (hide layers); --size WxH sets the window
/// size, to tell pixel cost from geometry cost; CITY_CAMERA=game uses the driving camera's near and far
/// planes and per-layer draw distances instead of <see cref="Layers.CullDistances"/>.
/// </summary>
public static class CityBench
{
    /// <summary>Downtown route on map 0: along Main Ave, up Central Ave, back along 2nd Ave, at a car's eye height.</summary>
    private static readonly Vector3[] Route =
    [
        new(-560, 2.2f, -3.5f), new(-10, 2.2f, -3.5f), new(-3.5f, 2.2f, 10), new(-3.5f, 2.2f, 350),
        new(10, 2.2f, 358.25f), new(350, 2.2f, 358.25f), new(361.75f, 2.2f, 340), new(361.75f, 2.2f, -340),
    ];

    public static int Run() => Run(900);

    public static int Run(int frames)
    {
        const int warmup = 90;
        using (new BenchSandbox("city", dataFolder: false))
        {
            using var scene = new Scene();
            var build = Stopwatch.StartNew();
            var map = MapBuilder.Build(scene, 0);
            long buildMs = build.ElapsedMilliseconds;
            var cam = MakeCamera(scene, map);
            bool diag = Environment.GetEnvironmentVariable("CITY_DIAG") == "1";
            var driver = cam.SceneObject.AddComponent<RouteDriver>();
            driver.Points = Route;
            Time.TargetFrameRate = 0;
            int resW = WindowTools.Width, resH = WindowTools.Height;
            using var host = WindowTools.Open(scene);
            host.VSync = false;
            var times = new double[frames];
            int index = -warmup, gcStart = 0, gcs = 0;
            long last = 0;
            RenderStats stats = default;
            host.FrameEnded += () =>
            {
                long now = Stopwatch.GetTimestamp();
                if (index >= 0 && index < frames) { times[index] = (now - last) * 1000.0 / Stopwatch.Frequency; if (diag) Console.WriteLine($"F {index} {times[index]:0.00} {cam.Transform.Position.X:0} {cam.Transform.Position.Z:0} {Graphics.LastFrame.DrawCalls} {Graphics.LastFrame.Triangles}"); }
                last = now;
                index++;
                if (index == 0) gcStart = GC.CollectionCount(0);
                if (index == frames / 2) { stats = Graphics.LastFrame; if (diag) { var lc = cam.LastCull; for (int i = 0; i < lc.OpaqueCount + lc.TransparentCount; i++) { var r = lc.GetRenderer(i); Console.WriteLine($"R {r.SceneObject.Name} L{r.SceneObject.Layer} tris {r.Mesh!.TriangleCount} d {Vector3.Distance(r.BoundsCenter, cam.Transform.Position):0} rad {r.BoundsRadius:0}"); } } }
                if (index == frames) { gcs = GC.CollectionCount(0) - gcStart; host.RequestQuit(); }
            };
            int code = host.Run();
            if (code != 0) return code;
            Array.Sort(times);
            double sum = 0;
            foreach (var t in times) sum += t;
            double median = times[frames / 2], p95 = times[Math.Min(frames - 1, (int)(frames * 0.95))];
            Console.WriteLine($"City benchmark: map 0 ({map.Layout.Name}) built in {buildMs} ms, {map.RendererCount} renderers and batches, " +
                              $"{map.TriangleCount} triangles in all; street-level drive through downtown, {resW}x{resH}, vsync off, {frames} frames");
            Console.WriteLine($"  median {median:0.00} ms ({1000 / median:0.0} fps)  p95 {p95:0.00} ms ({1000 / p95:0.0} fps)  mean {1000.0 * frames / sum:0.0} fps" +
                              $"  | {stats.DrawCalls} draw calls, {stats.Instances} instances, {stats.Triangles} triangles drawn, gen0 GCs {gcs}");
            return 0;
        }
    }

    /// <summary>Command line form: png path, map id, eye x y z, target x y z.</summary>
    public static int Screenshot(string[] args)
    {
        var f = new float[6];
        if (args.Length < 9 || !int.TryParse(args[2], out int mapId))
        {
            Console.WriteLine("usage: cityshot <png> <map> <eye x> <eye y> <eye z> <target x> <target y> <target z>");
            return 2;
        }
        for (int i = 0; i < 6; i++) f[i] = float.Parse(args[3 + i], System.Globalization.CultureInfo.InvariantCulture);
        return Screenshot(args[1], mapId, new Vector3(f[0], f[1], f[2]), new Vector3(f[3], f[4], f[5]));
    }

    /// <summary>Writes a screenshot of map <paramref name="mapId"/> seen from <paramref name="eye"/> towards <paramref name="target"/>.</summary>
    public static int Screenshot(string path, int mapId, Vector3 eye, Vector3 target)
    {
        using (new BenchSandbox("city", dataFolder: false))
        {
            using var scene = new Scene();
            var map = MapBuilder.Build(scene, mapId);
            var cam = MakeCamera(scene, map);
            cam.Transform.Position = eye;
            cam.Transform.Rotation = MathUtil.LookRotation(target - eye, Vector3.UnitY);
            using var host = WindowTools.OpenForShot(scene, path, 20);
            int code = host.Run();
            Console.WriteLine(code == 0 ? $"city: screenshot written to {path}" : $"city: screenshot failed (exit code {code})");
            return code;
        }
    }

    private static Camera MakeCamera(Scene scene, BuiltMap map)
    {
        map.Look.Apply(RenderWorld.Of(scene).Settings);
        var obj = scene.CreateObject("Main Camera");
        obj.Tag = Camera.MainCameraTag;
        var cam = obj.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = map.Layout.FogEnd + 100f;
        cam.LayerCullDistances = Layers.CullDistances(cam.FarClipPlane);
        if (Environment.GetEnvironmentVariable("CITY_CAMERA") == "game")
        {
            // The driving camera's own planes and draw distances.
            cam.NearClipPlane = 0.1f;
            cam.FarClipPlane = Medivex.Content.CameraBuilder.DefaultFarPlane;
            var d = new float[32];
            foreach (var (layer, distance) in Medivex.Content.CameraBuilder.RenderLimits) d[LayerMask.NameToLayer(layer)] = distance;
            cam.LayerCullDistances = d;
        }
        if (Environment.GetEnvironmentVariable("CITY_MASK") is { } maskText) cam.CullingMask = Convert.ToInt32(maskText, 16);
        obj.Transform.Position = map.Spawn.Position + new Vector3(0, 2f, 0);
        obj.Transform.Rotation = map.Spawn.Rotation;
        return cam;
    }

    /// <summary>Moves its object along a closed polyline at 15 units per second, looking ahead.</summary>
    private sealed class RouteDriver : Component
    {
        public Vector3[] Points = [];
        private int leg;
        private float along;

        protected override void Update()
        {
            if (Points.Length < 2) return;
            along += Time.DeltaTime * 15f;
            var a = Points[leg]; var b = Points[(leg + 1) % Points.Length];
            float len = Vector3.Distance(a, b);
            while (along > len)
            {
                along -= len;
                leg = (leg + 1) % Points.Length;
                a = Points[leg]; b = Points[(leg + 1) % Points.Length];
                len = Vector3.Distance(a, b);
            }
            var dir = Vector3.Normalize(b - a);
            Transform.Position = a + dir * along;
            Transform.Rotation = MathUtil.LookRotation(dir + new Vector3(0, -0.06f, 0), Vector3.UnitY);
        }
    }

}
