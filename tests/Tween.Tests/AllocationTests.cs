/*
 * Checks that a warmed-up tween system allocates no managed memory while 200 endless tweens keep
 * updating and others are started, killed and completed beside them.
 */
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class AllocationTests
{
    [Fact]
    public void SteadyFramesAndWarmStartsAndKills_AllocateNothing()
    {
        using var host = new EngineTestHost(frameStep: 0.01f);
        var probes = Enumerable.Range(0, 300).Select(_ => new Probe()).ToArray();
        TweenCallback callback = () => { };
        for (var i = 0; i < 200; i++)
        {
            probes[i].To(1f, 0.5f).SetLoops(-1, LoopType.Yoyo).OnUpdate(callback);
        }

        void Churn()
        {
            for (var i = 200; i < 300; i++)
            {
                probes[i].To(2f, 1f).SetId(probes[i]).Kill();
            }

            Tweens.Sequence().Append(probes[299].To(1f, 0.1f)).AppendInterval(0.1f).AppendCallback(callback).Complete();
        }

        // One churn and five frames run before the first reading, so one-time allocations fall
        // outside the measurement. The counter covers the current thread only.
        Churn();
        host.Step(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 50; i++)
        {
            Churn();
            host.Step();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
