/*
 * Turns the command line into a port and a content folder, starts the server on them, prints the
 * settings for the game and waits for shutdown. Bad arguments or a missing folder end with exit
 * code 2 before anything listens.
 */
namespace Medivex.AdServer;

/// <summary>
/// Runs the local cross-promotion server until Ctrl+C.
///   dotnet run --project tools/Medivex.AdServer -- [--port 5443] [--content assets/adverts]
/// It prints the two values the game needs (server address and pinned certificate).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        int port = 5443;
        string? content = null;
        // Options come in name and value pairs; the bound keeps args[i + 1] in range.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // A port that is not a number falls through to the usage message.
            if (args[i] == "--port" && int.TryParse(args[i + 1], out int p)) port = p;
            else if (args[i] == "--content") content = args[i + 1];
            else { Console.Error.WriteLine("usage: Medivex.AdServer [--port N] [--content FOLDER]"); return 2; }
        }
        content ??= FindContent();
        if (content == null || !Directory.Exists(Path.Combine(content, "ad")))
        {
            Console.Error.WriteLine("No advert folder found; pass --content assets/adverts");
            return 2;
        }
        // The server makes a new certificate at each start, so the printed hash changes with every
        // run.
        await using var server = await AdServer.StartAsync(content, port, quiet: true);
        Console.WriteLine("Serving " + server.ContentRoot + " at " + server.BaseAddress);
        Console.WriteLine("Point the game at it:");
        Console.WriteLine("  export MEDIVEX_PROMO_SERVER=" + server.BaseAddress);
        Console.WriteLine("  export MEDIVEX_PROMO_CERT_SHA256=" + server.CertificateSha256);
        Console.WriteLine("Ctrl+C stops the server.");
        await server.WaitForShutdownAsync();
        return 0;
    }

    private static string? FindContent()
    {
        // Climbs from the program's own folder, not the working directory; the nearest match wins,
        // and Parent is null at the root.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets", "adverts");
            if (Directory.Exists(candidate)) return candidate;
        }
        return null;
    }
}
