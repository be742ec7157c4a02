using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// The timer manager's frame pass over many running timers with update callbacks, beside a plain loop that
/// counts the same number of floats down by the same frame time and calls the same callbacks: the gap is
/// what the pooled timers cost per frame.
/// </summary>
[MicroGroup("frame-timers", "10,000 running timers with an update callback: timer frame pass vs plain loop")]
[MemoryDiagnoser]
public class FrameTimerBenchmarks
{
    private const int Timers = 10_000;

    private readonly float[] _left = new float[Timers];
    private readonly TimerClock[] _timers = new TimerClock[Timers];
    private TimerCallBack _onUpdate = null!;
    private long _updates;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("timers");
        _onUpdate = _ => _updates++;
        for (var i = 0; i < Timers; i++)
        {
            _timers[i] = TimerManager.Get().OnUpdate(_onUpdate);
            _left[i] = _timers[i].duration;
        }

        // One real frame gives the engine a frame time that every pass below then uses.
        GameEngine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var advanced = _timers.Count(t => t.time > 0);
        BenchEngine.Stop(_dataDirectory);

        if (_updates == 0 || advanced != Timers)
        {
            throw new InvalidOperationException("The timers did not run: " + _updates + " update callbacks, " + advanced + " of " + Timers + " timers advanced.");
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var delta = Time.DeltaTime * TimerManager.timeScale;
        for (var i = _left.Length - 1; i >= 0; i--)
        {
            _left[i] -= delta;
            _onUpdate(_timers[i]);
        }
    }

    [Benchmark]
    public void TimerPass() => TimerManager.Step();
}
