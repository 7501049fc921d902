using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Medivex.AdServer;

/// <summary>
/// A scripted answer for one path, replacing the file the server would send: a status code, a body
/// (text or bytes), a body of <see cref="HugeBytes"/> filler bytes streamed out, and a delay first.
/// </summary>
public sealed record Fault(int Status = 200, string? Body = null, byte[]? Bytes = null, long HugeBytes = 0,
    TimeSpan Delay = default, string ContentType = "application/octet-stream");

/// <summary>
/// The cross-promotion server: serves "/ad/{n}.json" and the pictures under "/uploads/adverts/" from a
/// content folder over https on the loopback address, with a self-signed certificate made at start.
/// "{server}" in a list is replaced by this server's host and port. <see cref="Faults"/> lets a test
/// make any path misbehave.
/// </summary>
public sealed class AdServer : IAsyncDisposable
{
    private static readonly Regex ListPath = new("^/ad/([0-9]{1,3})\\.json$", RegexOptions.CultureInvariant);
    private static readonly Regex ImagePath = new("^/uploads/adverts/([A-Za-z0-9_-]{1,64}\\.(png|jpg))$", RegexOptions.CultureInvariant);

    private readonly WebApplication app;

    private AdServer(WebApplication app, X509Certificate2 certificate, int port, string contentRoot)
    {
        this.app = app;
        Certificate = certificate;
        Port = port;
        ContentRoot = contentRoot;
    }

    public X509Certificate2 Certificate { get; }
    public int Port { get; }
    public string ContentRoot { get; }

    /// <summary>"https://127.0.0.1:port" — what the game's server setting takes.</summary>
    public string BaseAddress => "https://127.0.0.1:" + Port;

    /// <summary>SHA-256 of the certificate, upper-case hex: the game's pinned-certificate setting.</summary>
    public string CertificateSha256 => Convert.ToHexString(SHA256.HashData(Certificate.RawData));

    /// <summary>Scripted answers by request path; consulted before the content folder.</summary>
    public ConcurrentDictionary<string, Fault> Faults { get; } = new();

    /// <summary>How many times each path was asked for.</summary>
    public ConcurrentDictionary<string, int> Hits { get; } = new();

    public int HitsOf(string path) => Hits.TryGetValue(path, out int n) ? n : 0;

    /// <summary>Starts listening on 127.0.0.1 (port 0 picks a free one).</summary>
    public static async Task<AdServer> StartAsync(string contentRoot, int port = 0, bool quiet = true)
    {
        var certificate = MakeCertificate();
        var builder = WebApplication.CreateSlimBuilder();
        if (quiet) builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = 1024;
            k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate));
        });
        var app = builder.Build();
        AdServer? server = null;
        app.Run(context => server!.Answer(context));
        await app.StartAsync();
        var address = app.Urls.First();
        int bound = new Uri(address.Replace("[::]", "localhost")).Port;
        server = new AdServer(app, certificate, bound, Path.GetFullPath(contentRoot));
        return server;
    }

    private async Task Answer(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "/";
        Hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        var abort = context.RequestAborted;
        try
        {
            if (Faults.TryGetValue(path, out var fault))
            {
                if (fault.Delay > TimeSpan.Zero) await Task.Delay(fault.Delay, abort);
                context.Response.StatusCode = fault.Status;
                context.Response.ContentType = fault.ContentType;
                if (fault.HugeBytes > 0)
                {
                    context.Response.ContentLength = fault.HugeBytes;
                    var chunk = new byte[64 * 1024];
                    chunk.AsSpan().Fill((byte)'7');
                    for (long sent = 0; sent < fault.HugeBytes; sent += chunk.Length)
                        await context.Response.Body.WriteAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, fault.HugeBytes - sent)), abort);
                }
                else if (fault.Bytes != null) await context.Response.Body.WriteAsync(fault.Bytes, abort);
                else if (fault.Body != null) await context.Response.WriteAsync(Fill(fault.Body), abort);
                return;
            }

            var list = ListPath.Match(path);
            if (list.Success)
            {
                var file = Path.Combine(ContentRoot, "ad", list.Groups[1].Value + ".json");
                if (!File.Exists(file)) { context.Response.StatusCode = 404; return; }
                context.Response.ContentType = "application/json";
                await context.Response.WriteAsync(Fill(await File.ReadAllTextAsync(file, abort)), abort);
                return;
            }
            var image = ImagePath.Match(path);
            if (image.Success)
            {
                var file = Path.Combine(ContentRoot, "uploads", "adverts", image.Groups[1].Value);
                if (!File.Exists(file)) { context.Response.StatusCode = 404; return; }
                context.Response.ContentType = image.Groups[2].Value == "png" ? "image/png" : "image/jpeg";
                await context.Response.Body.WriteAsync(await File.ReadAllBytesAsync(file, abort), abort);
                return;
            }
            context.Response.StatusCode = 404;
        }
        catch (OperationCanceledException)
        {
            // The client gave up (a timeout on its side); nothing more to send.
        }
    }

    private string Fill(string text) => text.Replace("{server}", "127.0.0.1:" + Port);

    /// <summary>A fresh self-signed certificate for 127.0.0.1 and localhost, valid for two days.</summary>
    public static X509Certificate2 MakeCertificate()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Medivex local cross-promotion server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(2));
        // Round trip through PKCS#12 so the private key is usable by the TLS stack on every platform.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Completes when the host is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        Certificate.Dispose();
    }

    /// <summary>UTF-8 bytes of a text body, for scripted answers.</summary>
    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
