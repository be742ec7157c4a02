using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Tween;
using Lantern.Ui;

namespace Lantern.Bench.Micro;

/// <summary>
/// One headless engine frame in which 100 looping transitions each move one element and fade it (two keyed
/// properties, three keys each, eased), beside the same frame with the same values set by a plain loop over
/// arrays. The difference is what the timelines cost per frame; neither should allocate.
/// </summary>
[MicroGroup("ui-transition", "one frame of 100 playing transitions vs the same properties set by a plain loop")]
[MemoryDiagnoser]
public class UiTransitionBenchmarks
{
    private const int Count = 100;
    private const float Length = 2;

    private readonly UiObject[] _plain = new UiObject[Count];
    private readonly UiObject[] _animated = new UiObject[Count];
    private readonly UiTransition[] _transitions = new UiTransition[Count];
    private string _dataDirectory = "";
    private float _time;
    private bool _playing;

    [GlobalSetup(Target = nameof(PlainLoop))]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("ui-transition");
        var root = UiRoot.Instance;
        for (var i = 0; i < Count; i++)
        {
            var plainPanel = root.AddChild(new UiComponent { Name = "plain " + i });
            _plain[i] = plainPanel.AddChild(new UiImage { Name = "box" });
            var panel = root.AddChild(new UiComponent { Name = "animated " + i });
            _animated[i] = panel.AddChild(new UiImage { Name = "box" });
            _transitions[i] = UiTransition.Add(panel, "loop")
                .AddKey("box", UiTransitionProperty.X, 0, 0, Ease.OutQuad)
                .AddKey("box", UiTransitionProperty.X, 1, 100, Ease.InQuad)
                .AddKey("box", UiTransitionProperty.X, Length, 0)
                .AddKey("box", UiTransitionProperty.Alpha, 0, 1)
                .AddKey("box", UiTransitionProperty.Alpha, 1, 0.2f)
                .AddKey("box", UiTransitionProperty.Alpha, Length, 1);
        }

        GameEngine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Every transition must still be playing and have moved its element, or the frames measured nothing.
        foreach (var transition in _transitions)
        {
            if (_playing && !transition.IsPlaying)
            {
                throw new InvalidOperationException("A transition stopped: the benchmark measured idle frames.");
            }
        }

        if (Array.TrueForAll(_playing ? _animated : _plain, a => a.X == 0))
        {
            throw new InvalidOperationException("No element moved: the benchmark measured nothing.");
        }

        BenchEngine.Stop(_dataDirectory);
    }

    [GlobalSetup(Target = nameof(Transitions))]
    public void SetupPlaying()
    {
        Setup();
        foreach (var transition in _transitions)
        {
            transition.Play(times: -1);
        }

        _playing = true;
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        _time = (_time + Time.DeltaTime) % Length;
        var t = _time;
        for (var i = 0; i < Count; i++)
        {
            var box = _plain[i];
            if (t < 1)
            {
                box.X = 100 * Easing.Evaluate(Ease.OutQuad, t);
                box.Alpha = 1 - (0.8f * t);
            }
            else
            {
                box.X = 100 - (100 * Easing.Evaluate(Ease.InQuad, t - 1));
                box.Alpha = 0.2f + (0.8f * (t - 1));
            }
        }

        GameEngine.RunFrame();
    }

    [Benchmark]
    public void Transitions() => GameEngine.RunFrame();
}
