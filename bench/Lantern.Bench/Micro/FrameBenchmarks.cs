using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// One engine frame with many updating components, beside a plain loop that calls the same update
/// methods from a list: the gap is what the frame loop itself costs per frame.
/// </summary>
[MicroGroup("frame", "10,000 components with an update callback: engine frame vs plain loop", FormerNames = ["frame-loop"])]
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Components = 10_000;

    private readonly List<Ticker> _tickers = new(Components);
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("frame");
        for (var i = 0; i < Components; i++)
        {
            _tickers.Add(new SceneObject("ticker").AddComponent<Ticker>());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tickers.Clear();
        BenchEngine.Stop(_dataDirectory);
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        foreach (var ticker in _tickers)
        {
            ticker.Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => GameEngine.RunFrame();

    private sealed class Ticker : ScriptComponent
    {
        private long _count;

        public void Tick() => Update();

        protected override void Update() => _count++;
    }
}
