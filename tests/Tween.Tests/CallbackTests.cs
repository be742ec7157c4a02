/*
 * Pins down when tween callbacks fire and what playback control does to a tween's value and state.
 * The tests start tweens on probes, which collect values and event names, then step a host whose
 * frame lasts 0.25 s. The expected lists and values follow from counting those frames.
 */
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class CallbackTests
{
    /// <summary>
    /// The tween needs 0.25 s of delay plus two loops of 0.5 s, so 1.25 s or five frames, matching
    /// the five updates. The two frames stepped while paused add none, and resuming adds a second
    /// "play" but no second "start".
    /// </summary>
    [Fact]
    public void Callbacks_RunInOrderWithTheirCounts()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var tween = probe.To(1f, 0.5f).SetDelay(0.25f).SetLoops(2)
            .OnStart(probe.Note("start")).OnPlay(probe.Note("play")).OnUpdate(probe.Note("update"))
            .OnStepComplete(probe.Note("step")).OnComplete(probe.Note("complete")).OnKill(probe.Note("kill"));

        host.Step(3);
        tween.Pause();
        host.Step(2);
        tween.Play();
        host.Step(2);

        Assert.Equal(
            ["start", "play", "update", "update", "step", "update", "play", "update", "update", "step", "complete", "kill"],
            probe.Events);
    }

    [Fact]
    public void KillAndComplete_FromInsideACallback_StopAtOnce()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var killed = new Probe();
        var completed = new Probe();
        ValueTween<float>? a = null;
        ValueTween<float>? b = null;
        a = killed.To(1f, 1f).OnUpdate(() =>
        {
            killed.Events.Add("update");
            a!.Kill();
        }).OnComplete(killed.Note("complete")).OnKill(killed.Note("kill"));
        b = completed.To(5f, 1f).OnUpdate(() =>
        {
            completed.Events.Add("update");
            b!.Complete();
        }).OnComplete(completed.Note("complete")).OnKill(completed.Note("kill"));

        host.Step(3);

        Assert.Equal(["update", "kill"], killed.Events);
        // Calling Complete inside an update brings one more update before "complete" and "kill".
        // The handler calls Complete again on that one, which must add nothing.
        Assert.Equal(["update", "update", "complete", "kill"], completed.Events);
        Assert.Equal(5f, completed.Value);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ASetterThatThrows_IsLoggedAndItsTweenKilled_OthersGoOn()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var good = new Probe();
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("broken setter"), 1f, 1f);
        good.To(1f, 1f).SetEase(Ease.Linear);

        host.Step();

        Assert.False(bad.IsActive);
        Assert.Equal(0.25f, good.Value);
        Assert.Contains(host.Errors, e => e.Contains("broken setter", StringComparison.Ordinal));
    }

    [Fact]
    public void GotoRewindRestartAndCompleteOnDemand_SetTheValues()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe();
        var tween = probe.To(8f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo).SetAutoKill(false);

        // Two yoyo loops of 1 s go from 0 to 8 and back, so 1.5 s is halfway down, at 4.
        tween.Goto(1.5f);
        Assert.Equal((4f, false), (probe.Value, tween.IsPlaying));
        tween.Goto(0.25f, andPlay: true);
        Assert.Equal(2f, probe.Value);
        host.Step();
        Assert.Equal(4f, probe.Value);
        tween.Rewind();
        Assert.Equal((0f, false), (probe.Value, tween.IsPlaying));
        host.Step();
        Assert.Equal(0f, probe.Value);
        tween.Restart();
        host.Step();
        Assert.Equal(2f, probe.Value);
        // The second yoyo loop ends at the start value, so completing gives 0, not 8.
        // SetAutoKill(false) keeps the completed tween active, and a Goto past the 2 s total stays
        // at that end.
        tween.Complete();
        Assert.Equal((0f, true, true), (probe.Value, tween.IsComplete, tween.IsActive));
        tween.Goto(100f);
        Assert.Equal(0f, probe.Value);
    }

    [Fact]
    public void ASetterThatKillsItsTweenAndStartsAnother_LeavesTheNewOneAlone()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var next = new Probe();
        var updates = 0;
        ValueTween<float>? first = null;
        ValueTween<float>? second = null;
        first = Tweens.To(() => 0f, _ =>
        {
            if (second is null)
            {
                first!.Kill();
                second = next.To(1f, 1f).SetEase(Ease.Linear).OnUpdate(() => updates++);
            }
        }, 1f, 1f);

        host.Step();
        // The killed instance is reused, so both variables hold one object and the old reference
        // now controls the new tween. That tween must not advance in the frame that started it: no
        // updates yet, then 0.25 after the next step.
        Assert.Same(first, second);
        Assert.Equal((0, 0f), (updates, next.Value));
        host.Step();
        Assert.Equal((1, 0.25f), (updates, next.Value));
    }
}
