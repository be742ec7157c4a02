using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Exporters;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Loggers;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Lantern.Bench.Micro;

/// <summary>
/// Runs one BenchmarkDotNet class as a bench/run group and adds its summary table to the report.
/// </summary>
internal sealed class MicroBenchmark : IBenchmark
{
    private readonly Type _benchmarks;
    private readonly MicroGroupAttribute _group;

    /// <summary>The group of one class marked with <see cref="MicroGroupAttribute"/>.</summary>
    public MicroBenchmark(Type benchmarks)
    {
        _benchmarks = benchmarks;
        _group = benchmarks.GetCustomAttribute<MicroGroupAttribute>()
            ?? throw new ArgumentException(benchmarks.Name + " is not marked as a micro benchmark group.", nameof(benchmarks));
    }

    public string Name => _group.Name;

    public string Description => _group.Description + " (BenchmarkDotNet)";

    public IReadOnlyList<string> FormerNames => _group.FormerNames;

    /// <summary>
    /// How each benchmark is measured. By default a short job: a few warm-up rounds and ten measured ones
    /// keep a group to well under a minute with an error small beside the gap to the baseline.
    /// </summary>
    public Job Job { get; init; } = Job.Default.WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(10).WithId("Short");

    /// <summary>Measures a build without optimizations too, as tests do; the numbers then mean little.</summary>
    public bool AllowUnoptimizedBuild { get; init; }

    /// <summary>Every class of this assembly marked as a micro benchmark group.</summary>
    public static IEnumerable<MicroBenchmark> All() =>
        typeof(MicroBenchmark).Assembly.GetTypes()
            .Where(t => t.IsDefined(typeof(MicroGroupAttribute), inherit: false))
            .Select(t => new MicroBenchmark(t));

    public Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var summary = BenchmarkRunner.Run(_benchmarks, CreateConfig(report.WorkDirectory, report.Quick ? Job.Dry : Job));
        cancellationToken.ThrowIfCancellationRequested();
        var failed = summary.Reports.Where(r => !r.Success).Select(r => r.BenchmarkCase.Descriptor.WorkloadMethodDisplayInfo).ToList();
        if (summary.HasCriticalValidationErrors || summary.Reports.Length == 0 || failed.Count > 0)
        {
            var what = failed.Count > 0 ? "these benchmarks failed: " + string.Join(", ", failed) : "the benchmarks did not validate";
            throw new InvalidOperationException(
                "BenchmarkDotNet could not measure " + Name + ": " + what + ". Its log is printed above.");
        }

        var table = new AccumulationLogger();
        MarkdownExporter.GitHub.ExportToLog(summary, table);
        report.AddTable(Name, table.GetLog());
        return Task.CompletedTask;
    }

    // In process: the benchmark runs on the code bench/run has just built, and no second build touches the
    // shared output folders while another run is going.
    private ManualConfig CreateConfig(string workDirectory, Job job)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(job.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(workDirectory, "BenchmarkDotNet"));
        return AllowUnoptimizedBuild ? config.WithOptions(ConfigOptions.DisableOptimizationsValidator) : config;
    }
}
