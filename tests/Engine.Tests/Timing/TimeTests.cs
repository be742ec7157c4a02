/*
 * Checks how the engine clock turns frame time into scaled time, unscaled time and fixed steps.
 * Each test has its own host, whose FrameStep says how much time a frame takes, and steps it by
 * hand, so no real waiting is involved. A small script counts its FixedUpdate calls, and the
 * counts are compared with the values of Time.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Timing;

public sealed class TimeTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// With a fixed step of 0.02 s, 60 frames of 1/60 s make 1 s and so 50 steps. Seven frames of
    /// 0.01 s make 0.07 s, which gives 3 steps and leaves 0.01 s over.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.05f, 10, 25)]
    [InlineData(0.01f, 7, 3)]
    [InlineData(0.1f, 3, 15)]
    public void FixedUpdate_ElapsedTime_RunsOncePerFixedStepReached(float frameStep, int frames, int expected)
    {
        var counter = StartedCounter();
        _host.FrameStep = frameStep;

        _host.Step(frames);

        Assert.Equal(expected, counter.FixedUpdates);
        Assert.Equal(expected * (double)Time.FixedDeltaTime, Time.FixedTime, 6);
    }

    [Fact]
    public void LongFrame_ClampsScaledDeltaToMaximum_UnscaledKeepsRealTime()
    {
        var counter = new SceneObject("fixed").AddComponent<FixedCounter>();
        _host.Step();
        var before = Time.TimeSinceStart;
        var fixedBefore = counter.FixedUpdates;

        // The advance comes on top of the frame's own step, so the next frame sees 5 s plus
        // FrameStep of real time.
        _host.Clock.Advance(5);
        _host.Step();

        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime);
        Assert.Equal(5 + _host.FrameStep, Time.UnscaledDeltaTime, 4);
        Assert.Equal(before + Time.MaximumDeltaTime, Time.TimeSinceStart, 6);

        // The stall does not run five seconds of fixed steps, only those up to 1/60 + 1/3 s.
        Assert.Equal(17, counter.FixedUpdates - fixedBefore);
    }

    [Fact]
    public void TimeScaleZero_StopsScaledTimeAndFixedSteps_UnscaledTimeAdvances()
    {
        var counter = new SceneObject("fixed").AddComponent<FixedCounter>();
        // Ten frames run first, so that the frozen values are compared with a clock that had
        // already moved.
        _host.Step(10);
        var scaled = Time.TimeSinceStart;
        var unscaled = Time.UnscaledTimeSinceStart;
        var fixedUpdates = counter.FixedUpdates;
        var frames = Time.FrameCount;

        Time.TimeScale = 0;
        _host.Step(30);

        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(scaled, Time.TimeSinceStart);
        Assert.Equal(fixedUpdates, counter.FixedUpdates);
        Assert.Equal(_host.FrameStep, Time.UnscaledDeltaTime, 5);
        Assert.Equal(unscaled + (30 * _host.FrameStep), Time.UnscaledTimeSinceStart, 4);
        Assert.Equal(frames + 30, Time.FrameCount);
    }

    [Fact]
    public void TimeScaleHalf_HalvesScaledDeltaOnly()
    {
        Time.TimeScale = 0.5f;

        _host.Step(4);

        Assert.Equal(_host.FrameStep / 2, Time.DeltaTime, 6);
        Assert.Equal(_host.FrameStep, Time.UnscaledDeltaTime, 6);
        // Four frames at half speed add up to two frame steps, counted from the zero at which a
        // new host starts.
        Assert.Equal(4 * _host.FrameStep / 2.0, Time.TimeSinceStart, 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void TimeScale_NegativeOrNotFinite_Throws(float scale) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = scale);

    /// <summary>A counter that has had its Start, in a frame that took no time, so that it sees every fixed step after.</summary>
    private FixedCounter StartedCounter()
    {
        var counter = new SceneObject("fixed").AddComponent<FixedCounter>();
        var step = _host.FrameStep;
        // Start needs a frame to run in, and one of normal length would already add time towards
        // the first fixed step and shift the expected counts.
        _host.FrameStep = 0;
        _host.Step();
        _host.FrameStep = step;
        return counter;
    }

    private sealed class FixedCounter : ScriptComponent
    {
        public int FixedUpdates { get; private set; }

        protected override void FixedUpdate() => FixedUpdates++;
    }
}
