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

    private MicroBenchmark(Type benchmarks, MicroGroupAttribute group)
    {
        _benchmarks = benchmarks;
        _group = group;
    }

    public string Name => _group.Name;

    public string Description => _group.Description + " (BenchmarkDotNet, short job)";

    public IReadOnlyList<string> FormerNames => _group.FormerNames;

    /// <summary>Every class of this assembly marked as a micro benchmark group.</summary>
    public static IEnumerable<MicroBenchmark> All() =>
        typeof(MicroBenchmark).Assembly.GetTypes()
            .Select(t => (Type: t, Group: t.GetCustomAttribute<MicroGroupAttribute>()))
            .Where(x => x.Group is not null)
            .Select(x => new MicroBenchmark(x.Type, x.Group!));

    public Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var summary = BenchmarkRunner.Run(_benchmarks, CreateConfig(report.WorkDirectory));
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
    // shared output folders while another run is going. A short job keeps a group to well under a minute.
    private static ManualConfig CreateConfig(string workDirectory)
    {
        var config = ManualConfig.CreateMinimumViable()
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .WithArtifactsPath(Path.Combine(workDirectory, "BenchmarkDotNet"));
        return config;
    }
}
