/*
 * Tests two kinds of singleton: MonoSingleton, whose instances are components on one shared scene
 * object named RootManager, and TSingleton, whose instance is a plain object made on first use.
 * xUnit builds a new test class for each test, so each one gets its own EngineTestHost and
 * disposes it at the end. The singletons live in static members, so the tests count on starting
 * without an instance from an earlier test.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class SingletonTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Instance_TwoTypes_ShareOneKeptRootManager()
    {
        var first = FirstService.Instance;
        var second = SecondService.Instance;

        Assert.Same(first, FirstService.Instance);
        Assert.Same(first.SceneObject, second.SceneObject);
        Assert.Equal("RootManager", first.SceneObject.Name);
        Assert.Same(first.SceneObject, FirstService.RootManager);
        Assert.True(FirstService.isInit);
        // One component on the root is not a service, so three components less one leaves the two
        // services.
        Assert.Equal(2, first.SceneObject.ComponentCount - 1);

        SceneManager.Register("next", _ => { });
        SceneManager.LoadScene("next");
        _host.Step();

        Assert.True(first.IsAlive);
        Assert.Same(first, FirstService.Instance);
        Assert.Same(first.SceneObject, SceneObject.Find("RootManager"));
    }

    [Fact]
    public void Instance_RootManagerInScene_IsReusedAndItsComponentTaken()
    {
        var root = new SceneObject("RootManager");
        var existing = root.AddComponent<FirstService>();

        Assert.Same(existing, FirstService.Instance);
        // The flag stays false because the component was found on the root; SecondService is
        // absent there, so it is added and its own flag turns true.
        Assert.False(FirstService.isInit);
        var added = SecondService.Instance;
        Assert.Same(root, added.SceneObject);
        Assert.True(SecondService.isInit);
        Assert.Single(root.GetComponents<FirstService>());
    }

    [Fact]
    public void Instance_AfterRootManagerDestroyed_MakesANewOne()
    {
        var first = FirstService.Instance;
        EngineObject.Destroy(first.SceneObject);
        _host.Step();

        var again = FirstService.Instance;

        Assert.NotSame(first, again);
        Assert.True(again.IsAlive);
        Assert.True(again.SceneObject.IsAlive);
    }

    [Fact]
    public void TSingleton_ManyThreadsAtOnce_CreateOneInstance()
    {
        // Made is static and other tests create Counted too, so it is zeroed here. An instance
        // left over from before would keep it at 0 and fail the check for 1.
        Counted.Made = 0;
        // Holds all eight threads until the last arrives, so that they compete for the first read
        // of Instance.
        using var start = new Barrier(8);
        var seen = new Counted[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = TSingleton<Counted>.Instance;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, Counted.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], Counted.Instance);
    }

    [Fact]
    public void TSingleton_ResetWithTheProcess_MakesAFreshInstance()
    {
        var before = Counted.Instance;
        ProcessState.ResetAll();

        // Reads the field, because reading the property would create the instance.
        Assert.Null(Counted.instance);
        Assert.NotSame(before, Counted.Instance);
    }

    private sealed class FirstService : MonoSingleton<FirstService>;

    private sealed class SecondService : MonoSingleton<SecondService>;

    private sealed class Counted : TSingleton<Counted>
    {
        public static int Made;

        /// <summary>
        /// Interlocked keeps the count exact even if several threads construct at once.
        /// </summary>
        public Counted() => Interlocked.Increment(ref Made);
    }
}
