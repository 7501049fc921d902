namespace Medivex.Bench;

/// <summary>Window-based tools: the smoke screenshot and frame-time measurements.</summary>
public static class WindowTools
{
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        return false;
    }
}
