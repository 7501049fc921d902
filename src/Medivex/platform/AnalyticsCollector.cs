using System.Net.Http.Headers;

namespace Medivex.Platform;

/// <summary>
/// Receives batches of hits, one JSON object per line. Called on the uploader's worker thread only;
/// returns false (never throws) when the batch was not accepted.
/// </summary>
public interface IAnalyticsCollector : IDisposable
{
    bool Post(byte[] body, int length, CancellationToken cancel);
}

/// <summary>Posts batches to a collector address over HTTP as newline-delimited JSON.</summary>
public sealed class AnalyticsHttpCollector : IAnalyticsCollector
{
    private static readonly MediaTypeHeaderValue ContentType = new("application/x-ndjson");
    private readonly HttpClient client;
    private readonly TimeSpan timeout;

    public AnalyticsHttpCollector(Uri address, TimeSpan timeout)
    {
        Address = address;
        this.timeout = timeout;
        client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = timeout }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Uri Address { get; }

    /// <summary>Text of the last failure (diagnostics; written on the worker thread).</summary>
    public string? LastError { get; private set; }

    /// <summary>A collector address must be an absolute http or https URL.</summary>
    public static bool TryParseAddress(string? text, out Uri? address)
    {
        address = null;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        address = uri;
        return true;
    }

    public bool Post(byte[] body, int length, CancellationToken cancel)
    {
        try
        {
            using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            cts.CancelAfter(timeout);
            using var content = new ByteArrayContent(body, 0, length);
            content.Headers.ContentType = ContentType;
            using var request = new HttpRequestMessage(HttpMethod.Post, Address) { Content = content };
            using var response = client.Send(request, cts.Token);
            if (response.IsSuccessStatusCode) return true;
            LastError = "HTTP " + (int)response.StatusCode;
            return false;
        }
        catch (Exception e)
        {
            LastError = e.Message;
            return false;
        }
    }

    public void Dispose() => client.Dispose();
}
