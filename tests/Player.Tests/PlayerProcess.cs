using System.Diagnostics;

namespace Lantern.Player.Tests;

/// <summary>Runs the built Player as its own process with a data directory of its own.</summary>
internal sealed class PlayerProcess : IDisposable
{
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
        return Process.Start(info) ?? throw new InvalidOperationException("The Player did not start.");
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

    public void Dispose()
    {
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }
}
