/*
 * Covers what a benchmark run leaves on record: the result file's name, the Markdown report, and
 * the commit and machine it ran on. File and commit tests work in temporary folders that are
 * deleted in a finally block, and the commit test drives the real git program through a helper, so
 * git must be on the path.
 */
using System.Diagnostics;

namespace Lantern.Bench.Tests;

public class RunRecordTests
{
    [Fact]
    public void Write_SameSecondTwice_KeepsBothFiles()
    {
        var folder = Directory.CreateTempSubdirectory("lantern-bench-results-");
        try
        {
            // A fixed time gives both writes the same stamp, 20250304-050607, so the second one
            // must take the -2 suffix rather than overwrite the first.
            var started = new DateTimeOffset(2025, 3, 4, 5, 6, 7, TimeSpan.Zero);

            var first = ResultFile.Write(folder.FullName, started, "frame", "first");
            var second = ResultFile.Write(folder.FullName, started, "frame", "second");

            Assert.Equal("20250304-050607-frame.md", Path.GetFileName(first));
            Assert.Equal("20250304-050607-frame-2.md", Path.GetFileName(second));
            Assert.Equal("first", File.ReadAllText(first));
            Assert.Equal("second", File.ReadAllText(second));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void ToMarkdown_RowsTablesAndFailures_AllWrittenWithCommitAndMachine()
    {
        var report = new BenchReport(Path.GetTempPath());
        // The last column expected below is the first value divided by the second: 120 / 100 =
        // 1.200.
        report.Add("util", "wall time", 120, 100, "ms");
        report.AddTable("frame", "| Method | Mean |\n|---|---:|\n| PlainLoop | 1 us |\n");
        // The line break must come out as a space, since a failure is written as one list item.
        report.AddFailure("http", "curl failed\nwith exit code 7");

        var markdown = report.ToMarkdown(["frame", "http", "util"], DateTimeOffset.UnixEpoch, "abc1234 dirty", "Some CPU, 8 cores");

        Assert.Contains("- commit: abc1234 dirty\n", markdown, StringComparison.Ordinal);
        Assert.Contains("- machine: Some CPU, 8 cores\n", markdown, StringComparison.Ordinal);
        Assert.Contains("| util | wall time | 120 | 100 | ms | 1.200 |", markdown, StringComparison.Ordinal);
        Assert.Contains("## frame\n\n| Method | Mean |", markdown, StringComparison.Ordinal);
        Assert.Contains("- http: curl failed with exit code 7\n", markdown, StringComparison.Ordinal);
        Assert.True(report.HasFailures);
    }

    [Fact]
    public void Commit_CleanThenChangedThenNoCheckout_NamesHeadDirtyAndUnknown()
    {
        var repo = Directory.CreateTempSubdirectory("lantern-bench-git-");
        try
        {
            Git(repo.FullName, "init", "-q");
            File.WriteAllText(Path.Combine(repo.FullName, "a.txt"), "a");
            Git(repo.FullName, "add", "a.txt");
            // The identity is passed with -c so that the commit works on a machine where git has
            // no user configured.
            Git(repo.FullName, "-c", "user.name=t", "-c", "user.email=t@example.invalid", "commit", "-q", "-m", "a");
            var head = Git(repo.FullName, "rev-parse", "--short", "HEAD");

            Assert.Equal(head, RunInfo.Commit(repo.FullName));
            // Changing a tracked file without committing leaves HEAD as it was, so the same short
            // hash is expected with " dirty" after it.
            File.WriteAllText(Path.Combine(repo.FullName, "a.txt"), "changed");
            Assert.Equal(head + " dirty", RunInfo.Commit(repo.FullName));
            Directory.Delete(Path.Combine(repo.FullName, ".git"), recursive: true);
            // Only the start is compared, which leaves room for further text after "unknown".
            Assert.StartsWith("unknown", RunInfo.Commit(repo.FullName), StringComparison.Ordinal);
        }
        finally
        {
            repo.Delete(recursive: true);
        }
    }

    [Fact]
    public void Machine_NamesCoresOsAndRuntime()
    {
        var machine = RunInfo.Machine();

        Assert.Contains(Environment.ProcessorCount + " cores", machine, StringComparison.Ordinal);
        Assert.Contains(System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription, machine, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs git in the directory and returns its trimmed output; a non-zero exit code fails the
    /// calling test.
    /// </summary>
    private static string Git(string directory, params string[] arguments)
    {
        var start = new ProcessStartInfo("git") { WorkingDirectory = directory, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        // Keeps the test's repository from being taken for part of a checkout around the temp folder.
        start.Environment["GIT_CEILING_DIRECTORIES"] = Path.GetDirectoryName(directory);
        using var git = Process.Start(start)!;
        // Output is read to its end before waiting, because git would block on a full pipe while
        // the test waited for it to exit.
        var output = git.StandardOutput.ReadToEnd().Trim();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        return output;
    }
}
