using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Medivex.Platform;

/// <summary>
/// The desktop analytics transport: every hit is appended as one JSON line to
/// <see cref="FileName"/> in the given folder and, when an uploader is attached (a collector address
/// is configured), queued for posting in the background. The file is kept open and each line flushed,
/// so a crash loses at most the line being written; past <see cref="MaxFileBytes"/> the file is
/// moved to <see cref="PreviousFileName"/> (replacing the older one) and a new file begun.
/// Errors are counted, never thrown.
/// </summary>
public sealed class AnalyticsFileTransport : IAnalyticsTransport
{
    public const string FileName = "analytics.jsonl";
    public const string PreviousFileName = "analytics.1.jsonl";

    private readonly ArrayBufferWriter<byte> buffer = new(512);
    private readonly Utf8JsonWriter json;
    private FileStream? file;
    private bool disposed;

    public AnalyticsFileTransport(string folder, AnalyticsUploader? uploader = null)
    {
        Folder = folder;
        Uploader = uploader;
        json = new Utf8JsonWriter(buffer);
    }

    public string Folder { get; }
    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The background sender, when a collector is configured.</summary>
    public AnalyticsUploader? Uploader { get; }

    /// <summary>File size after which the file is rotated.</summary>
    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Lines that could not be written to the file.</summary>
    public int WriteFailures { get; private set; }

    /// <summary>Text of the last write failure.</summary>
    public string? LastError { get; private set; }

    public void Send(in AnalyticsHit hit)
    {
        if (disposed) return;
        try
        {
            Encode(hit);
        }
        catch (Exception e)
        {
            WriteFailures++;
            LastError = e.Message;
            return;
        }
        var line = buffer.WrittenSpan;
        WriteLine(line);
        Uploader?.Enqueue(line.ToArray());
    }

    private void WriteLine(ReadOnlySpan<byte> line)
    {
        try
        {
            var fs = file ??= Open();
            if (fs.Length > 0 && fs.Length + line.Length + 1 > MaxFileBytes) fs = Rotate();
            fs.Write(line);
            fs.WriteByte((byte)'\n');
            fs.Flush();
        }
        catch (Exception e)
        {
            WriteFailures++;
            LastError = e.Message;
            // Reopen on the next hit: the folder may come back (removable drive, permissions fixed).
            try { file?.Dispose(); } catch { }
            file = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Folder);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    private FileStream Rotate()
    {
        file!.Dispose();
        file = null;
        File.Move(FilePath, Path.Combine(Folder, PreviousFileName), overwrite: true);
        return file = Open();
    }

    private void Encode(in AnalyticsHit hit)
    {
        buffer.Clear();
        json.Reset(buffer);
        json.WriteStartObject();
        json.WriteString("type", hit.Type switch
        {
            AnalyticsHitType.ScreenView => "screenview",
            AnalyticsHitType.Event => "event",
            _ => "exception",
        });
        json.WriteString("channel", hit.Channel);
        json.WriteString("trackingId", hit.TrackingId);
        json.WriteString("userId", hit.UserId);
        json.WriteString("appName", hit.AppName);
        json.WriteString("bundleId", hit.BundleId);
        json.WriteString("appVersion", hit.AppVersion);
        json.WriteString("language", hit.Language);
        json.WriteString("time", hit.Time.ToString("O", CultureInfo.InvariantCulture));
        switch (hit.Type)
        {
            case AnalyticsHitType.ScreenView:
                json.WriteString("screenName", hit.ScreenName);
                break;
            case AnalyticsHitType.Event:
                json.WriteString("category", hit.Category);
                json.WriteString("action", hit.Action);
                json.WriteString("label", hit.Label);
                json.WriteNumber("value", hit.Value);
                break;
            default:
                json.WriteString("description", hit.Description);
                json.WriteBoolean("fatal", hit.IsFatal);
                break;
        }
        json.WriteEndObject();
        json.Flush();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { file?.Dispose(); } catch { }
        file = null;
        json.Dispose();
        Uploader?.Dispose();
    }
}
