using Lantern.Testing;
using Lantern.Testing.Processes;

namespace Lantern.Player.Tests.Updates;

/// <summary>
/// The built Player on a data directory of its own, run again and again on the same built-in resources, with the
/// log of each start kept apart from the starts before it.
/// </summary>
internal sealed class UpdatingPlayer : IDisposable
{
    public const string VersionOneTitle = "Title screen: 灯笼 Lantern (版本 1.0.0).";
    public const string VersionTwoTitle = "Title screen: 灯笼 Lantern · 黎明 (版本 2.0.0 · 已更新).";
    public const string VersionOneStarted = "Sample game started (version 1.0.0";
    public const string VersionTwoStarted = "Sample game started (version 2.0.0, channel TapTap).";
    public const string GameStarted = "Sample game started";
    private const string TitleLine = "Title screen: ";

    private readonly PlayerProcess _player = new();
    private readonly string _resources;
    private ChildProcess? _current;
    private int _runStart;

    public UpdatingPlayer(string resources) => _resources = resources;

    public string DataDirectory => _player.DataDirectory;

    public string HotfixDirectory => Path.Combine(DataDirectory, UpdateFolder.HotfixDirectory);

    public string SetAsideDirectory => Path.Combine(DataDirectory, "HotfixSetAside");

    /// <summary>What the Player logged since the last <see cref="Start"/>.</summary>
    public string RunLog
    {
        get
        {
            var text = _player.LogText;
            return text.Length >= _runStart ? text[_runStart..] : text;
        }
    }

    public string WholeLog => _player.LogText;

    /// <summary>This start's log, from the console when the log file holds none of it (a full disk).</summary>
    public string Transcript => RunLog is { Length: > 0 } log ? log : ConsoleLog;

    /// <summary>What this start printed (information on standard output, warnings and errors on standard error): the log when its file cannot be written.</summary>
    public string ConsoleLog => _current?.Output ?? string.Empty;

    public ChildProcess Start()
    {
        _runStart = _player.LogText.Length;
        _current = _player.Start("--headless", "--resources", _resources);
        return _current;
    }

    /// <summary>Waits until this start has logged <paramref name="text"/> (in its log file or on the console); fails when the Player exits first or takes too long.</summary>
    public void WaitFor(string text, ChildProcess process, int seconds = 90)
    {
        ArgumentNullException.ThrowIfNull(process);
        var deadline = Deadline.After(TimeSpan.FromSeconds(seconds));
        while (!RunLog.Contains(text, StringComparison.Ordinal) && !ConsoleLog.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, "The Player exited before logging \"" + text + "\":\n" + Transcript);
            Assert.False(deadline.Passed, "The Player did not log \"" + text + "\" within " + seconds + " s:\n" + Transcript);
            Thread.Sleep(20);
        }
    }

    /// <summary>The title line this start logged, once it has logged one.</summary>
    public string WaitForTitle(ChildProcess process, int seconds = 90)
    {
        WaitFor(TitleLine, process, seconds);
        var log = RunLog.Contains(TitleLine, StringComparison.Ordinal) ? RunLog : ConsoleLog;
        var start = log.IndexOf(TitleLine, StringComparison.Ordinal);
        var end = log.IndexOf('\n', start);
        return (end < 0 ? log[start..] : log[start..end]).TrimEnd('\r');
    }

    /// <summary>Starts the Player, waits for its title screen, stops it (as Ctrl+C would) and returns what this start logged.</summary>
    public string RunToTitle(int seconds = 90)
    {
        using var process = Start();
        WaitForTitle(process, seconds);
        PlayerProcess.Stop(process);
        Assert.True(process.ExitCode == 0, "The Player exited with " + process.ExitCode + " after its title screen:\n" + Transcript);
        return RunLog;
    }

    /// <summary>
    /// Runs the Player up to <paramref name="starts"/> times until a start shows the version 2 title; returns the log
    /// of each start it took.
    /// </summary>
    public IReadOnlyList<string> RunUntilVersionTwo(int starts, string context)
    {
        var logs = new List<string>();
        for (var i = 1; i <= starts; i++)
        {
            logs.Add(RunToTitle());
            if (logs[^1].Contains(VersionTwoTitle, StringComparison.Ordinal))
            {
                return logs;
            }
        }

        Assert.Fail(context + ": " + starts + " start(s) did not reach the version 2 title:\n" + WholeLog);
        return logs;
    }

    /// <summary>How many of the update's packaged files are being written (their ".part" exists).</summary>
    public int HotfixParts(UpdateFolder update) => update.PackagedFiles.Count(path => File.Exists(Path.Combine(HotfixDirectory, path) + ".part"));

    /// <summary>How often this start has logged <paramref name="text"/>.</summary>
    public int CountInRun(string text) => Count(RunLog, text);

    public static int Count(string log, string text)
    {
        var count = 0;
        for (var i = log.IndexOf(text, StringComparison.Ordinal); i >= 0; i = log.IndexOf(text, i + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    /// <summary>Kills the Player at once (SIGKILL), as a player's device does.</summary>
    public static void Kill(ChildProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        process.Kill();
    }

    /// <summary>Empties the data directory: the next start is a fresh install.</summary>
    public void Wipe()
    {
        if (!Directory.Exists(DataDirectory))
        {
            return;
        }

        foreach (var directory in Directory.EnumerateDirectories(DataDirectory))
        {
            Directory.Delete(directory, recursive: true);
        }

        foreach (var file in Directory.EnumerateFiles(DataDirectory))
        {
            File.Delete(file);
        }

        _runStart = 0;
    }

    public void Dispose() => _player.Dispose();
}
