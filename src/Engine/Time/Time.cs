namespace Lantern.Engine;

/// <summary>Frame time of the engine: scaled and unscaled, read on the main thread.</summary>
public static class Time
{
    private static IClock _clock = new SystemClock();
    private static double _startReal;
    private static double _lastReal;
    private static float _timeScale = 1f;
    private static double _fixedTimeNext;
    private static float _fixedDeltaTime = 0.02f;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds the last frame took, regardless of the time scale.</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, as of this frame.</summary>
    public static double TimeSinceStart { get; private set; }

    /// <summary>Real seconds since the engine started, as of this frame.</summary>
    public static double UnscaledTimeSinceStart { get; private set; }

    /// <summary>Real seconds since the engine started, read from the clock now.</summary>
    public static double RealtimeSinceStartup => _clock.Now - _startReal;

    /// <summary>Number of frames that have begun.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Seconds of scaled time between two fixed steps.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed time step must be a finite number of seconds above 0, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>The largest scaled step one frame may take, so that a stall does not run away.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled time of the fixed step now running.</summary>
    public static double FixedTime { get; private set; }

    /// <summary>How fast game time runs: 1 is real time, 0 stops it.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be a finite number of at least 0.");
            }

            _timeScale = value;
        }
    }

    internal static IClock Clock => _clock;

    static Time() => ProcessState.RegisterReset(typeof(Time), Reset);

    /// <summary>Puts the settings back to their defaults and time on a fresh system clock.</summary>
    internal static void Reset()
    {
        FixedDeltaTime = 0.02f;
        MaximumDeltaTime = 1f / 3f;
        Start(new SystemClock());
    }

    internal static void Start(IClock clock)
    {
        _clock = clock;
        _startReal = _lastReal = clock.Now;
        _timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0;
        TimeSinceStart = UnscaledTimeSinceStart = 0;
        FixedTime = 0;
        _fixedTimeNext = FixedDeltaTime;
        FrameCount = 0;
    }

    internal static void BeginFrame()
    {
        var now = _clock.Now;
        var real = Math.Max(0, now - _lastReal);
        _lastReal = now;
        UnscaledDeltaTime = (float)real;
        UnscaledTimeSinceStart = now - _startReal;
        DeltaTime = (float)Math.Min(real * _timeScale, MaximumDeltaTime);
        TimeSinceStart += DeltaTime;
        FrameCount++;
    }

    /// <summary>Moves to the next fixed step that this frame's time has reached, if any.</summary>
    internal static bool NextFixedStep()
    {
        if (_fixedTimeNext > TimeSinceStart + 1e-9)
        {
            return false;
        }

        FixedTime = _fixedTimeNext;
        _fixedTimeNext += FixedDeltaTime;
        return true;
    }
}
