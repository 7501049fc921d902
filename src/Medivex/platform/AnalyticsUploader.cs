namespace Medivex.Platform;

/// <summary>Tuning of <see cref="AnalyticsUploader"/>.</summary>
public sealed class AnalyticsUploaderOptions
{
    /// <summary>Real seconds between batches while the collector answers.</summary>
    public double DispatchPeriodSeconds { get; init; } = 5;

    /// <summary>Hits kept while the collector is away; beyond it the oldest are dropped.</summary>
    public int Capacity { get; init; } = 1000;

    /// <summary>Most hits in one post.</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Tries per batch in one dispatch before the uploader backs off.</summary>
    public int MaxAttempts { get; init; } = 3;

    /// <summary>Wait before the second try; doubled for each further one.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Longest wait between dispatches after repeated failures.</summary>
    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(5);
}

/// <summary>
/// Sends hits to a collector from a background thread so the frame never waits on the network.
/// <see cref="Enqueue"/> only takes a short lock on an in-memory queue. The worker posts batches every
/// dispatch period; a batch leaves the queue only once the collector accepted it. While the collector is
/// away, each dispatch makes a bounded number of tries with growing delays, the pause between dispatches
/// doubles up to <see cref="AnalyticsUploaderOptions.MaxBackoff"/>, and the queue keeps at most
/// <see cref="AnalyticsUploaderOptions.Capacity"/> hits, dropping (and counting) the oldest.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    private readonly struct Entry(long seq, byte[] line)
    {
        public readonly long Seq = seq;
        public readonly byte[] Line = line;
    }

    private readonly IAnalyticsCollector collector;
    private readonly AnalyticsUploaderOptions options;
    private readonly Queue<Entry> queue = new();
    private readonly object gate = new();
    private readonly ManualResetEventSlim stop = new(false);
    private readonly CancellationTokenSource cancel = new();
    private readonly Thread worker;
    private readonly MemoryStream body = new();
    private long nextSeq;
    private long dropped;
    private long delivered;
    private long failedPosts;
    private bool disposed;

    public AnalyticsUploader(IAnalyticsCollector collector, AnalyticsUploaderOptions options)
    {
        this.collector = collector;
        this.options = options;
        worker = new Thread(Run) { IsBackground = true, Name = "Analytics uploader" };
        worker.Start();
    }

    /// <summary>Hits waiting for the collector.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>Hits thrown away because the queue was full.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Hits the collector accepted.</summary>
    public long Delivered => Interlocked.Read(ref delivered);

    /// <summary>Posts that failed (each try counts).</summary>
    public long FailedPosts => Interlocked.Read(ref failedPosts);

    /// <summary>Queues one line (a JSON object, no newline). Never blocks on the network and never throws.</summary>
    public void Enqueue(byte[] line)
    {
        lock (gate)
        {
            if (disposed) return;
            while (queue.Count >= Math.Max(1, options.Capacity))
            {
                queue.Dequeue();
                dropped++;
            }
            queue.Enqueue(new Entry(nextSeq++, line));
        }
    }

    private void Run()
    {
        int failures = 0;
        var period = TimeSpan.FromSeconds(Math.Max(0.05, options.DispatchPeriodSeconds));
        while (true)
        {
            var wait = failures == 0 ? period : Backoff(period, failures);
            if (stop.Wait(wait)) break;
            failures = Dispatch(finalPass: false) ? 0 : failures + 1;
        }
        // Last chance on shutdown: one try per batch, stopping at the first refusal.
        if (failures == 0) Dispatch(finalPass: true);
    }

    private TimeSpan Backoff(TimeSpan period, int failures)
    {
        double factor = Math.Pow(2, Math.Min(failures, 20));
        var t = TimeSpan.FromTicks((long)Math.Min(period.Ticks * factor, options.MaxBackoff.Ticks));
        return t < period ? period : t;
    }

    /// <summary>Posts queued batches until the queue is empty (true) or the collector refuses (false).</summary>
    private bool Dispatch(bool finalPass)
    {
        int attempts = finalPass ? 1 : Math.Max(1, options.MaxAttempts);
        while (true)
        {
            long lastSeq;
            int count;
            lock (gate)
            {
                count = Math.Min(queue.Count, Math.Max(1, options.BatchSize));
                if (count == 0) return true;
                body.SetLength(0);
                lastSeq = -1;
                int i = 0;
                foreach (var e in queue)
                {
                    if (i++ == count) break;
                    body.Write(e.Line, 0, e.Line.Length);
                    body.WriteByte((byte)'\n');
                    lastSeq = e.Seq;
                }
            }

            bool ok = false;
            for (int attempt = 0; attempt < attempts && !ok; attempt++)
            {
                if (attempt > 0)
                {
                    var delay = TimeSpan.FromTicks(options.RetryDelay.Ticks << Math.Min(attempt - 1, 16));
                    if (stop.Wait(delay)) return false;
                }
                ok = collector.Post(body.GetBuffer(), (int)body.Length, cancel.Token);
                if (!ok) Interlocked.Increment(ref failedPosts);
            }
            if (!ok) return false;

            lock (gate)
            {
                // Entries may have been dropped from the head meanwhile; remove only what was sent.
                int removed = 0;
                while (queue.Count > 0 && queue.Peek().Seq <= lastSeq) { queue.Dequeue(); removed++; }
                delivered += removed;
            }
        }
    }

    /// <summary>Stops the worker after at most one last short dispatch; waits for it a bounded time.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        stop.Set();
        if (!worker.Join(TimeSpan.FromSeconds(2)))
        {
            cancel.Cancel();
            worker.Join(TimeSpan.FromSeconds(1));
        }
        collector.Dispose();
    }
}
