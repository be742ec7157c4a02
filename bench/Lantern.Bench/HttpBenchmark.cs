/*
 * Compares two ways of fetching over HTTP, Http.Get and WebRequest, with curl against a loopback
 * server in the same process as the benchmark. Each round runs MeasureOurs on a thread of its own,
 * where Drive turns engine frames until the fetches finish, and then runs curl once for the small
 * URLs and once for the large one. The best time of each measurement over all rounds goes into the
 * report. Every response of ours is checked for its full length, so a short or failed GET ends the
 * run with an exception instead of giving a fast number.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Lantern.Engine;
using Lantern.TestServer;

namespace Lantern.Bench;

/// <summary>
/// Sequential small GETs and one 256 MB GET from a loopback server, through the engine's web request and the
/// shell's <see cref="Http"/> client, beside curl fetching the same URLs in one process.
/// </summary>
internal sealed class HttpBenchmark : IBenchmark
{
    private const int SmallSize = 1024;
    private static readonly Sizes Full = new(SmallCount: 1000, LargeSize: 256L * 1024 * 1024, Rounds: 7);
    private static readonly Sizes Quick = new(SmallCount: 60, LargeSize: 4L * 1024 * 1024, Rounds: 1);

    public string Name => "http";

    public string Description => "1,000 small GETs and one 256 MB GET on loopback: Http.Get and the engine web request against curl";

    public async Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var (smallCount, largeSize, roundCount) = report.Quick ? Quick : Full;
        await using var server = await LoopbackServer.StartAsync(cancellationToken);
        server.RecordRequests = false;
        server.AddFile("/small", new byte[SmallSize]);
        server.AddPatternFile("/large", largeSize);
        // The query number makes each small URL distinct, and curl later gets the same list.
        var smallUrls = Enumerable.Range(0, smallCount).Select(i => server.Url("/small?i=" + i.ToString(CultureInfo.InvariantCulture))).ToList();
        var largeUrl = server.Url("/large");

        // Rounds alternate between ours and curl so that load from elsewhere on the machine hits both alike.
        var rounds = new List<(Timings Ours, double CurlSmall, double CurlLarge)>();
        for (var round = 0; round < roundCount; round++)
        {
            // Awaited before curl starts, so the two sides never compete for the machine or the
            // server within a round.
            var timings = await OnEngineThreadAsync(() => MeasureOurs(smallUrls, largeUrl, largeSize));
            rounds.Add((timings, RunCurl(smallUrls, cancellationToken), RunCurl([largeUrl], cancellationToken)));
        }

        // Each minimum is taken separately, so the four values may come from different rounds. The
        // arguments are all doubles and must follow the order of the Timings record, since the
        // compiler would accept a swap.
        var best = new Timings(
            rounds.Min(r => r.Ours.SmallHttp),
            rounds.Min(r => r.Ours.SmallRequest),
            rounds.Min(r => r.Ours.LargeRequest),
            rounds.Min(r => r.Ours.LargeHttp));
        var curlSmall = rounds.Min(r => r.CurlSmall);
        var curlLarge = rounds.Min(r => r.CurlLarge);
        var ours = best;

        var megabytes = largeSize / (1024.0 * 1024.0);
        var large = megabytes.ToString(CultureInfo.InvariantCulture) + " MB GET";
        // Times are in seconds for the whole batch: 0.25 s for 1,000 GETs becomes 0.25 ms per
        // request. In these two rows a ratio below 1 means ours is faster.
        report.Add("http", "small GET, Http.Get per request", ours.SmallHttp * 1000 / smallCount, curlSmall * 1000 / smallCount, "ms");
        report.Add("http", "small GET, web request per request", ours.SmallRequest * 1000 / smallCount, curlSmall * 1000 / smallCount, "ms");
        // Throughput turns the ratio round: 256 MB in 0.5 s is 512 MB/s, and here a ratio above 1
        // means ours is faster.
        report.Add("http", large + ", web request throughput", megabytes / ours.LargeRequest, megabytes / curlLarge, "MB/s");
        report.Add("http", large + ", Http.Get (with text) throughput", megabytes / ours.LargeHttp, megabytes / curlLarge, "MB/s");
    }

    // The engine is driven from one thread that becomes its main thread, frame after frame, unpaced.
    private static Task<Timings> OnEngineThreadAsync(Func<Timings> work) =>
        Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Starts and shuts down a whole engine per call, on the calling thread, which also runs all
    /// its frames. The work has to stay synchronous: an await here could resume on another thread.
    /// </summary>
    private static Timings MeasureOurs(List<string> smallUrls, string largeUrl, long largeSize)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-http-" + Guid.NewGuid().ToString("N"));
        GameEngine.Start(new EngineOptions { DataDirectory = dataDirectory, Headless = true, LogToConsole = false, LogFileName = null });
        // This override is static and outlives the engine, so the finally block sets it back to
        // null.
        Network.ReachabilityOverride = NetworkReachability.ReachableViaLocalAreaNetwork;
        try
        {
            // Up to 50 small GETs through each client run untimed first, so JIT compilation and
            // first-use setup fall outside the measurements.
            Drive(SmallWithHttpAsync(smallUrls.Take(50).ToList()));
            Drive(SmallWithRequestAsync(smallUrls.Take(50).ToList()));
            var smallHttp = Timed(() => Drive(SmallWithHttpAsync(smallUrls)));
            var smallRequest = Timed(() => Drive(SmallWithRequestAsync(smallUrls)));
            var largeRequest = Timed(() => Drive(LargeWithRequestAsync(largeUrl, largeSize)));
            var largeHttp = Timed(() => Drive(LargeWithHttpAsync(largeUrl, largeSize)));
            return new Timings(smallHttp, smallRequest, largeRequest, largeHttp);
        }
        finally
        {
            GameEngine.Shutdown();
            Network.ReachabilityOverride = null;
            Directory.Delete(dataDirectory, recursive: true);
        }
    }

    /// <summary>
    /// Runs frames back to back on the current thread until the task completes, without sleeping in
    /// between, so frame pacing adds no delay to the timings. A task that never completes would
    /// keep this loop going forever.
    /// </summary>
    private static void Drive(Task task)
    {
        while (!task.IsCompleted)
        {
            GameEngine.RunFrame();
        }

        // The task is already complete here, so this does not block; it rethrows a failed fetch or
        // Check as the original exception rather than wrapped in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    // Garbage of the previous measurement (hundreds of megabytes after a large GET) is collected outside the timing.
    private static double Timed(Action action)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var watch = Stopwatch.StartNew();
        action();
        return watch.Elapsed.TotalSeconds;
    }

    private static async Task SmallWithHttpAsync(List<string> urls)
    {
        foreach (var url in urls)
        {
            var result = await Http.Get(new HttpRequest { url = url });
            // The length is read only after IsOk has passed, which is what allows the
            // null-forgiving operator on data.
            Check(result.IsOk() && result.data!.Length == SmallSize, url);
        }
    }

    private static async Task SmallWithRequestAsync(List<string> urls)
    {
        foreach (var url in urls)
        {
            // Disposed at the end of each iteration, so one request is released before the next
            // begins.
            using var request = WebRequest.Get(url);
            await request.Send();
            Check(request.Status == WebRequestStatus.Success && request.BytesReceived == SmallSize, url);
        }
    }

    private static async Task LargeWithRequestAsync(string url, long size)
    {
        using var request = WebRequest.Get(url);
        await request.Send();
        Check(request.Status == WebRequestStatus.Success && request.BytesReceived == size, url);
    }

    private static async Task LargeWithHttpAsync(string url, long size)
    {
        var result = await Http.Get(new HttpRequest { url = url, timeout = 0 });
        // Comparing the text length with the byte size holds only while every byte of the body
        // decodes to one character. Reading the text also makes the decoded string part of what
        // this measurement covers.
        Check(result.IsOk() && result.data!.Length == size && result.text!.Length == size, url);
    }

    private static void Check(bool ok, string url)
    {
        if (!ok)
        {
            throw new InvalidOperationException("The benchmark GET of " + url + " did not return the whole file.");
        }
    }

    // One curl process fetches every URL in turn, reusing its connection, and throws the bodies away.
    private static double RunCurl(IReadOnlyList<string> urls, CancellationToken cancellationToken)
    {
        // GetTempFileName creates the file on disk, so it is deleted in the finally block even
        // when curl cannot be started.
        var config = Path.GetTempFileName();
        try
        {
            var text = new StringBuilder();
            foreach (var url in urls)
            {
                // Each url entry is paired with its own output entry, because curl applies one
                // output to one URL.
                text.Append("url = \"").Append(url).Append("\"\noutput = \"/dev/null\"\n");
            }

            File.WriteAllText(config, text.ToString());
            var start = new ProcessStartInfo("curl", ["--silent", "--show-error", "--fail", "--config", config]) { RedirectStandardError = true };
            // Started before the process, so curl's own start-up is part of its time; for small
            // GETs that cost is spread over the whole batch.
            var watch = Stopwatch.StartNew();
            using var curl = Process.Start(start) ?? throw new InvalidOperationException("curl could not be started; install it to run this benchmark.");
            // Drained before waiting for the exit, because a full error pipe would block curl and
            // the wait would never end.
            var errors = curl.StandardError.ReadToEnd();
            curl.WaitForExitAsync(cancellationToken).GetAwaiter().GetResult();
            var seconds = watch.Elapsed.TotalSeconds;
            if (curl.ExitCode != 0)
            {
                throw new InvalidOperationException("curl failed with exit code " + curl.ExitCode + ": " + errors);
            }

            return seconds;
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>
    /// RunAsync deconstructs this record by position, so reordering its parameters changes what the
    /// locals there receive.
    /// </summary>
    private sealed record Sizes(int SmallCount, long LargeSize, int Rounds);

    /// <summary>
    /// All four values are in seconds for a whole batch or download; RunAsync converts them to
    /// milliseconds per request or to MB/s.
    /// </summary>
    private sealed record Timings(double SmallHttp, double SmallRequest, double LargeRequest, double LargeHttp);
}
