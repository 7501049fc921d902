using System.Diagnostics;
using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public PreferenceStoreTests() => Log.WriteToConsole = false;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ValuesSurviveReopen_WithTypesKept()
    {
        var s = new PreferenceStore(temp.Path);
        s.SetString("name", "Ünïcode \"quoted\"");
        s.SetInt("count", -42);
        s.SetFloat("ratio", 0.1f);
        Assert.True(s.Save());

        var r = new PreferenceStore(temp.Path);
        Assert.Equal("Ünïcode \"quoted\"", r.GetString("name"));
        Assert.Equal(-42, r.GetInt("count"));
        Assert.Equal(0.1f, r.GetFloat("ratio"));
        // Reading a key as the wrong type gives the default, as game code expects.
        Assert.Equal(7, r.GetInt("ratio", 7));
        Assert.Equal("d", r.GetString("count", "d"));
        r.DeleteKey("name");
        Assert.False(r.HasKey("name"));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"values\":{\"a\":{\"i\":\"text\"}}}")]
    [InlineData("")]
    public void CorruptFileLoadsEmpty_AndIsCopiedAside(string content)
    {
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        File.WriteAllText(path, content);

        var s = new PreferenceStore(temp.Path);
        Assert.Equal(0, s.Count);
        Assert.NotNull(s.QuarantinedPath);
        Assert.Equal(content, File.ReadAllText(s.QuarantinedPath!));
        // The damaged file itself is left as it was until the next save replaces it.
        Assert.Equal(content, File.ReadAllText(path));

        // The next save writes a fresh store without touching the kept copy.
        s.SetInt("a", 1);
        s.Save();
        Assert.Equal(1, new PreferenceStore(temp.Path).GetInt("a"));
        Assert.True(File.Exists(s.QuarantinedPath));
    }

    [Fact]
    public void StoreSurvivesProcessKilledMidWrite()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "Medivex.PrefsWriter.dll");
        Assert.True(File.Exists(writer), "child program missing: " + writer);
        for (int attempt = 0; attempt < 5; attempt++)
        {
            var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{temp.Path}\"")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var child = Process.Start(psi)!;
            // Let it complete a few saves, then kill it at an arbitrary point of a later one.
            int seen = 0;
            while (seen < 3 + attempt)
            {
                var line = child.StandardOutput.ReadLine();
                Assert.NotNull(line);
                seen = int.Parse(line!);
            }
            Thread.Sleep(attempt * 3);
            child.Kill(entireProcessTree: true);
            child.WaitForExit();

            var s = new PreferenceStore(temp.Path);
            Assert.Null(s.QuarantinedPath);
            int generation = s.GetInt("generation");
            Assert.True(generation >= seen, $"lost completed saves: {generation} < {seen}");
            // Every key belongs to the same generation: no half-written store.
            for (int k = 0; k < 200; k++)
                Assert.StartsWith(generation + ":", s.GetString("key" + k));
        }
    }
}
