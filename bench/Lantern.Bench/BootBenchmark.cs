using System.Diagnostics;

namespace Lantern.Bench;

/// <summary>
/// Time from process start to the game's entry returning, headless, beside the start of a bare .NET
/// console program that prints one line; both measured to the moment their line is read.
/// </summary>
internal sealed class BootBenchmark : IBenchmark
{
    private const int Runs = 15;
    private const int QuickRuns = 2;

    public string Name => "boot";

    public string Description => "process start to AppHotfix.Main (headless Player) vs a bare .NET console start";

    public async Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        // bench/run passes the published Player and its own copy of both programs; a plain run times the
        // ones built beside the benchmark.
        var player = Environment.GetEnvironmentVariable("LANTERN_BENCH_PLAYER") is { Length: > 0 } published ? published : ReadPath("player-path.txt");
        var bare = Environment.GetEnvironmentVariable("LANTERN_BENCH_BARE_START") is { Length: > 0 } copied ? copied : ReadPath("bare-start-path.txt");
        var dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // One untimed run of each warms the disk cache and makes the development signing key exist.
            await TimeToLineAsync(bare, [], "ready", cancellationToken);
            await TimeToLineAsync(player, ["--headless", "--data-dir", dataDirectory], "Launch: AppHotfix.Main returned.", cancellationToken);
            var playerTimes = new List<double>();
            var bareTimes = new List<double>();
            for (var i = 0; i < (report.Quick ? QuickRuns : Runs); i++)
            {
                bareTimes.Add(await TimeToLineAsync(bare, [], "ready", cancellationToken));
                playerTimes.Add(await TimeToLineAsync(player, ["--headless", "--data-dir", dataDirectory], "Launch: AppHotfix.Main returned.", cancellationToken));
            }

            report.Add(Name, "median start to entry", Median(playerTimes), Median(bareTimes), "ms");
        }
        finally
        {
            if (Directory.Exists(dataDirectory))
            {
                Directory.Delete(dataDirectory, recursive: true);
            }
        }
    }

    private static string ReadPath(string file) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, file)).Trim();

    private static async Task<double> TimeToLineAsync(string program, string[] args, string line, CancellationToken cancellationToken)
    {
        // A .dll runs on the shared runtime; anything else is a self-contained program started directly.
        var managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (managed)
        {
            info.ArgumentList.Add(program);
        }

        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        _ = process.StandardError.ReadToEndAsync(cancellationToken);
        while (await process.StandardOutput.ReadLineAsync(cancellationToken) is { } text)
        {
            if (text.Contains(line, StringComparison.Ordinal))
            {
                var elapsed = clock.Elapsed.TotalMilliseconds;
                if (!process.HasExited)
                {
                    process.Kill();
                }

                await process.WaitForExitAsync(cancellationToken);
                return elapsed;
            }
        }

        throw new InvalidOperationException(program + " ended without printing \"" + line + "\".");
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
