/*
 * Checks how looping tweens end, pass from one loop to the next, wait between loops and reject bad
 * settings. The timed tests run a host whose frames last 0.25 s, so elapsed time is the step count
 * times 0.25 and linear values can be worked out by hand. A Probe supplies the getter and setter,
 * and its Value is compared with that arithmetic after the steps.
 */
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class LoopTests
{
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void FiniteLoops_EndOnTheValueOfTheirKind(LoopType type, int loops, float end)
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var steps = 0;
        var completes = 0;
        var tween = probe.To(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);

        // Four frames fill one 1 s loop, so this stops exactly at the end of the last loop. Three
        // yoyo legs finish going forward at 10, two finish back at 0, and three incremental loops
        // add 10 each to reach 30.
        host.Step(4 * loops);
        Assert.Equal(end, probe.Value);
        Assert.Equal(loops, steps);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void YoyoAndIncremental_PassThroughTheExpectedValuesInTheSecondLoop()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var yoyo = new Probe();
        var incremental = new Probe(5f);
        yoyo.To(8f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        incremental.To(7f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Incremental);

        // Five frames are 1.25 s, a quarter into loop two: yoyo gives 8 - 2 = 6, and incremental,
        // which gains 2 a loop from 5, gives 7 + 0.5.
        host.Step(5);

        Assert.Equal(6f, yoyo.Value);
        Assert.Equal(7.5f, incremental.Value);
    }

    [Fact]
    public void YoyoLoops_WaitTheirLoopDelayAtEachEnd()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var tween = probe.To(4f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetLoopDelay(0.5f);

        host.Step(4);
        Assert.Equal(4f, probe.Value);
        host.Step(2);
        Assert.Equal(4f, probe.Value);
        Assert.Equal(1, tween.CompletedLoops);
        // The 0.5 s wait has just been used up by two frames, so this frame moves the value back
        // by a quarter of 4. The tween is over after ten frames, 1 + 0.5 + 1 s, so no wait follows
        // the last leg.
        host.Step();
        Assert.Equal(3f, probe.Value);
        host.Step(3);
        Assert.Equal(0f, probe.Value);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void EndlessLoops_KeepGoingAndAFrameLongerThanALoopCrossesSeveral()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var steps = 0;
        var tween = probe.To(1f, 0.1f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);

        // Ten seconds hold 100 loops of 0.1 s, two and a half per frame, and the step callback
        // must run for each loop crossed, not once a frame.
        host.Step(40);

        Assert.True(tween.IsActive);
        Assert.Equal(100, steps);
        Assert.Equal(float.PositiveInfinity, tween.FullDuration);
        tween.Complete();
        Assert.False(tween.IsActive);
        Assert.Equal(1f, probe.Value);
    }

    [Fact]
    public void BadLoopSettings_AreRefused()
    {
        using var host = new EngineTestHost();
        var tween = new Probe().To(1f, 1f);
        // A count of -1 means endless, so 0 and -2 are the nearest values that must throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoops(-2));
        Assert.Throws<ArgumentOutOfRangeException>(() => tween.SetLoopDelay(-1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Probe().To(1f, float.NaN));
        Assert.Throws<ArgumentNullException>(() => Tweens.To(null!, _ => { }, 1f, 1f));
    }
}
