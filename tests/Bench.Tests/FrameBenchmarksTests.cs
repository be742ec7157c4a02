/*
 * Runs the frame benchmarks for real through BenchmarkDotNet and checks the report's Markdown. The
 * group writes its results into a BenchReport over a temporary folder, and the assertions then
 * look for the section, the columns and the benchmark rows, not for particular timings.
 */
using BenchmarkDotNet.Jobs;
using Lantern.Bench.Micro;

namespace Lantern.Bench.Tests;

public class FrameBenchmarksTests
{
    [Fact]
    public async Task RunAsync_DryJob_AddsTableWithBaselineRatioAndAllocations()
    {
        var work = Directory.CreateTempSubdirectory("lantern-bench-test-");
        try
        {
            var report = new BenchReport(work.FullName);
            // One measured call of each benchmark, on the unoptimized test build: the table's shape, not its numbers.
            var group = new MicroBenchmark(typeof(FrameBenchmarks)) { Job = Job.Dry, AllowUnoptimizedBuild = true };

            await group.RunAsync(report, CancellationToken.None);

            var markdown = report.ToMarkdown(["frame"], DateTimeOffset.UtcNow, "abc1234", "test machine");
            Assert.False(report.HasFailures);
            Assert.Contains("## frame", markdown, StringComparison.Ordinal);
            // Single also fails when a second table header appears, so the report must hold
            // exactly one.
            var header = markdown.Split('\n').Single(l => l.StartsWith("| Method", StringComparison.Ordinal));
            Assert.Contains("Ratio", header, StringComparison.Ordinal);
            Assert.Contains("Allocated", header, StringComparison.Ordinal);
            // The space after the name keeps a longer name that starts with PlainLoop from
            // matching.
            var baseline = markdown.Split('\n').Single(l => l.StartsWith("| PlainLoop ", StringComparison.Ordinal));
            // A baseline divided by itself gives a ratio of 1.00, whatever the machine's speed.
            Assert.Contains(" 1.00 ", baseline, StringComparison.Ordinal);
            Assert.Contains(markdown.Split('\n'), l => l.StartsWith("| EngineFrame ", StringComparison.Ordinal));
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }
}
