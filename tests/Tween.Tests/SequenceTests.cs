/*
 * Covers sequences: how tweens, intervals and callbacks are placed on a timeline, and how that
 * timeline plays, loops, restarts and dies. A sequence owns the tweens given to it, so control and
 * killing act on the whole tree rather than on one nested tween. Probes record values and an
 * ordered event log, which are compared after a known number of frames, 0.25 s each in the tests
 * that check timing.
 */
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class SequenceTests
{
    [Fact]
    public void AppendJoinInsertAndIntervals_LayOutTheTimeline()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var a = new Probe();
        var b = new Probe();
        var c = new Probe();
        var d = new Probe();
        var sequence = Tweens.Sequence()
            .Append(a.To(1f, 1f).SetEase(Ease.Linear))          // 0 .. 1
            .Join(b.To(1f, 2f).SetEase(Ease.Linear))            // 0 .. 2
            .AppendInterval(1f)                                 // wait 2 .. 3
            .Append(c.To(1f, 1f).SetEase(Ease.Linear))          // 3 .. 4
            .Insert(0.5f, d.To(1f, 1f).SetEase(Ease.Linear).SetDelay(0.5f)); // delay moves it to 1 .. 2

        // The interval starts at 2, the end of the longer joined tween, not at 1 where the last
        // appended one ends. That puts c at 3 to 4 and makes the total 4.
        Assert.Equal(4f, sequence.Duration);
        host.Step(2);
        Assert.Equal((0.5f, 0.25f, 0f, 0f), (a.Value, b.Value, c.Value, d.Value));
        // Now at 1.5 s: a is done, b is three quarters through its 2 s, d is halfway since its
        // delayed start at 1, and c has not been reached.
        host.Step(4);
        Assert.Equal((1f, 0.75f, 0f, 0.5f), (a.Value, b.Value, c.Value, d.Value));
        host.Step(8);
        Assert.Equal((1f, 1f, 0.5f, 1f), (a.Value, b.Value, c.Value, d.Value));
        host.Step(2);
        Assert.Equal(1f, c.Value);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void ATweenLaterInTheSequence_ReadsItsStartValueWhenReached()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        Tweens.Sequence()
            .Append(probe.To(10f, 0.5f).SetEase(Ease.Linear))
            .Append(probe.To(20f, 0.5f).SetEase(Ease.Linear));

        // At 0.75 s the second tween is halfway. It took 10 as its start when it was reached at
        // 0.5 s, giving 15; a start of 0 read while building would give 10.
        host.Step(3);
        Assert.Equal(15f, probe.Value);
        host.Step();
        Assert.Equal(20f, probe.Value);
    }

    [Fact]
    public void Callbacks_RunAtTheirTimesInOrder_AndYoyoRunsThemBackwards()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        Tweens.Sequence()
            .AppendCallback(probe.Note("start"))
            .Append(probe.To(1f, 1f))
            .InsertCallback(0.5f, probe.Note("half"))
            .AppendCallback(probe.Note("end"))
            .SetLoops(2, LoopType.Yoyo)
            .OnStepComplete(probe.Note("step"))
            .OnComplete(probe.Note("complete"));

        host.Step(3);
        Assert.Equal(["start", "half"], probe.Events);
        // The timeline reaches its end at 1 s, so "end" runs before the loop's "step". The way
        // back passes "half" at 1.5 s and "start" at 2 s; "end" is not repeated at the turn, and
        // the last "step" comes before "complete".
        host.Step(5);
        Assert.Equal(["start", "half", "end", "step", "half", "start", "step", "complete"], probe.Events);
        Assert.Equal(0f, probe.Value);
    }

    [Fact]
    public void KillingANestedTween_StopsTheWholeSequenceAtOnce()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var a = new Probe();
        var b = new Probe();
        var first = a.To(1f, 1f);
        var second = b.To(1f, 1f).OnKill(b.Note("killed"));
        var inner = Tweens.Sequence().Append(second);
        var outer = Tweens.Sequence().Append(first).Join(inner).OnKill(a.Note("killed"));

        host.Step();
        // The kill climbs from the nested tween through inner to outer, then reaches first, which
        // is a sibling branch. The logs show one kill callback for each of the two that were
        // registered.
        second.Kill();

        Assert.False(outer.IsActive);
        Assert.False(inner.IsActive);
        Assert.False(first.IsActive);
        Assert.Equal(["killed"], a.Events);
        Assert.Equal(["killed"], b.Events);
        var (av, bv) = (a.Value, b.Value);
        host.Step(4);
        Assert.Equal((av, bv), (a.Value, b.Value));
    }

    [Fact]
    public void AKeptSequence_StaysAtItsEndAndRestarts()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var completes = 0;
        var sequence = Tweens.Sequence().Append(probe.To(4f, 1f).SetEase(Ease.Linear)).AppendCallback(() => completes++).SetAutoKill(false);

        // Six frames run 0.5 s past the end. Without SetAutoKill(false) the sequence would be
        // killed on completion and could not be restarted below.
        host.Step(6);
        Assert.True(sequence.IsActive);
        Assert.True(sequence.IsComplete);
        Assert.Equal(4f, probe.Value);

        // Restart writes the start value at once, before another frame runs. The callback at the
        // end is armed again too, so completes reaches 2.
        sequence.Restart();
        Assert.Equal(0f, probe.Value);
        host.Step(2);
        Assert.Equal(2f, probe.Value);
        host.Step(2);
        Assert.Equal((4f, 2), (probe.Value, completes));
        sequence.Kill();
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void BuildingMistakes_AreRefusedWithAReason()
    {
        using var host = new EngineTestHost();
        var sequence = Tweens.Sequence();
        var tween = new Probe().To(1f, 1f);
        // From here the sequence owns the tween. It cannot join a second sequence, and its own
        // Pause and SetDelay throw because its timing belongs to the parent.
        sequence.Append(tween);

        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(tween));
        // An endless tween has no finite length, so nothing could be placed after it.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(new Probe().To(1f, 1f).SetLoops(-1)));
        Assert.Throws<ArgumentException>(() => sequence.Append(sequence));
        Assert.Throws<InvalidOperationException>(() => tween.Pause());
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
        // One frame starts the sequence, and from then on its timeline can no longer be extended.
        host.Step();
        Assert.Throws<InvalidOperationException>(() => sequence.AppendInterval(1f));
    }

    [Fact]
    public void RestartLoops_RewindTheTweensSilently_AndRestartingAYoyoDoesNotPlayItBackwards()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var loops = Tweens.Sequence().AppendCallback(probe.Note("start")).Append(probe.To(2f, 0.5f).SetEase(Ease.Linear)).SetLoops(2);

        // At 0.75 s the second 0.5 s loop is halfway, so the value is 1. "start" has run once per
        // loop; the jump back to the beginning adds no event.
        host.Step(3);
        Assert.Equal(["start", "start"], probe.Events);
        Assert.Equal(1f, probe.Value);
        host.Step();
        Assert.False(loops.IsActive);

        var yoyo = new Probe();
        var sequence = Tweens.Sequence().AppendCallback(yoyo.Note("start")).Append(yoyo.To(2f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(yoyo.Note("end")).SetLoops(2, LoopType.Yoyo);
        host.Step(3);
        Assert.Equal((1f, 2), (yoyo.Value, yoyo.Events.Count));
        // The yoyo is halfway through its backward leg. Restart returns to a forward first leg and
        // runs the callback at time zero straight away, which is the third event; "end" is not
        // crossed again.
        sequence.Restart();
        Assert.Equal(["start", "end", "start"], yoyo.Events);
        Assert.Equal(0f, yoyo.Value);
    }
}
