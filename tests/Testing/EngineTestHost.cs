using Lantern.Engine;
using Lantern.Testing.Files;

namespace Lantern.Testing;

/// <summary>
/// A fresh engine for one test: headless, driven by a manual clock that advances a fixed step per
/// frame, with its own data directory that is removed afterwards.
/// </summary>
public sealed class EngineTestHost : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _logs = [];
    private readonly Lock _logGate = new();
    private readonly TempFolder _data = new("test");

    public EngineTestHost(float frameStep = 1f / 60f, string? resourceDirectory = null, bool headless = true)
    {
        ProcessState.ResetAll();
        FrameStep = frameStep;
        DataDirectory = _data.Path;
        GameEngine.Start(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ResourceDirectory = resourceDirectory ?? Path.Combine(DataDirectory, "Resources"),
            Headless = headless,
            Clock = Clock,
            LogToConsole = false,
        });
        Log.MessageLogged += OnLog;
    }

    public ManualClock Clock { get; } = new();

    /// <summary>Makes the calling thread the engine's main thread; the host's own calls do this already.</summary>
    public void Adopt() => GameEngine.AdoptCallingThread();

    /// <summary>Seconds the clock advances before each frame.</summary>
    public float FrameStep { get; set; }

    public string DataDirectory { get; }

    /// <summary>Frames run since the host started.</summary>
    public int Frame => Time.FrameCount;

    public IReadOnlyList<(LogLevel Level, string Text)> Logs
    {
        get
        {
            lock (_logGate)
            {
                return [.. _logs];
            }
        }
    }

    public IEnumerable<string> Errors => Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>Advances the clock one step and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        GameEngine.AdoptCallingThread();
        for (var i = 0; i < frames; i++)
        {
            Clock.Advance(FrameStep);
            GameEngine.RunFrame();
        }
    }

    /// <summary>
    /// Steps frames until the condition holds; fails after <paramref name="maxFrames"/>. For game time only: a wait
    /// on real work (a thread, a file, the network) takes <see cref="RealTimeWaits.StepUntilReal"/>.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        GameEngine.AdoptCallingThread();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        if (!condition())
        {
            throw new TimeoutException("The condition did not hold within " + maxFrames + " frames.");
        }
    }

    /// <summary>Steps frames, with a real pause between them for work off the main thread, until the task ends; fails at a wall-clock deadline.</summary>
    public T Run<T>(Task<T> task, int? maxFrames = null) => this.RunReal(task, maxFrames: maxFrames);

    public void Run(Task task, int? maxFrames = null) => this.RunReal(task, maxFrames: maxFrames);

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        ProcessState.ResetAll();
        _data.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        lock (_logGate)
        {
            _logs.Add((level, text));
        }
    }
}
