using Medivex.AdServer;

namespace Medivex.Tests;

/// <summary>
/// The local cross-promotion server on a free 127.0.0.1 port, serving the sample house adverts over
/// https with its own certificate. Shared by the tests of a class; <see cref="Reset"/> clears scripted
/// faults and the hit counts.
/// </summary>
public sealed class AdServerFixture : IDisposable
{
    public AdServerFixture()
    {
        Content = Path.Combine(AppContext.BaseDirectory, "assets", "adverts");
        Server = AdServer.AdServer.StartAsync(Content).GetAwaiter().GetResult();
    }

    public string Content { get; }
    public AdServer.AdServer Server { get; }

    public void Reset()
    {
        Server.Faults.Clear();
        Server.Hits.Clear();
    }

    public void Dispose() => Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
