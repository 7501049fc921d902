/*
 * Exercises the analytics delivery chain: a file transport that writes each hit as one JSON line,
 * an uploader that queues such lines and posts them in batches from a worker, and collectors that
 * accept or refuse a batch. The first tests use the transport alone on a temporary folder, the
 * next two feed the uploader numbered lines against an in-process collector, and the later ones
 * join transport, uploader and HTTP collector over loopback. Where an uploader is handed to a
 * transport, the test disposes only the transport, and it reads the local file after that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Medivex.Platform;

namespace Medivex.Tests.Services;

public sealed class AnalyticsTransportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own folder and no log left by another.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Fills just the text fields that belong to the given type. The event's category holds quotes
    /// and its action a line break, so a writer that failed to escape them would break the JSON or
    /// split one record over two lines.
    /// </summary>
    private static AnalyticsHit Hit(AnalyticsHitType type, string channel = "game") => new()
    {
        Type = type,
        Channel = channel,
        TrackingId = "UA-GAME000-1",
        UserId = "1700000000-42",
        AppName = "Medivex",
        BundleId = "Medivex",
        AppVersion = "1.0",
        Language = "english",
        Time = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc),
        ScreenName = type == AnalyticsHitType.ScreenView ? "Menu" : "",
        Category = type == AnalyticsHitType.Event ? "Job \"Accepted\"" : "",
        Action = type == AnalyticsHitType.Event ? "Fire\n1" : "",
        Label = "",
        Value = type == AnalyticsHitType.Event ? 12 : 0,
        Description = type == AnalyticsHitType.Exception ? "DPI checks failed! Falling back to default!" : "",
        IsFatal = type == AnalyticsHitType.Exception,
    };

    /// <summary>
    /// Builds a numbered payload without a line end, for example {"n":3} for 3. The number lets a
    /// test check order, loss and repetition after the lines have passed through the queue.
    /// </summary>
    private static byte[] Line(int n) => Encoding.UTF8.GetBytes("{\"n\":" + n + "}");

    [Fact]
    public void File_transport_appends_one_valid_json_object_per_line_across_runs()
    {
        using (var t = new AnalyticsFileTransport(temp.Path))
        {
            t.Send(Hit(AnalyticsHitType.ScreenView));
            t.Send(Hit(AnalyticsHitType.Event, "rur"));
        }
        // The second transport opens the same folder and has to append. If it truncated the file,
        // only the exception line would remain and the count below would be 1 instead of 3.
        using (var t = new AnalyticsFileTransport(temp.Path))
            t.Send(Hit(AnalyticsHitType.Exception));

        var lines = File.ReadAllLines(temp.File(AnalyticsFileTransport.FileName));
        Assert.Equal(3, lines.Length);
        // Parsing each line separately is what proves the one-object-per-line rule, because a
        // reader of the log relies on line ends alone to find records.
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        foreach (var d in docs)
        {
            Assert.Equal("UA-GAME000-1", d.GetProperty("trackingId").GetString());
            Assert.Equal("1700000000-42", d.GetProperty("userId").GetString());
            Assert.Equal("Medivex", d.GetProperty("appName").GetString());
            Assert.Equal("english", d.GetProperty("language").GetString());
            // Converting to UTC keeps the comparison independent of the machine's time zone;
            // DateTime equality compares the ticks and ignores the kind.
            Assert.Equal(new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc), d.GetProperty("time").GetDateTime().ToUniversalTime());
        }
        Assert.Equal(("screenview", "game", "Menu"),
            (docs[0].GetProperty("type").GetString(), docs[0].GetProperty("channel").GetString(), docs[0].GetProperty("screenName").GetString()));
        Assert.Equal(("event", "rur", "Job \"Accepted\"", "Fire\n1", "", 12),
            (docs[1].GetProperty("type").GetString(), docs[1].GetProperty("channel").GetString(),
             docs[1].GetProperty("category").GetString(), docs[1].GetProperty("action").GetString(),
             docs[1].GetProperty("label").GetString(), docs[1].GetProperty("value").GetInt32()));
        Assert.Equal(("exception", "DPI checks failed! Falling back to default!", true),
            (docs[2].GetProperty("type").GetString(), docs[2].GetProperty("description").GetString(), docs[2].GetProperty("fatal").GetBoolean()));
    }

    [Fact]
    public void File_transport_rotates_a_full_file_and_keeps_the_previous_one()
    {
        // The limit is small enough for twelve hits to pass it, which the existence of the
        // previous file confirms.
        using (var t = new AnalyticsFileTransport(temp.Path) { MaxFileBytes = 1000 })
            for (int i = 0; i < 12; i++) t.Send(Hit(AnalyticsHitType.ScreenView));

        var current = new FileInfo(temp.File(AnalyticsFileTransport.FileName));
        var previous = new FileInfo(temp.File(AnalyticsFileTransport.PreviousFileName));
        Assert.True(previous.Exists);
        // Both upper bounds equal MaxFileBytes, so a line that would pass the limit has to start a
        // new file instead of overfilling the old one.
        Assert.InRange(current.Length, 1, 1000);
        Assert.InRange(previous.Length, 1, 1000);
        // Rotation must cut between records: each line of both files still has to parse on its
        // own. The number of lines is not asserted.
        foreach (var l in File.ReadAllLines(current.FullName).Concat(File.ReadAllLines(previous.FullName)))
            Assert.Equal("Menu", JsonDocument.Parse(l).RootElement.GetProperty("screenName").GetString());
    }

    [Fact]
    public void File_transport_in_an_unwritable_place_counts_failures_and_does_not_throw()
    {
        // A regular file takes the name that the path needs as a folder, so creating the folder
        // below it fails without any change of permissions.
        File.WriteAllText(temp.File("blocker"), "a file where a folder should be");
        using var t = new AnalyticsFileTransport(Path.Combine(temp.File("blocker"), "sub"));

        t.Send(Hit(AnalyticsHitType.Event));
        t.Send(Hit(AnalyticsHitType.Event));

        // Failures are counted per hit: two sends give 2. Neither the constructor nor a send may
        // let the error out, so it is visible only through these two properties.
        Assert.Equal(2, t.WriteFailures);
        Assert.NotNull(t.LastError);
    }

    [Fact]
    public void Enqueue_returns_at_once_while_the_collector_hangs_and_the_queue_stays_bounded()
    {
        var collector = new GatedCollector();
        var uploader = new AnalyticsUploader(collector, new AnalyticsUploaderOptions
        {
            DispatchPeriodSeconds = 0.05,
            Capacity = 8,
            BatchSize = 4,
            MaxAttempts = 2,
            RetryDelay = TimeSpan.FromMilliseconds(10),
        });
        try
        {
            // One line goes in alone, and the wait on Entered ensures the worker is already held
            // inside Post before the flood starts. Without it the worker could still be idle while
            // the queue fills, and the test would not cover a hanging post.
            uploader.Enqueue(Line(0));
            Assert.True(collector.Entered.Wait(TimeSpan.FromSeconds(10)), "the worker never posted");

            // The worker is stuck inside a post; the game side must not notice.
            var frameSide = Task.Run(() => { for (int i = 1; i <= 100; i++) uploader.Enqueue(Line(i)); });
            // The time limit turns a blocking Enqueue into a failed assertion instead of a test
            // run that hangs.
            Assert.True(frameSide.Wait(TimeSpan.FromSeconds(10)), "Enqueue blocked on the collector");

            // The counts cover all 101 lines: 8 pending, 93 dropped, 0 delivered. The line held in
            // the hanging post therefore gets no place outside the capacity.
            Assert.Equal(8, uploader.Pending);
            Assert.Equal(101 - 8, uploader.Dropped);
            Assert.Equal(0, uploader.Delivered);
        }
        finally
        {
            // Opening the gate before Dispose lets the worker leave its post at once. Being in the
            // finally block, this also happens when an assertion above has failed.
            collector.Release(accept: false);
            uploader.Dispose();
        }
    }

    [Fact]
    public void A_collector_that_refuses_at_first_receives_every_kept_hit_once_in_order()
    {
        // Five refusals are more than MaxAttempts allows in one go, so the lines must survive a
        // batch running out of attempts and still be posted later.
        var collector = new FlakyCollector(failures: 5);
        using (var uploader = new AnalyticsUploader(collector, new AnalyticsUploaderOptions
        {
            DispatchPeriodSeconds = 0.05,
            Capacity = 1000,
            BatchSize = 100,
            MaxAttempts = 2,
            RetryDelay = TimeSpan.FromMilliseconds(5),
            MaxBackoff = TimeSpan.FromMilliseconds(200),
        }))
        {
            // 250 lines stay under the capacity of 1000, so no drop is expected, and with at most
            // 100 per batch they need at least three accepted posts.
            for (int i = 0; i < 250; i++) uploader.Enqueue(Line(i));
            // The worker delivers in the background, so the total is polled, with a limit that
            // ends the test if it stalls.
            Assert.True(SpinWait.SpinUntil(() => uploader.Delivered == 250, TimeSpan.FromSeconds(20)), $"delivered {uploader.Delivered}");
            Assert.Equal(0, uploader.Pending);
            Assert.Equal(5, uploader.FailedPosts);
        }

        var received = collector.AcceptedLines();
        // Comparing the whole sequence catches a lost line, a line sent twice by a retry and a
        // changed order in one check.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => "{\"n\":" + i + "}"), received);
        Assert.All(collector.AcceptedBatchSizes, n => Assert.InRange(n, 1, 100));
    }

    [Fact]
    public void Collector_at_a_closed_port_keeps_the_queue_bounded_and_dispose_returns()
    {
        int port = FreePort(); // nothing listens there
        Assert.True(AnalyticsHttpCollector.TryParseAddress($"http://127.0.0.1:{port}/collect", out var address));
        var collector = new AnalyticsHttpCollector(address!, TimeSpan.FromSeconds(2));
        var uploader = new AnalyticsUploader(collector, new AnalyticsUploaderOptions
        {
            DispatchPeriodSeconds = 0.05,
            Capacity = 5,
            MaxAttempts = 2,
            RetryDelay = TimeSpan.FromMilliseconds(10),
            MaxBackoff = TimeSpan.FromMilliseconds(100),
        });
        // Leaving this block disposes the transport while five lines are still queued, so Dispose
        // has to return without having delivered them.
        using (var t = new AnalyticsFileTransport(temp.Path, uploader))
        {
            for (int i = 0; i < 20; i++) t.Send(Hit(AnalyticsHitType.Event));
            // Waiting for two failed posts makes the counts below meaningful: a refused batch must
            // neither leave the queue nor count as delivered. The 20 hits split into 5 pending and
            // 15 dropped.
            Assert.True(SpinWait.SpinUntil(() => uploader.FailedPosts >= 2, TimeSpan.FromSeconds(20)));
            Assert.Equal(5, uploader.Pending);
            Assert.Equal(15, uploader.Dropped);
            Assert.NotNull(collector.LastError);
        }
        // The local file has everything, whatever the collector did.
        Assert.Equal(20, File.ReadAllLines(temp.File(AnalyticsFileTransport.FileName)).Length);
    }

    [Fact]
    public void Batches_posted_to_a_local_http_collector_match_the_file_lines()
    {
        int port = FreePort();
        // HttpListener accepts only prefixes that end in a slash. The same text serves as the
        // collector's address, so the request path matches.
        string prefix = $"http://127.0.0.1:{port}/collect/";
        using var listener = new HttpListener();
        listener.Prefixes.Add(prefix);
        listener.Start();
        var received = new List<string>();
        var serve = Task.Run(() =>
        {
            // Serve until every line arrived or a time limit passes, then stop by itself.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (DateTime.UtcNow < until)
            {
                var pending = listener.GetContextAsync();
                // Waiting just for the time that is left ends the loop even when no request comes;
                // the pending accept would otherwise not complete.
                if (!pending.Wait(until - DateTime.UtcNow)) break;
                var ctx = pending.Result;
                using (var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8))
                {
                    // An assertion that fails here ends the task with an exception, which
                    // serve.Wait rethrows in the test itself.
                    Assert.Equal("POST", ctx.Request.HttpMethod);
                    Assert.StartsWith("application/x-ndjson", ctx.Request.ContentType);
                    foreach (var l in reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
                        lock (received) received.Add(l);
                }
                // The uploader has to count 204 as success, since it is the only status sent here
                // and Delivered must reach 3. Closing the response is what completes the client's
                // request.
                ctx.Response.StatusCode = 204;
                ctx.Response.Close();
                // The exit test counts lines, not requests, because three hits may come in one
                // batch or several. It follows the response, so the last batch is answered before
                // the loop ends.
                lock (received) if (received.Count >= 3) break;
            }
        });

        Assert.True(AnalyticsHttpCollector.TryParseAddress(prefix, out var address));
        var uploader = new AnalyticsUploader(new AnalyticsHttpCollector(address!, TimeSpan.FromSeconds(5)),
            new AnalyticsUploaderOptions { DispatchPeriodSeconds = 0.1 });
        using (var t = new AnalyticsFileTransport(temp.Path, uploader))
        {
            t.Send(Hit(AnalyticsHitType.ScreenView));
            t.Send(Hit(AnalyticsHitType.Event, "rur"));
            t.Send(Hit(AnalyticsHitType.Exception));
            // This limit is longer than the server's own 20 seconds, so a server that gets too few
            // lines stops by itself first.
            Assert.True(serve.Wait(TimeSpan.FromSeconds(25)), "listener did not finish");
            // The server can finish before the uploader has processed the reply, so the delivered
            // count needs its own wait.
            Assert.True(SpinWait.SpinUntil(() => uploader.Delivered == 3, TimeSpan.FromSeconds(10)), $"delivered {uploader.Delivered}");
            Assert.Equal(0, uploader.Pending);
        }
        listener.Stop();

        // The serving task has ended by now, so received can be read without its lock.
        Assert.Equal(File.ReadAllLines(temp.File(AnalyticsFileTransport.FileName)), received);
    }

    /// <summary>
    /// A host and port without a scheme is refused, as is ftp; null and blank text return false
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData("collector.local:8080", false)]
    [InlineData("ftp://127.0.0.1/x", false)]
    [InlineData("http://127.0.0.1:9000/collect", true)]
    [InlineData("https://stats.example.org/batch", true)]
    public void Collector_addresses_must_be_http_urls(string? text, bool valid) =>
        Assert.Equal(valid, AnalyticsHttpCollector.TryParseAddress(text, out _));

    /// <summary>
    /// Binding to port 0 makes the system choose an unused port. The number is read while the
    /// listener is still bound, and Stop then gives it up for the caller to use.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Blocks inside its first post until released.</summary>
    private sealed class GatedCollector : IAnalyticsCollector
    {
        private readonly ManualResetEventSlim gate = new(false);
        /// <summary>
        /// Written by the test thread and read by the worker, hence volatile.
        /// </summary>
        private volatile bool accept;
        public ManualResetEventSlim Entered { get; } = new(false);

        /// <summary>
        /// The answer is stored before the gate opens, so a post that wakes up sees it. The gate
        /// stays open afterwards, and later posts pass straight through.
        /// </summary>
        public void Release(bool accept) { this.accept = accept; gate.Set(); }

        public bool Post(byte[] body, int length, CancellationToken cancel)
        {
            // Signalled before the wait, so the test learns that the worker is inside the post
            // while it is still held there.
            Entered.Set();
            // Cancellation counts as a refusal. If the 30 seconds run out, the method goes on and
            // returns accept, which is false until Release sets it.
            try { gate.Wait(TimeSpan.FromSeconds(30), cancel); } catch (OperationCanceledException) { return false; }
            return accept;
        }

        public void Dispose() { }
    }

    /// <summary>Refuses a number of posts, then accepts and records everything.</summary>
    private sealed class FlakyCollector(int failures) : IAnalyticsCollector
    {
        private readonly List<string> batches = new();
        private int refused;

        public List<int> AcceptedBatchSizes { get; } = new();

        public bool Post(byte[] body, int length, CancellationToken cancel)
        {
            // The counter is read and changed outside the lock, so it relies on posts not
            // overlapping.
            if (refused < failures) { refused++; return false; }
            // Only the first length bytes belong to the batch; the array may be longer than that.
            var text = Encoding.UTF8.GetString(body, 0, length);
            Assert.EndsWith("\n", text);
            lock (batches)
            {
                batches.Add(text);
                // Each record ends with a line break, so counting the breaks gives the number of
                // lines: a batch of three lines has three.
                AcceptedBatchSizes.Add(text.Count(c => c == '\n'));
            }
            return true;
        }

        public List<string> AcceptedLines()
        {
            // Splits the batches back into lines in the order of acceptance and copies them under
            // the lock, so the caller's list is independent of later posts.
            lock (batches) return batches.SelectMany(b => b.Split('\n', StringSplitOptions.RemoveEmptyEntries)).ToList();
        }

        public void Dispose() { }
    }
}
