using Lantern.Bench;

// Runs the named benchmark groups (all when none is named), prints a summary and writes it, with the
// commit and the machine, to a Markdown file under the results folder.
var groups = BenchmarkGroups.Discover();
if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("usage: bench/run [--quick] [GROUP...]   run the groups named (all when none is named)");
    Console.WriteLine("       bench/run --list                name the groups");
    Console.WriteLine("--quick checks that the groups still run, at small sizes; its numbers mean little.");
    return 0;
}

if (args.Contains("--list"))
{
    foreach (var b in groups.All)
    {
        var former = groups.FormerNamesOf(b).ToList();
        Console.WriteLine(b.Name + (former.Count > 0 ? " (also " + string.Join(", ", former) + ")" : "") + ": " + b.Description);
    }

    return 0;
}

var quick = args.Contains("--quick");
var names = args.Where(a => a != "--quick").ToList();
var chosen = groups.Resolve(names, out var unknown);
if (unknown.Count > 0)
{
    Console.Error.WriteLine("Unknown benchmark: " + string.Join(", ", unknown) + ". Use --list to see them.");
    return 2;
}

// bench/run gives every run its own scratch folder; a run started some other way makes one.
var givenWork = Environment.GetEnvironmentVariable("LANTERN_BENCH_WORK") is { Length: > 0 } work ? work : null;
var workDirectory = givenWork ?? Path.Combine(Path.GetTempPath(), "lantern-bench-run-" + Guid.NewGuid().ToString("N"));
Directory.CreateDirectory(workDirectory);
var results = Environment.GetEnvironmentVariable("LANTERN_BENCH_RESULTS") is { Length: > 0 } r ? r : Path.Combine("artifacts", "bench");

var started = DateTimeOffset.UtcNow;
var report = new BenchReport(workDirectory, quick);
try
{
    foreach (var benchmark in chosen)
    {
        Console.WriteLine("== " + benchmark.Name + ": " + benchmark.Description);
        try
        {
            await benchmark.RunAsync(report, CancellationToken.None);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // One broken group does not cost the numbers of the others; the run still ends as failed.
            report.AddFailure(benchmark.Name, e.GetType().Name + ": " + e.Message);
        }
    }
}
finally
{
    if (givenWork is null && Directory.Exists(workDirectory))
    {
        Directory.Delete(workDirectory, recursive: true);
    }
}

report.PrintSummary();
var ran = names.Count == 0 ? ["all"] : chosen.Select(b => b.Name).ToList();
var markdown = report.ToMarkdown(ran, started, RunInfo.Commit(Environment.CurrentDirectory), RunInfo.Machine());
var path = ResultFile.Write(results, started, string.Join('+', ran) + (quick ? "-quick" : ""), markdown);
Console.WriteLine();
Console.WriteLine("Results written to " + path);
return report.HasFailures ? 1 : 0;
