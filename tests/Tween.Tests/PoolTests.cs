/*
 * Pins down the pooling of tweens and sequences: a killed object is handed out again by the next
 * matching request, with its settings reset. It also covers the capacity warnings and what a
 * killed object does when it is still called through an old reference.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class PoolTests
{
    [Fact]
    public void AKilledTween_GoesBackToItsPoolAndIsReused_AsASequenceIsWithItsTweens()
    {
        using var host = new EngineTestHost();
        var probe = new Probe();
        var first = probe.To(1f, 1f).SetId("a").OnComplete(probe.Note("x"));
        first.Kill();
        var second = probe.To(2f, 1f);

        // Both variables now name one object, so a reference kept past Kill controls whatever
        // tween took the object over. The id must be cleared and the ease back at OutQuad.
        Assert.Same(first, second);
        Assert.True(second.IsActive);
        Assert.Null(second.Id);
        Assert.Equal(Ease.OutQuad, second.Ease);

        var inner = probe.To(3f, 1f);
        var sequence = Tweens.Sequence().Append(inner);
        sequence.Kill();
        Assert.Same(sequence, Tweens.Sequence());
        // Killing the sequence also returned its nested tween to the pool, which is why the next
        // float tween is that same object.
        Assert.Same(inner, probe.To(4f, 1f));
    }

    [Fact]
    public void PassingTheCapacity_WarnsOnceWithTheCountReached()
    {
        using var host = new EngineTestHost();
        // Tweens and sequences are counted apart: the fourth tween passes 3 and the second
        // sequence passes 1. Later ones add no warning, and 6 + 3 objects stay active.
        Tweens.SetCapacity(3, 1);
        for (var i = 0; i < 6; i++)
        {
            new Probe().To(1f, 1f);
        }

        Tweens.Sequence();
        Tweens.Sequence();
        Tweens.Sequence();

        var warnings = host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("capacity of 3: 4 are alive", warnings[0], StringComparison.Ordinal);
        Assert.Contains("capacity of 1: 2 are alive", warnings[1], StringComparison.Ordinal);
        Assert.Equal(9, Tweens.ActiveCount);
    }

    [Fact]
    public void AKilledTween_IgnoresControlsUntilItIsReused()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var tween = probe.To(1f, 1f);
        tween.Kill();

        tween.Play();
        tween.Restart();
        tween.Complete();
        tween.Goto(0.5f);
        host.Step();

        Assert.Equal((0f, 0), (probe.Value, probe.Writes));
        var killed = Tweens.Sequence();
        killed.Kill();
        // Playback controls on a killed object are silently ignored, but building on a killed
        // sequence throws.
        Assert.Throws<InvalidOperationException>(() => killed.AppendInterval(1f));
    }
}
