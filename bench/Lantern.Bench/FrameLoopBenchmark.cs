/*
 * Times GameEngine.RunFrame with 10,000 script components alive, then a direct loop over the same
 * components, and reports microseconds and allocated bytes per frame for both. RunAsync starts a
 * headless engine on a data directory of its own, creates the components, and hands each loop to
 * Measure. The engine has to be running before the first component is added, and it is shut down
 * before its directory is deleted.
 */
using System.Diagnostics;
using Lantern.Engine;

namespace Lantern.Bench;

/// <summary>
/// The cost of the engine's frame loop with many updating components, beside a plain loop that calls
/// the same update methods from a list.
/// </summary>
internal sealed class FrameLoopBenchmark : IBenchmark
{
    private const int Components = 10_000;
    private const int WarmupFrames = 200;
    private const int MeasuredFrames = 2_000;

    public string Name => "frame-loop";

    public string Description => Components + " components with an update callback: engine frame vs plain loop";

    public Task RunAsync(BenchReport report, CancellationToken cancellationToken)
    {
        var dataDirectory = Path.Combine(Path.GetTempPath(), "lantern-bench-" + Guid.NewGuid().ToString("N"));
        GameEngine.Start(new EngineOptions { DataDirectory = dataDirectory, Headless = true, LogToConsole = false, LogFileName = null });
        try
        {
            var counters = new List<Ticker>(Components);
            for (var i = 0; i < Components; i++)
            {
                counters.Add(new SceneObject("ticker").AddComponent<Ticker>());
            }

            var (engineTime, engineBytes) = Measure(GameEngine.RunFrame);
            var (plainTime, plainBytes) = Measure(() =>
            {
                foreach (var c in counters)
                {
                    c.Tick();
                }
            });

            report.Add(Name, "time per frame", engineTime, plainTime, "µs");
            report.Add(Name, "bytes allocated per frame", engineBytes, plainBytes, "bytes");
        }
        finally
        {
            GameEngine.Shutdown();
            Directory.Delete(dataDirectory, recursive: true);
        }

        return Task.CompletedTask;
    }

    private static (double MicrosecondsPerFrame, double BytesPerFrame) Measure(Action frame)
    {
        // Warm-up frames stay outside both counters, so JIT compilation and first-frame work do
        // not weigh on the averages.
        for (var i = 0; i < WarmupFrames; i++)
        {
            frame();
        }

        // This counter covers the calling thread only; allocations made on other threads during a
        // frame are not in the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < MeasuredFrames; i++)
        {
            frame();
        }

        var elapsed = Stopwatch.GetElapsedTime(start);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 3,000 bytes over 2,000 frames gives 1.5, where integer
        // division would give 1.
        return (elapsed.TotalMicroseconds / MeasuredFrames, (double)bytes / MeasuredFrames);
    }

    private sealed class Ticker : ScriptComponent
    {
        private long _count;

        /// <summary>
        /// Update is protected, so the plain loop reaches the same override through this public
        /// method.
        /// </summary>
        public void Tick() => Update();

        protected override void Update() => _count++;
    }
}
