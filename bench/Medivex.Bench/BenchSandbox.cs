using Medivex.Engine;

namespace Medivex.Bench;

/// <summary>
/// A throwaway data folder for one run of a tool: the player's store opens in it (and, unless told otherwise, the
/// game's data folder points at it), log lines stay off the console and error lines are counted. Dispose closes the
/// store, puts the data folder back and deletes the folder.
///   using var sandbox = new BenchSandbox("job-shots");
/// </summary>
public sealed class BenchSandbox : IDisposable
{
    private readonly bool dataFolder;
    private bool disposed;

    /// <param name="name">Goes into the folder's name, after "medivex-" and before the process id.</param>
    /// <param name="unique">Adds a fresh id, for tools that open several sandboxes one after another.</param>
    /// <param name="dataFolder">Points the game's data folder here too (the shot tools' games save their progress).</param>
    /// <param name="quiet">Keeps log lines off the console; false leaves the console as it is.</param>
    public BenchSandbox(string name, bool unique = false, bool dataFolder = true, bool quiet = true)
    {
        Folder = Path.Combine(Path.GetTempPath(), "medivex-" + name + "-" + Environment.ProcessId + (unique ? "-" + Guid.NewGuid().ToString("N") : ""));
        Directory.CreateDirectory(Folder);
        this.dataFolder = dataFolder;
        if (dataFolder) DataFolder.Override = Folder;
        Prefs.Open(Folder);
        if (quiet) Log.WriteToConsole = false;
        Log.Written += OnLog;
    }

    public string Folder { get; }

    /// <summary>Error lines logged since the sandbox opened.</summary>
    public int Errors { get; private set; }

    /// <summary>The first of them, if any.</summary>
    public string? FirstError { get; private set; }

    /// <summary>"errors N" with the first one's text when there was one, for a tool's summary line.</summary>
    public string ErrorSummary => $"errors {Errors}{(FirstError != null ? " (first: " + FirstError + ")" : "")}";

    private void OnLog(LogLevel level, string line)
    {
        if (level < LogLevel.Error) return;
        Errors++;
        FirstError ??= line;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Log.Written -= OnLog;
        Prefs.Close();
        if (dataFolder) DataFolder.Override = null;
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
