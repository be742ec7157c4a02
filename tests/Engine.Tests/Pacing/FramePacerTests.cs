namespace Lantern.Engine.Tests.Pacing;

public sealed class FramePacerTests
{
    private double _now;
    private readonly List<double> _sleeps = [];

    [Theory]
    [InlineData(1.0 / 500, 60, "Timed")] // a virtual display: vsync asked for, frames not held
    [InlineData(1.0 / 60, 60, "VerticalSync")]
    [InlineData(1.0 / 20, 60, "VerticalSync")] // slow frames are no sign of broken vsync
    [InlineData(1.0 / 144, 144, "VerticalSync")]
    [InlineData(1.0 / 144, 0, "Timed")] // unknown refresh: taken as 60 Hz
    public void VerticalSync_FirstFramesMeasured_DecideThePacing(double frameTime, int refreshRate, string expected)
    {
        var pacer = Pacer(60, verticalSync: true, refreshRate);

        RunFrames(pacer, FramePacer.WarmUpFrames + FramePacer.MeasuredFrames - 1, frameTime);
        Assert.Equal(FramePacing.Measuring, pacer.Mode);
        RunFrames(pacer, 1, frameTime);

        Assert.Equal(Enum.Parse<FramePacing>(expected), pacer.Mode);
        Assert.Empty(_sleeps);
    }

    [Fact]
    public void Timed_FastFrames_SleepToTheTargetRate()
    {
        var pacer = Pacer(50, verticalSync: false, 60);

        RunFrames(pacer, 101, 0.001);

        // Every frame after the first waits out the rest of its 20 ms; sleeping is what moves the fake clock on.
        Assert.Equal(100, _sleeps.Count);
        Assert.All(_sleeps, sleep => Assert.Equal(0.019, sleep, 6));
        Assert.Equal(2.001, _now, 6);
    }

    [Fact]
    public void Timed_SlowFrameOrUnpaced_DoesNotSleep()
    {
        var slow = Pacer(60, verticalSync: false, 60);
        RunFrames(slow, 10, 0.1);
        Assert.Empty(_sleeps);

        var unpaced = Pacer(0, verticalSync: true, 60);
        RunFrames(unpaced, 100, 0.0001);
        Assert.Equal(FramePacing.Timed, unpaced.Mode);
        Assert.Empty(_sleeps);
    }

    private FramePacer Pacer(int rate, bool verticalSync, int refreshRate) =>
        new(rate, verticalSync, refreshRate, () => _now, time =>
        {
            _sleeps.Add(time.TotalSeconds);
            _now += time.TotalSeconds;
        });

    private void RunFrames(FramePacer pacer, int count, double frameTime)
    {
        for (var i = 0; i < count; i++)
        {
            _now += frameTime;
            pacer.EndFrame();
        }
    }
}
