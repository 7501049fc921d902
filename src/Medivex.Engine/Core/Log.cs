namespace Medivex.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. Lines go to standard error and to every listener (the tester console,
/// tests that check fixed log lines). Main thread only.
/// </summary>
public static class Log
{
    /// <summary>Raised for every line, after it is written.</summary>
    public static event Action<LogLevel, string>? Written;

    /// <summary>When false, lines are only delivered to listeners (tests keep output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (WriteToConsole)
        {
            Console.Error.WriteLine(level switch
            {
                LogLevel.Warning => "[warn] " + message,
                LogLevel.Error => "[error] " + message,
                _ => "[info] " + message,
            });
        }
        Written?.Invoke(level, message);
    }

    /// <summary>Drops every listener; called when a scene is disposed.</summary>
    internal static void ClearListeners() => Written = null;
}
