using BenchmarkDotNet.Attributes;
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Bench.Micro;

/// <summary>A float a tween writes through its setter; the plain loops call the same setters.</summary>
internal sealed class TweenSlot
{
    public TweenSlot(float value)
    {
        Value = value;
        Get = () => Value;
        Set = v => Value = v;
    }

    public float Value { get; private set; }

    public TweenGetter<float> Get { get; }

    public TweenSetter<float> Set { get; }
}

/// <summary>
/// 64,000 float tweens playing endless OutQuad loops, advanced by one engine frame, beside a hand-written
/// struct-of-arrays loop that keeps the same times, eases and interpolates the same way and calls the same
/// setters: the gap is what the library's pass costs over the bare work. Allocated is a frame after warm-up.
/// </summary>
[MicroGroup("tween-frame", "64,000 running float tweens: the tween pass in an engine frame vs a struct-of-arrays loop")]
[MemoryDiagnoser]
public class TweenFrameBenchmarks
{
    private const int Count = 64_000;
    private const float Step = 1f / 60f;

    private readonly TweenSlot[] _slots = new TweenSlot[Count];
    private readonly TweenSetter<float>[] _setters = new TweenSetter<float>[Count];
    private readonly float[] _elapsed = new float[Count];
    private readonly float[] _durations = new float[Count];
    private readonly float[] _from = new float[Count];
    private readonly float[] _to = new float[Count];
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("tween-frame");
        Tweens.SetCapacity(Count, 0);
        for (var i = 0; i < Count; i++)
        {
            var slot = new TweenSlot(0f);
            _slots[i] = slot;
            _setters[i] = slot.Set;
            _durations[i] = 1f + (i % 100 * 0.01f);
            _to[i] = 10f;
            Tweens.To(slot.Get, slot.Set, 10f, _durations[i]).SetEase(Ease.OutQuad).SetLoops(-1);
        }

        for (var i = 0; i < 3; i++)
        {
            GameEngine.RunFrame();
        }

        if (Tweens.ActiveCount != Count || _slots[0].Value == 0f && Time.DeltaTime > 0f)
        {
            throw new InvalidOperationException("The tweens did not run.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public void StructOfArraysLoop()
    {
        var elapsed = _elapsed;
        var durations = _durations;
        var from = _from;
        var to = _to;
        var setters = _setters;
        for (var i = 0; i < elapsed.Length; i++)
        {
            var duration = durations[i];
            var e = elapsed[i] + Step;
            if (e >= duration)
            {
                e -= duration;
            }

            elapsed[i] = e;
            var t = e / duration;
            var eased = 1f - ((1f - t) * (1f - t));
            setters[i](from[i] + ((to[i] - from[i]) * eased));
        }
    }

    [Benchmark]
    public void TweenPass() => GameEngine.RunFrame();
}

/// <summary>
/// Starting 64,000 float tweens from cached getters and setters (from warm pools), beside appending the same
/// getter, setter, end value and duration to a preallocated array. The tweens are killed between iterations.
/// </summary>
[MicroGroup("tween-start", "starting 64,000 float tweens from warm pools vs appending the same data to a preallocated array")]
[MemoryDiagnoser]
[InvocationCount(1)]
public class TweenStartBenchmarks
{
    private const int Count = 64_000;

    private readonly TweenSlot[] _slots = new TweenSlot[Count];
    private readonly Entry[] _entries = new Entry[Count];
    private int _entryCount;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("tween-start");
        Tweens.SetCapacity(Count, 0);
        for (var i = 0; i < Count; i++)
        {
            _slots[i] = new TweenSlot(0f);
        }

        // Fill the pools and the runner once, so that the measured starts reuse them.
        StartTweens();
        Tweens.KillAll();
        GameEngine.RunFrame();
    }

    [IterationCleanup]
    public void KillThem()
    {
        Tweens.KillAll();
        Array.Clear(_entries);
        _entryCount = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public void AppendToArray()
    {
        var slots = _slots;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            _entries[_entryCount++] = new Entry(slot.Get, slot.Set, 10f, 1f);
        }
    }

    [Benchmark]
    public void StartTweens()
    {
        var slots = _slots;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            Tweens.To(slot.Get, slot.Set, 10f, 1f);
        }
    }

    private readonly record struct Entry(TweenGetter<float> Getter, TweenSetter<float> Setter, float End, float Duration);
}

/// <summary>
/// The bytes that making and ending tweens allocates once the pools are warm: 100 tweens started and killed,
/// 100 completed, and 20 sequences of three tweens, a wait and a callback built, played through and killed.
/// The plain loop writes the same values to an array. Allocated must read 0 B.
/// </summary>
[MicroGroup("tween-alloc", "bytes allocated by starting, killing, completing and building sequences after warm-up (0 B is the goal)")]
[MemoryDiagnoser]
public class TweenAllocationBenchmarks
{
    private readonly TweenSlot[] _slots = new TweenSlot[100];
    private readonly float[] _values = new float[100];
    private TweenCallback _callback = null!;
    private int _calls;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("tween-alloc");
        for (var i = 0; i < _slots.Length; i++)
        {
            _slots[i] = new TweenSlot(0f);
        }

        _callback = () => _calls++;
        for (var i = 0; i < 3; i++)
        {
            Churn();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        for (var i = 0; i < _values.Length; i++)
        {
            _values[i] = 10f * i;
        }
    }

    [Benchmark]
    public void Churn()
    {
        var slots = _slots;
        for (var i = 0; i < slots.Length; i++)
        {
            Tweens.To(slots[i].Get, slots[i].Set, 10f, 1f).SetEase(Ease.InOutSine).Kill();
        }

        for (var i = 0; i < slots.Length; i++)
        {
            Tweens.To(slots[i].Get, slots[i].Set, 5f, 1f).SetLoops(2, LoopType.Yoyo).Complete();
        }

        for (var i = 0; i < 20; i++)
        {
            var j = i * 3;
            var sequence = Tweens.Sequence()
                .Append(Tweens.To(slots[j].Get, slots[j].Set, 1f, 0.5f))
                .Join(Tweens.To(slots[j + 1].Get, slots[j + 1].Set, 2f, 0.5f))
                .AppendInterval(0.25f)
                .Append(Tweens.To(slots[j + 2].Get, slots[j + 2].Set, 3f, 0.5f))
                .AppendCallback(_callback);
            sequence.Goto(0.6f);
            sequence.Complete();
        }

        GameEngine.RunFrame();
    }
}
