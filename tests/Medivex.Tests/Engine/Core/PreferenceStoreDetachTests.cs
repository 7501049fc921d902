using Medivex.Engine;

namespace Medivex.Tests.Engine.Core;

/// <summary>A detached store: changes live in memory only, the file is left alone, and reattaching puts the values back.</summary>
public sealed class PreferenceStoreDetachTests : IDisposable
{
    private readonly TempFolder temp = new();

    public PreferenceStoreDetachTests() => Log.WriteToConsole = false;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Changes_while_detached_never_reach_the_file_and_are_undone_on_reattaching()
    {
        var s = new PreferenceStore(temp.Path);
        s.SetInt("miles", 10);
        s.SetString("name", "kept");
        // Unsaved at the detach: written first, so the player's last change is not lost with the rest.
        s.SetInt("angle", 2);
        s.Detach();
        Assert.True(s.IsDetached);
        var path = Path.Combine(temp.Path, PreferenceStore.FileName);
        var before = File.ReadAllBytes(path);
        Assert.Equal(2, new PreferenceStore(temp.Path).GetInt("angle"));

        s.SetInt("miles", 99);
        s.SetFloat("new", 1.5f);
        s.DeleteKey("name");
        Assert.Equal(99, s.GetInt("miles"));
        Assert.True(s.Save());
        Assert.True(s.Flush());
        s.Pump(1000);
        s.Pump(2000);
        Assert.Equal(before, File.ReadAllBytes(path));

        s.Reattach();
        Assert.False(s.IsDetached);
        Assert.Equal(10, s.GetInt("miles"));
        Assert.Equal("kept", s.GetString("name"));
        Assert.False(s.HasKey("new"));
        Assert.False(s.IsDirty);

        // Writing resumes after.
        s.SetInt("miles", 11);
        Assert.True(s.Flush());
        Assert.Equal(11, new PreferenceStore(temp.Path).GetInt("miles"));
    }
}
