using System.Runtime.InteropServices;

namespace Medivex.Engine;

/// <summary>
/// Turns SIGTERM (logout, shutdown, `kill`), SIGINT (Ctrl+C) and SIGHUP (terminal closed) into the host's
/// normal quit: quit callbacks, then the preference store is written, and the process ends with code 0.
/// When the frame loop does not finish quitting within <see cref="GraceSeconds"/> (stuck in a driver call,
/// say), the store is written from the signal's thread and the process exits. A second signal while quitting
/// is not held back.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    public const double GraceSeconds = 3;

    private readonly GameHost host;
    private readonly List<PosixSignalRegistration> registrations = new();
    private int received;

    private QuitSignals(GameHost host)
    {
        this.host = host;
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>Starts turning quit signals into <paramref name="host"/>'s quit until disposed.</summary>
    public static QuitSignals Install(GameHost host) => new(host);

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return; // the default action ends the process
        context.Cancel = true;
        Log.Info(context.Signal + " received: quitting.");
        host.RequestQuit();
        ThreadPool.QueueUserWorkItem(_ =>
        {
            if (host.QuitFinished.WaitOne(TimeSpan.FromSeconds(GraceSeconds))) return;
            Log.Warning("The frame loop did not quit in time; writing preferences from the signal.");
            try { Prefs.Flush(); } catch (Exception e) { Log.Error("Preferences could not be written: " + e.Message); }
            Environment.Exit(0);
        });
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
