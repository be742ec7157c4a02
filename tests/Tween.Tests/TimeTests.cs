/*
 * Covers what turns frame time into tween progress: the engine's time scale, the library's global
 * scale, a tween's own scale and speed-based durations. It also checks which values a tween runs
 * between when From or By is used. Frames last 0.25 s and eases are linear, so the expected values
 * are plain products.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Tween.Tests;

public sealed class TimeTests
{
    [Fact]
    public void EngineTimeScaleZero_HoldsScaledTweens_WhileUnscaledOnesRun()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var scaled = new Probe();
        var unscaled = new Probe();
        var scaledSequence = new Probe();
        var unscaledSequence = new Probe();
        scaled.To(1f, 1f).SetEase(Ease.Linear);
        unscaled.To(1f, 1f).SetEase(Ease.Linear).SetUnscaledTime();
        Tweens.Sequence().Append(scaledSequence.To(1f, 1f).SetEase(Ease.Linear));
        // Unscaled time is set on the sequence alone, and the nested tween follows its parent.
        Tweens.Sequence().Append(unscaledSequence.To(1f, 1f).SetEase(Ease.Linear)).SetUnscaledTime();
        Time.TimeScale = 0f;

        host.Step(2);

        Assert.Equal((0f, 0.5f), (scaled.Value, unscaled.Value));
        Assert.Equal((0f, 0.5f), (scaledSequence.Value, unscaledSequence.Value));
    }

    [Fact]
    public void GlobalAndOwnTimeScales_Multiply()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var half = new Probe();
        var quarter = new Probe();
        var held = new Probe();
        half.To(1f, 1f).SetEase(Ease.Linear);
        quarter.To(1f, 1f).SetEase(Ease.Linear).SetTimeScale(0.5f);
        held.To(1f, 1f).SetEase(Ease.Linear).SetTimeScale(0f);
        // Scales multiply over 0.5 s of frames: 0.5 × 0.5 = 0.25, a further 0.5 gives 0.125, and
        // an own scale of 0 holds the tween at its start.
        Tweens.TimeScale = 0.5f;

        host.Step(2);

        Assert.Equal((0.25f, 0.125f, 0f), (half.Value, quarter.Value, held.Value));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.TimeScale = -1f);
    }

    [Fact]
    public void SpeedBased_TurnsTheDurationIntoUnitsASecond()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var probe = new Probe(2f);
        // The 4 is read as units per second: the distance from 2 to 10 is 8, so the duration
        // becomes 2 s and one frame moves the value by 1.
        var tween = probe.To(10f, 4f).SetEase(Ease.Linear).SetSpeedBased();

        host.Step();
        Assert.Equal((2f, 3f), (tween.Duration, probe.Value));
        host.Step(7);
        Assert.Equal(10f, probe.Value);
    }

    [Fact]
    public void FromAndBy_ChooseTheStartAndTheEnd()
    {
        using var host = new EngineTestHost(frameStep: 0.25f);
        var from = new Probe(5f);
        var reversed = new Probe(5f);
        var by = new Probe(5f);
        from.To(9f, 1f).SetEase(Ease.Linear).From(1f);
        reversed.To(9f, 1f).SetEase(Ease.Linear).From();
        Tweens.By(by.Get, by.Set, 2f, 1f).SetEase(Ease.Linear);
        // Both forms of From write the start before a frame has run. From(1f) goes from 1 to 9;
        // From() swaps the ends, jumping to 9 and returning to the 5 it found.
        Assert.Equal((1f, 9f), (from.Value, reversed.Value));

        host.Step(2);
        Assert.Equal((5f, 7f, 6f), (from.Value, reversed.Value, by.Value));
        host.Step(2);
        Assert.Equal((9f, 5f, 7f), (from.Value, reversed.Value, by.Value));
    }
}
