using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>A headless engine on a data folder of its own for one benchmark class, and its clean end.</summary>
internal static class BenchEngine
{
    /// <summary>Starts the engine on a new temporary data folder, whose path it returns.</summary>
    public static string Start(string name)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        GameEngine.Start(new EngineOptions { DataDirectory = dataDirectory, Headless = true, LogToConsole = false, LogFileName = null });
        return dataDirectory;
    }

    /// <summary>
    /// Starts the engine in a 1280x720 window, unpaced (no vertical sync, no frame rate target), on a new
    /// temporary data folder, whose path it returns. It needs a display; headless machines run the suite under
    /// xvfb-run.
    /// </summary>
    public static string StartWindow(string name)
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && Environment.GetEnvironmentVariable("DISPLAY") is null or "" && Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is null or "")
        {
            throw new InvalidOperationException("The '" + name + "' benchmarks draw in a window and need a display: run bench/run under xvfb-run.");
        }

        var dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-" + name + "-" + Guid.NewGuid().ToString("N"));
        GameEngine.Start(new EngineOptions { DataDirectory = dataDirectory, Headless = false, VerticalSync = false, TargetFrameRate = 0, LogToConsole = false, LogFileName = null });
        return dataDirectory;
    }

    /// <summary>Shuts the engine down, forgets every process-wide state the benchmark left, and deletes its data folder.</summary>
    public static void Stop(string dataDirectory)
    {
        ProcessState.ResetAll();
        if (Directory.Exists(dataDirectory))
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
    }
}
