using Lantern.Testing;
using Lantern.Testing.Files;
using Lantern.Testing.Processes;

namespace Lantern.Player.Tests;

/// <summary>Runs the built Player as its own process with a data directory of its own.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly List<ChildProcess> _started = [];
    private readonly TempFolder _data = new("player");

    public string DataDirectory => _data.Path;

    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : string.Empty;

    private string LogPath => Path.Combine(DataDirectory, "lantern.log");

    public ChildProcess Start(params string[] args)
    {
        // The tests' servers are on loopback; the machine's own network must not decide whether they are reached.
        // Unpaced unless a test asks for a rate, so that the update tests take no longer than their work.
        string[] pacing = args.Contains("--fps") ? [] : ["--fps", "0"];
        var process = ChildProcess.StartDotnet(
            Path.Combine(AppContext.BaseDirectory, "Lantern.Player.dll"),
            [.. args, "--data-dir", DataDirectory, .. pacing],
            new Dictionary<string, string?> { ["LANTERN_NETWORK"] = "lan" });
        _started.Add(process);
        return process;
    }

    /// <summary>Runs to the end and returns the exit code with everything printed.</summary>
    public (int ExitCode, string Output) Run(params string[] args)
    {
        using var process = Start(args);
        process.WaitForExit();
        return (process.ExitCode, process.Output);
    }

    /// <summary>Waits until the log holds <paramref name="text"/>; fails when the Player exits first or takes too long.</summary>
    public void WaitForLog(string text, ChildProcess process, int seconds = 90)
    {
        ArgumentNullException.ThrowIfNull(process);
        var deadline = Deadline.After(TimeSpan.FromSeconds(seconds));
        while (!LogText.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, "The Player exited before logging \"" + text + "\":\n" + LogText + process.Output);
            Assert.False(deadline.Passed, "The Player did not log \"" + text + "\" within " + seconds + " s:\n" + LogText);
            Thread.Sleep(50);
        }
    }

    /// <summary>A copy of the Player's shipped resources inside the data directory, for a test to change.</summary>
    public string CopyShippedResources()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        var copy = Path.Combine(DataDirectory, "shipped-resources");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }

        return copy;
    }

    /// <summary>Stops the Player as Ctrl+C would and waits for it to exit.</summary>
    public static void Stop(ChildProcess process)
    {
        ArgumentNullException.ThrowIfNull(process);
        process.Interrupt();
        process.WaitForExit(TimeSpan.FromSeconds(30));
    }

    /// <summary>Starts the Player, waits for <paramref name="text"/> in its log, stops it and expects a clean exit.</summary>
    public void RunUntilLogged(string text, params string[] args)
    {
        using var process = Start(args);
        WaitForLog(text, process);
        Stop(process);
        Assert.Equal(0, process.ExitCode);
    }

    public void Dispose()
    {
        // A test that failed half-way must not leave a headless Player spinning.
        foreach (var process in _started)
        {
            process.Dispose();
        }

        _data.Dispose();
    }
}
