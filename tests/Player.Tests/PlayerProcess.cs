using System.Diagnostics;

namespace Lantern.Player.Tests;

/// <summary>Runs the built Player as its own process with a data directory of its own.</summary>
internal sealed class PlayerProcess : IDisposable
{
    private readonly List<Process> _started = [];

    public PlayerProcess()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "lantern-player-" + Guid.NewGuid().ToString("N"));
    }

    public string DataDirectory { get; }

    public string LogText => File.Exists(LogPath) ? File.ReadAllText(LogPath) : string.Empty;

    private string LogPath => Path.Combine(DataDirectory, "lantern.log");

    public Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };

        // The tests' servers are on loopback; the machine's own network must not decide whether they are reached.
        info.Environment["LANTERN_NETWORK"] = "lan";
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lantern.Player.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(DataDirectory);

        // Unpaced unless a test asks for a rate, so that the update tests take no longer than their work.
        if (!args.Contains("--fps"))
        {
            info.ArgumentList.Add("--fps");
            info.ArgumentList.Add("0");
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The Player did not start.");
        _started.Add(process);
        return process;
    }

    /// <summary>Runs to the end and returns the exit code with everything printed.</summary>
    public (int ExitCode, string Output) Run(params string[] args)
    {
        using var process = Start(args);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new TimeoutException("The Player did not exit.");
        }

        return (process.ExitCode, stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult());
    }

    /// <summary>Waits until the log holds <paramref name="text"/>; fails when the Player exits first or takes too long.</summary>
    public void WaitForLog(string text, Process process, int seconds = 90)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!LogText.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, "The Player exited before logging \"" + text + "\":\n" + LogText);
            Assert.True(DateTime.UtcNow < deadline, "The Player did not log \"" + text + "\":\n" + LogText);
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
    public static void Stop(Process process)
    {
        using (var kill = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "The Player did not stop after SIGINT.");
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
            try
            {
                if (!process.HasExited)
                {
                    process.Kill();
                    process.WaitForExit();
                }
            }
            catch (InvalidOperationException)
            {
            }
        }

        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
