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
