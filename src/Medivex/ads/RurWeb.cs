using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Medivex.Ads;

/// <summary>The answer of one download: the bytes, or an error text.</summary>
public sealed record WebResult(byte[]? Data, string Error)
{
    public bool Ok => Data != null;
    public static WebResult Fail(string error) => new(null, error);
}

/// <summary>
/// Downloads of the cross-promotion system: https only, every server validated normally unless it shows
/// exactly the pinned certificate (the local test and development server), a time limit per download and
/// a size limit per answer. Downloads run off the main thread; the routines wait for the task.
/// </summary>
public sealed class RurWeb : IDisposable
{
    private readonly HttpClient client;
    private readonly string? pinned;

    /// <param name="pinnedCertificateSha256">SHA-256 of a certificate to accept even though no authority vouches for it (hex; null or empty: none).</param>
    public RurWeb(string? pinnedCertificateSha256, TimeSpan timeout)
    {
        pinned = string.IsNullOrWhiteSpace(pinnedCertificateSha256) ? null : pinnedCertificateSha256.Replace(":", "").Trim().ToUpperInvariant();
        Timeout = timeout;
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            ConnectTimeout = timeout,
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = Validate },
        };
        client = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    public TimeSpan Timeout { get; }

    private bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (pinned == null || certificate == null) return false;
        return Convert.ToHexString(SHA256.HashData(certificate.GetRawCertData())) == pinned;
    }

    /// <summary>Downloads <paramref name="url"/>; answers longer than <paramref name="maxBytes"/> fail.</summary>
    public Task<WebResult> Get(string url, int maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
            return Task.FromResult(WebResult.Fail("not an https address: " + url));
        return Task.Run(() => Fetch(uri, maxBytes));
    }

    private async Task<WebResult> Fetch(Uri uri, int maxBytes)
    {
        using var cts = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            if (!response.IsSuccessStatusCode)
                return WebResult.Fail("HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase);
            if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                return WebResult.Fail($"answer too large ({announced} bytes, limit {maxBytes})");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            while (true)
            {
                int n = await stream.ReadAsync(chunk, cts.Token);
                if (n == 0) break;
                if (buffer.Length + n > maxBytes) return WebResult.Fail($"answer too large (over {maxBytes} bytes)");
                buffer.Write(chunk, 0, n);
            }
            return new WebResult(buffer.ToArray(), "");
        }
        catch (OperationCanceledException)
        {
            return WebResult.Fail($"timed out after {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return WebResult.Fail(e.InnerException != null ? e.Message + " (" + e.InnerException.Message + ")" : e.Message);
        }
        catch (IOException e)
        {
            return WebResult.Fail(e.Message);
        }
    }

    public void Dispose() => client.Dispose();
}
