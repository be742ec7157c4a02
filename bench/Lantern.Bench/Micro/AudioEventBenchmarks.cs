using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// The audio manager's frame walk over many event sets on playing effects, each with hooks still ahead,
/// beside a plain loop that reads the same sources' state and position and compares them with the same
/// hook times: the gap is what the sets cost per frame.
/// </summary>
[MicroGroup("audio-events", "1,000 event sets with 3 pending hooks on playing effects: event walk vs plain loop")]
[MemoryDiagnoser]
public class AudioEventBenchmarks
{
    private const int Sets = 1_000;
    private static readonly float[] HookTimes = [10f, 20f, 60f];

    private readonly AudioSource[] _sources = new AudioSource[Sets];
    private long _reached;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("audio-events");
        var clip = AudioClip.Create("long", 60 * 1500, 1, 1500);
        AudioManager.OnLoad((_, _) => clip);
        for (var i = 0; i < Sets; i++)
        {
            var source = AudioManager.PlayEffect("long");
            source.GetAudioEvent().AddEvent(HookTimes[0], Reached).AddEvent(HookTimes[1], Reached).OnComplete(Reached);
            _sources[i] = source;
        }

        GameEngine.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var inUse = AudioManager.useAudioEvents.Count;
        var playing = _sources.Count(s => s.IsPlaying);
        BenchEngine.Stop(_dataDirectory);

        if (_reached != 0 || inUse != Sets || playing != Sets)
        {
            throw new InvalidOperationException(
                "The walk did not see the sets it was meant to: " + inUse + " sets in use, " + playing + " playing, " + _reached + " hooks fired.");
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (var i = _sources.Length - 1; i >= 0; i--)
        {
            var source = _sources[i];
            if (!source || !source.IsPlaying)
            {
                continue;
            }

            var position = source.Time;
            for (var h = HookTimes.Length - 1; h >= 0; h--)
            {
                if (HookTimes[h] <= position)
                {
                    Reached();
                }
            }
        }
    }

    [Benchmark]
    public void EventWalk() => AudioManager.StepEvents();

    private void Reached() => _reached++;
}
