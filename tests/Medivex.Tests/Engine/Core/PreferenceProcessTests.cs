using System.Diagnostics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

/// <summary>
/// Real processes on one store folder: killed with SIGKILL in the middle of saves, asked to quit by a signal,
/// and two copies of a game loop at once. Each child is a small program (Medivex.PrefsWriter) using the engine's
/// store exactly as the game does. Bounded: a handful of processes, every wait with a limit.
/// </summary>
public sealed class PreferenceProcessTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly TempFolder temp = new();
    private readonly List<Process> children = new();

    public PreferenceProcessTests() => Log.WriteToConsole = false;

    public void Dispose()
    {
        foreach (var c in children)
        {
            try { if (!c.HasExited) c.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            c.Dispose();
        }
        temp.Dispose();
    }

    private Process Start(string args)
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Medivex.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "child program missing: " + writer);
        // Started as from a terminal: a launcher that ignores the quit signals (a background job of a script)
        // would hand that on to the child, and a signal it ignores cannot be tested.
        var child = Process.Start(new ProcessStartInfo("env", $"--default-signal=INT,TERM,HUP dotnet \"{writer}\" {args}")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        children.Add(child);
        return child;
    }

    private static string ReadLine(Process child, string what)
    {
        var read = child.StandardOutput.ReadLineAsync();
        Assert.True(read.Wait(Limit), "no output from the child while waiting for " + what);
        Assert.NotNull(read.Result);
        return read.Result!;
    }

    private static void Signal(Process child, string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", $"-{signal} {child.Id}") { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    private static void WaitForExit(Process child)
    {
        Assert.True(child.WaitForExit(Limit), "the child did not exit");
        child.WaitForExit();
    }

    [Fact]
    public void Kills_at_random_moments_of_saves_never_corrupt_the_store_nor_lose_a_completed_save()
    {
        var rng = new Random(14);
        for (int attempt = 0; attempt < 12; attempt++)
        {
            var child = Start($"\"{temp.Path}\"");
            int seen = 0, target = 2 + rng.Next(6);
            while (seen < target) seen = int.Parse(ReadLine(child, "a completed save"));
            Thread.Sleep(rng.Next(8));
            child.Kill(entireProcessTree: true);
            WaitForExit(child);

            using var s = new PreferenceStore(temp.Path, exclusive: true);
            Assert.Null(s.QuarantinedPath);
            Assert.Equal(0, s.ProblemCount);
            int generation = s.GetInt("generation");
            Assert.True(generation >= seen, $"lost completed saves: {generation} < {seen}");
            for (int k = 0; k < 200; k++) Assert.StartsWith(generation + ":", s.GetString("key" + k));
            // The owner's open cleared what the killed write left behind.
            Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp"));
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void A_quit_signal_runs_the_quit_path_and_saves(string signal)
    {
        var child = Start($"game \"{temp.Path}\"");
        Assert.Equal("writer", ReadLine(child, "the start"));
        int frame = int.Parse(ReadLine(child, "a frame"));
        Signal(child, signal);
        WaitForExit(child);

        Assert.Equal(0, child.ExitCode);
        var s = new PreferenceStore(temp.Path);
        Assert.Equal(1, s.GetInt("quit"));
        Assert.True(s.GetInt("frame") >= frame, $"stored frame {s.GetInt("frame")} is older than {frame}");
    }

    [Fact]
    public void A_second_copy_reads_only_and_readers_never_see_an_empty_or_half_store()
    {
        var first = Start($"game \"{temp.Path}\"");
        Assert.Equal("writer", ReadLine(first, "the first copy's start"));
        ReadLine(first, "the first copy's first write");

        var second = Start($"game \"{temp.Path}\"");
        Assert.Equal("readonly", ReadLine(second, "the second copy's start"));
        ReadLine(second, "the second copy running");

        // Both loops run and the first writes several times a second; every read sees a whole store.
        int last = 0;
        for (int i = 0; i < 300; i++)
        {
            var s = new PreferenceStore(temp.Path);
            Assert.Null(s.QuarantinedPath);
            int frame = s.GetInt("frame", -1);
            Assert.True(frame >= last, $"read {i}: frame {frame} after {last}");
            last = frame;
        }

        // The second copy quits (its quit stores "quit" = 1) and writes nothing.
        Signal(second, "TERM");
        WaitForExit(second);
        Assert.Equal(0, second.ExitCode);
        Assert.False(new PreferenceStore(temp.Path).HasKey("quit"));

        Signal(first, "TERM");
        WaitForExit(first);
        var final = new PreferenceStore(temp.Path);
        Assert.Equal(1, final.GetInt("quit"));
        Assert.True(final.GetInt("frame") >= last);
    }
}
