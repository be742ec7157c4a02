using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// A frame's burst of 10,000 gets from one pool and 10,000 returns, beside a plain queue that switches the
/// same objects on and off and moves them in and out of a holder by hand: the gap is the pool's own
/// bookkeeping (idle list, id records, the double-return guard). Both sides pay the engine's own costs alike:
/// re-parenting among 10,000 siblings and the component list that switching an object on or off copies.
/// </summary>
[MicroGroup("pool", "10,000 pool gets and returns per frame: PoolerManager vs a plain queue")]
[MemoryDiagnoser]
public class PoolBenchmarks
{
    private const int Objects = 10_000;
    private const string PoolName = "bullet";

    private readonly SceneObject[] _taken = new SceneObject[Objects];
    private readonly Queue<SceneObject> _plain = new(Objects);
    private SceneObject _holder = null!;
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("pool");
        var template = new SceneObject("template");
        template.SetActive(false);
        PoolerManager.OnLoad((_, _) => template);

        // Fill the pool, then the plain queue with objects of its own.
        for (var i = 0; i < Objects; i++)
        {
            _taken[i] = PoolerManager.Get(PoolName) ?? throw new InvalidOperationException("The pool gave no object.");
        }

        for (var i = 0; i < Objects; i++)
        {
            PoolerManager.Set(_taken[i]);
        }

        _holder = new SceneObject("holder");
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject(PoolName);
            obj.SetActive(false);
            obj.Transform.SetParent(_holder.Transform);
            _plain.Enqueue(obj);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        PoolBurst();
        var distinct = new HashSet<SceneObject>(_taken, ReferenceEqualityComparer.Instance).Count;
        BenchEngine.Stop(_dataDirectory);

        if (distinct != Objects)
        {
            throw new InvalidOperationException("The pool handed out " + distinct + " distinct objects in a burst of " + Objects + ".");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Objects)]
    public void PlainQueue()
    {
        for (var i = 0; i < Objects; i++)
        {
            var obj = _plain.Dequeue();
            obj.SetActive(true);
            obj.Transform.SetParent(null);
            obj.Name = PoolName;
            _taken[i] = obj;
        }

        for (var i = 0; i < Objects; i++)
        {
            var obj = _taken[i];
            obj.SetActive(false);
            obj.Transform.SetParent(_holder.Transform);
            _plain.Enqueue(obj);
        }
    }

    [Benchmark(OperationsPerInvoke = Objects)]
    public void PoolGetAndSet() => PoolBurst();

    private void PoolBurst()
    {
        for (var i = 0; i < Objects; i++)
        {
            _taken[i] = PoolerManager.Get(PoolName)!;
        }

        for (var i = 0; i < Objects; i++)
        {
            PoolerManager.Set(_taken[i]);
        }
    }
}
