using Medivex.Content;
using Medivex.Controls;
using Medivex.Engine;
using Medivex.Engine.Ui;
using Medivex.Ui;

namespace Medivex.Bench;

/// <summary>
/// The README's pictures and its controls table.
///   readme-shots [docs]   the real window (xvfb-run -a): the main menu, driving with the siren among traffic, an
///                         ambulance job's treatment, the fire hose on a fire and the full city map, each made by
///                         the game's own picture tools and written to the folder at half size
///   readme-controls [README.md]   rewrites the controls table between its markers from the key bindings
/// </summary>
public static class ReadmeShots
{
    /// <summary>The pictures: file in the folder, and the tool's picture it is made from.</summary>
    private static readonly (string Name, string Source)[] Pictures =
    {
        ("menu.png", "menu/menu.png"),
        ("driving.png", "game/siren.png"),
        ("job.png", "job/treatment.png"),
        ("fire.png", "fire/hose-on-fire-1280x720.png"),
        ("map.png", "map/full-map.png"),
    };

    public static int Run(string[] args)
    {
        string docs = Path.GetFullPath(args.Length > 1 ? args[1] : "docs");
        string work = Path.Combine(Path.GetTempPath(), "medivex-readme-shots-" + Environment.ProcessId);
        Directory.CreateDirectory(docs);
        Directory.CreateDirectory(work);
        try
        {
            int code = MenuShot(Path.Combine(work, "menu", "menu.png"));
            code |= GameShots.Shot(Path.Combine(work, "game", "siren.png"), GameShots.SirenStreet);
            code |= JobShots.Run(["jobshot", Path.Combine(work, "job"), "0"]);
            code |= FireBench.Run(["fire-window", Path.Combine(work, "fire"), "1280", "720", "3"]);
            code |= MapShots.Run(Path.Combine(work, "map"));
            long total = 0;
            foreach (var (name, source) in Pictures)
            {
                var from = Path.Combine(work, source);
                if (!File.Exists(from)) { Console.Error.WriteLine($"readme-shots: {source} was not made"); code |= 1; continue; }
                var image = PngCodec.TryDecode(File.ReadAllBytes(from), out string error);
                if (image == null) { Console.Error.WriteLine($"readme-shots: {source}: {error}"); code |= 1; continue; }
                var bytes = PngCodec.Encode(Opaque(Half(image)));
                File.WriteAllBytes(Path.Combine(docs, name), bytes);
                total += bytes.Length;
                Console.WriteLine($"readme-shots: {name} {bytes.Length / 1024} KB");
            }
            Console.WriteLine($"readme-shots: {total / 1024} KB in {docs}");
            return code;
        }
        finally
        {
            try { Directory.Delete(work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The main menu a second after start, its background city turning.</summary>
    private static int MenuShot(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using (new BenchSandbox("menushot"))
        {
            using var scene = new Scene();
            ScriptedInputDevice.InstallIn(scene);
            GameBuilder.Build(scene);
            var sim = new HeadlessHost(scene, 1f / 60f);
            sim.RunFrames(90);
            sim.Dispose();
            using var host = WindowTools.OpenForShot(scene, path, 30);
            return host.Run();
        }
    }

    /// <summary>Half the width and height, each pixel the mean of the four it stands for.</summary>
    private static UiImage Half(UiImage src)
    {
        int w = src.Width / 2, h = src.Height / 2;
        var dst = new UiImage(w, h);
        var s = src.Pixels;
        var d = dst.Pixels;
        int stride = src.Width * 4;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int a = (2 * y) * stride + 2 * x * 4;
                int o = (y * w + x) * 4;
                for (int c = 0; c < 4; c++)
                    d[o + c] = (byte)((s[a + c] + s[a + 4 + c] + s[a + stride + c] + s[a + stride + 4 + c] + 2) / 4);
            }
        return dst;
    }

    private static UiImage Opaque(UiImage image)
    {
        var p = image.Pixels;
        for (int i = 3; i < p.Length; i += 4) p[i] = 255;
        return image;
    }

    /// <summary>Rewrites the README's controls table from the default key bindings.</summary>
    public static int WriteControls(string[] args)
    {
        string path = Path.GetFullPath(args.Length > 1 ? args[1] : "README.md");
        var text = File.ReadAllText(path);
        var updated = ControlsTable.WriteInto(text, new KeyBindings());
        if (updated == null)
        {
            Console.Error.WriteLine($"readme-controls: {path} has no controls table markers");
            return 1;
        }
        if (updated == text) { Console.WriteLine("readme-controls: the table is up to date"); return 0; }
        File.WriteAllText(path, updated);
        Console.WriteLine($"readme-controls: table rewritten in {path}");
        return 0;
    }
}
