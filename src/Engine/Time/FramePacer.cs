using System.Diagnostics;

namespace Lantern.Engine;

/// <summary>
/// Holds the loop to its frame rate. With a window whose vertical sync works, presenting already waits
/// for the screen and nothing more is done. Whether it works is measured over the first frames: a driver
/// may accept the request and not honour it (a virtual display does), and frames that come much faster
/// than the screen refreshes switch to a timed wait for the target rate. Headless, the timed wait is the
/// only pacing. A target rate of 0 leaves frames unpaced.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames left out of the measurement while the window and the game settle.</summary>
    internal const int WarmUpFrames = 5;

    /// <summary>Frames measured after the warm-up to decide whether vertical sync holds.</summary>
    internal const int MeasuredFrames = 30;

    // Frames at least this much faster than the screen's refresh mean nothing waited for it.
    private const double TooFast = 1.5;

    private const int AssumedRefreshRate = 60;

    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _sleep;
    private readonly double _period;
    private readonly int _refreshRate;
    private int _framesSeen;
    private double _measureStart;
    private double _deadline = double.NaN;

    public FramePacer(int targetFrameRate, bool verticalSync, int refreshRate, Func<double>? now = null, Action<TimeSpan>? sleep = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(targetFrameRate);
        _period = targetFrameRate == 0 ? 0 : 1.0 / targetFrameRate;
        _refreshRate = refreshRate > 0 ? refreshRate : AssumedRefreshRate;
        Mode = verticalSync ? FramePacing.Measuring : FramePacing.Timed;
        _now = now ?? RealNow;
        _sleep = sleep ?? SleepFor;
    }

    public FramePacing Mode { get; private set; }

    /// <summary>Frames a second that vertical sync gave during the measurement; 0 until measured.</summary>
    public double MeasuredFrameRate { get; private set; }

    /// <summary>Called after each frame was presented: waits for the next frame's time when timed.</summary>
    public void EndFrame()
    {
        switch (Mode)
        {
            case FramePacing.Measuring:
                Measure();
                break;
            case FramePacing.Timed:
                WaitForDeadline();
                break;
            default:
                break;
        }
    }

    private void Measure()
    {
        _framesSeen++;
        if (_framesSeen == WarmUpFrames)
        {
            _measureStart = _now();
            return;
        }

        if (_framesSeen < WarmUpFrames + MeasuredFrames)
        {
            return;
        }

        var elapsed = _now() - _measureStart;
        MeasuredFrameRate = elapsed > 0 ? MeasuredFrames / elapsed : double.PositiveInfinity;
        if (MeasuredFrameRate > _refreshRate * TooFast)
        {
            Mode = FramePacing.Timed;
            Log.Info("Vertical sync does not hold here (" + MeasuredFrameRate.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " frames a second on a "
                     + _refreshRate + " Hz screen): frames are paced " + (_period > 0 ? "at " + (int)Math.Round(1 / _period) + " a second" : "no further") + ".");
        }
        else
        {
            Mode = FramePacing.VerticalSync;
        }
    }

    private void WaitForDeadline()
    {
        if (_period == 0)
        {
            return;
        }

        var now = _now();
        if (double.IsNaN(_deadline) || now - _deadline > _period)
        {
            // First frame, or a frame that overran by a whole period: start afresh rather than rush to catch up.
            _deadline = now + _period;
            return;
        }

        if (_deadline > now)
        {
            _sleep(TimeSpan.FromSeconds(_deadline - now));
        }

        _deadline += _period;
    }

    private static readonly long Start = Stopwatch.GetTimestamp();

    private static double RealNow() => Stopwatch.GetElapsedTime(Start).TotalSeconds;

    // Waiting between frames is what pacing is: the main thread has nothing to do until the next frame.
#pragma warning disable RS0030
    private static void SleepFor(TimeSpan time) => Thread.Sleep(time);
#pragma warning restore RS0030
}

/// <summary>How the frame loop is paced.</summary>
internal enum FramePacing
{
    /// <summary>Vertical sync was asked for; the first frames show whether it holds.</summary>
    Measuring,

    /// <summary>Presenting waits for the screen.</summary>
    VerticalSync,

    /// <summary>A timed wait holds the loop to the target rate.</summary>
    Timed,
}
