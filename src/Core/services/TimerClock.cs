using Lantern.Engine;

/// <summary>
/// A pooled countdown timer handed out by <see cref="TimerManager"/>. It advances with the engine's frame
/// time and calls back at its start, on update (every frame or at an interval), on completion of each
/// run, at its final end and when it is killed. Every setter returns the timer so that calls chain.
/// A timer that ended or was killed goes back to the manager's cache and is handed out again: drop the
/// reference when the end or kill callback fires.
/// </summary>
public sealed class TimerClock
{
    internal TimerCallBack? mOnStart;
    internal TimerCallBack? mOnComplete;
    internal TimerCallBack? mOnEnd;
    internal TimerCallBack? mOnKill;
    internal Action? mmOnStart;
    internal Action? mmOnComplete;
    internal Action? mmOnEnd;
    internal Action? mmOnKill;

    /// <summary>True while the timer sits in the manager's cache; it is there at most once.</summary>
    internal bool cached;

    /// <summary>True when <see cref="SetTag"/> registered the timer during its current use.</summary>
    internal bool tagged;

    // What one frame step reads and writes, kept together so that a pass over many timers touches as
    // little memory per timer as it can.
    private Run _run = new() { TimeScale = 1f };

    internal TimerClock(int id) => this.id = id;

    /// <summary>While true the timer neither advances nor fires anything.</summary>
    public bool isPause
    {
        get => _run.IsPause;
        set => _run.IsPause = value;
    }

    internal TimerCallBack? mOnUpdate
    {
        get => _run.OnUpdate;
        set => _run.OnUpdate = value;
    }

    internal Action? mmOnUpdate
    {
        get => _run.OnUpdatePlain;
        set => _run.OnUpdatePlain = value;
    }

    /// <summary>Raised each time the timer is handed out, so a step notices a kill and reuse inside a callback.</summary>
    internal int use
    {
        get => _run.Use;
        set => _run.Use = value;
    }

    /// <summary>The name under which the manager finds the timer; kept when the object is reused.</summary>
    public string? tag { get; private set; }

    /// <summary>The number the object was given when it was made.</summary>
    public int id { get; }

    /// <summary>Repeats still to run: 0 none, n &gt; 0 that many, negative endless.</summary>
    public int looptimes { get => _run.Looptimes; private set => _run.Looptimes = value; }

    /// <summary>Length of one run, in seconds.</summary>
    public float duration { get => _run.Duration; private set => _run.Duration = value; }

    /// <summary>Elapsed time of the current run, in seconds.</summary>
    public float time { get => _run.Time; private set => _run.Time = value; }

    /// <summary>Elapsed time not yet consumed by <see cref="GetCheckTime"/>.</summary>
    public float checkTime { get => _run.CheckTime; private set => _run.CheckTime = value; }

    /// <summary>The timer's own speed factor, never below 0.</summary>
    public float timeScale { get => _run.TimeScale; private set => _run.TimeScale = value; }

    /// <summary>Seconds between update callbacks; 0 means every frame.</summary>
    public float intervalUpdate { get => _run.IntervalUpdate; private set => _run.IntervalUpdate = value; }

    /// <summary>Time collected toward the next interval update.</summary>
    public float intervalUpdateTime { get => _run.IntervalUpdateTime; private set => _run.IntervalUpdateTime = value; }

    /// <summary>The timer is handed out and not killed.</summary>
    public bool isUsing { get => _run.IsUsing; internal set => _run.IsUsing = value; }

    /// <summary>The start callback has fired.</summary>
    public bool isStarted { get => _run.IsStarted; private set => _run.IsStarted = value; }

    /// <summary>The timer advances by the unscaled frame time instead of the scaled one.</summary>
    public bool isIndependentUpdate { get => _run.IsIndependentUpdate; private set => _run.IsIndependentUpdate = value; }

    /// <summary>Seconds left in the current run, never below 0.</summary>
    public float leftTime => MathF.Max(duration - time, 0f);

    /// <summary>Seconds left, rounded to the nearest whole second (halves to the even neighbour).</summary>
    public int leftTimeInt => (int)MathF.Round(leftTime, MidpointRounding.ToEven);

    /// <summary>Seconds left, rounded up.</summary>
    public int leftTimeIntUp => (int)MathF.Ceiling(leftTime);

    /// <summary>Seconds left, rounded down.</summary>
    public int leftTimeIntDown => (int)MathF.Floor(leftTime);

    /// <summary>Milliseconds left, truncated.</summary>
    public long leftTimeLong => (long)(leftTime * 1000f);

    /// <summary>Milliseconds left plus one full second, truncated.</summary>
    public long leftTimeLongUp => (long)((leftTime * 1000f) + 1000f);

    /// <summary>The share of the run still left, 0 when the run has no length.</summary>
    public float leftRadio => duration > 0 ? leftTime / duration : 0f;

    /// <summary>Names the timer and registers it with the manager under that name.</summary>
    public TimerClock SetTag(string? tag)
    {
        // The name the timer had before no longer finds it.
        if (tagged && !string.IsNullOrEmpty(this.tag) && TimerManager.tagTimerDict.TryGetValue(this.tag, out var named) && named == this)
        {
            TimerManager.tagTimerDict.Remove(this.tag);
        }

        this.tag = tag;
        TimerManager.SetTag(this);
        return this;
    }

    /// <summary>Gives the running timer a new duration; the elapsed time is kept.</summary>
    public TimerClock Start(float newDuration)
    {
        RequireNumber(newDuration, nameof(newDuration));

        // A timer in the cache stays free: only the manager hands it out again.
        if (!cached)
        {
            isUsing = true;
        }

        duration = MathF.Max(newDuration, 0f);
        return this;
    }

    /// <summary>Lengthens (or shortens) the run; the duration never goes below 0.</summary>
    public TimerClock ChangeDuration(float add)
    {
        RequireFinite(add, nameof(add));
        duration = MathF.Max(duration + add, 0f);
        return this;
    }

    /// <summary>Moves the elapsed time on (or back); it never goes below 0.</summary>
    public TimerClock ChangeTime(float add)
    {
        RequireFinite(add, nameof(add));
        time = MathF.Max(time + add, 0f);
        return this;
    }

    /// <summary>Sets the timer's own speed; a negative scale stops it (0).</summary>
    public TimerClock SetTimeScale(float scale)
    {
        timeScale = ClampScale(scale, nameof(scale));
        return this;
    }

    /// <summary>True: advance by real time, regardless of the engine's time scale.</summary>
    public TimerClock SetUpdate(bool independent)
    {
        isIndependentUpdate = independent;
        return this;
    }

    /// <summary>Repeats to run after the first: 0 none, negative endless.</summary>
    public TimerClock SetLoops(int times)
    {
        looptimes = times;
        return this;
    }

    /// <summary>Fires the update callback once every <paramref name="interval"/> seconds; 0 (or less) every frame.</summary>
    public TimerClock SetIntervalUpdate(float interval)
    {
        RequireNumber(interval, nameof(interval));
        intervalUpdate = MathF.Max(interval, 0f);
        intervalUpdateTime = 0;
        return this;
    }

    public TimerClock OnStart(TimerCallBack? callback)
    {
        mOnStart = callback;
        return this;
    }

    public TimerClock OnStart(Action? callback)
    {
        mmOnStart = callback;
        return this;
    }

    public TimerClock OnUpdate(TimerCallBack? callback)
    {
        mOnUpdate = callback;
        return this;
    }

    public TimerClock OnUpdate(Action? callback)
    {
        mmOnUpdate = callback;
        return this;
    }

    public TimerClock OnComplete(TimerCallBack? callback)
    {
        mOnComplete = callback;
        return this;
    }

    public TimerClock OnComplete(Action? callback)
    {
        mmOnComplete = callback;
        return this;
    }

    public TimerClock OnEnd(TimerCallBack? callback)
    {
        mOnEnd = callback;
        return this;
    }

    public TimerClock OnEnd(Action? callback)
    {
        mmOnEnd = callback;
        return this;
    }

    public TimerClock OnKill(TimerCallBack? callback)
    {
        mOnKill = callback;
        return this;
    }

    public TimerClock OnKill(Action? callback)
    {
        mmOnKill = callback;
        return this;
    }

    /// <summary>
    /// Stops the timer and returns it to the manager's cache; with <paramref name="complete"/> the kill
    /// callback fires. A timer that already ended or was killed is left alone: it is in the cache already.
    /// </summary>
    public TimerClock Kill(bool complete = false)
    {
        if (!isUsing)
        {
            return this;
        }

        TimerManager.Detach(this);

        // Out of use before the callback runs, so that a kill from inside it does nothing, and into the
        // cache only after it, so that a timer the callback asks for is never this one.
        isUsing = false;
        try
        {
            if (complete)
            {
                Fire(mOnKill, mmOnKill);
            }
        }
        finally
        {
            isUsing = false;
            Reset();
            TimerManager.Cache(this);
        }

        return this;
    }

    /// <summary>Clears the run, its settings and its callbacks; the id, the tag and the use are kept.</summary>
    public TimerClock Reset()
    {
        intervalUpdateTime = 0;
        time = 0;
        checkTime = 0;
        looptimes = 0;
        duration = 0;
        intervalUpdate = 0;
        isStarted = false;
        isIndependentUpdate = false;
        isPause = false;
        timeScale = 1f;
        mOnStart = mOnUpdate = mOnComplete = mOnEnd = mOnKill = null;
        mmOnStart = mmOnUpdate = mmOnComplete = mmOnEnd = mmOnKill = null;
        return this;
    }

    /// <summary>True once every <paramref name="t"/> seconds of the timer's own time: each true answer consumes <paramref name="t"/>.</summary>
    public bool GetCheckTime(float t)
    {
        if (t < checkTime)
        {
            checkTime -= t;
            return true;
        }

        return false;
    }

    /// <summary>One frame step, called by the manager's frame pass; true when the timer ended in it.</summary>
    public bool Update(float timeScale) => Advance(Time.DeltaTime, Time.UnscaledDeltaTime, timeScale);

    /// <summary>One frame step with the engine's frame times read once for the whole pass.</summary>
    internal bool Advance(float scaledFrame, float unscaledFrame, float globalScale)
    {
        ref var run = ref _run;
        if (!run.IsUsing || run.IsPause)
        {
            return false;
        }

        var delta = (run.IsIndependentUpdate ? unscaledFrame : scaledFrame) * run.TimeScale * globalScale;
        run.Time += delta;
        run.CheckTime += delta;

        // Most steps of most timers: started, updating every frame, not done yet.
        if (!run.IsStarted || run.IntervalUpdate != 0 || run.Time >= run.Duration)
        {
            return AdvanceRest(delta);
        }

        var current = run.Use;
        if (run.OnUpdate is { } onUpdate)
        {
            onUpdate(this);
        }
        else
        {
            run.OnUpdatePlain?.Invoke();
        }

        return Ended(current) || (_run.Time >= _run.Duration && Finish(current));
    }

    /// <summary>The rest of a step: the start, an interval update, and the end of a run.</summary>
    private bool AdvanceRest(float delta)
    {
        var current = use;
        if (!isStarted)
        {
            isStarted = true;
            if (Fire(mOnStart, mmOnStart, current))
            {
                return true;
            }
        }

        if (intervalUpdate == 0)
        {
            if (Fire(mOnUpdate, mmOnUpdate, current))
            {
                return true;
            }
        }
        else
        {
            intervalUpdateTime += delta;
            if (intervalUpdateTime >= intervalUpdate)
            {
                intervalUpdateTime -= intervalUpdate;
                if (Fire(mOnUpdate, mmOnUpdate, current))
                {
                    return true;
                }
            }
        }

        return time >= duration && Finish(current);
    }

    /// <summary>The end of a run: completion, then either the next run or the end and the kill.</summary>
    private bool Finish(int current)
    {
        if (Fire(mOnComplete, mmOnComplete, current))
        {
            return true;
        }

        if (looptimes != 0)
        {
            if (looptimes > 0)
            {
                looptimes--;
            }

            time = MathF.Max(time - duration, 0f);
            return false;
        }

        if (Fire(mOnEnd, mmOnEnd, current))
        {
            return true;
        }

        Kill(true);
        return true;
    }

    /// <summary>Readies a timer the manager hands out: clean, running, with this duration.</summary>
    internal void Prepare(float newDuration)
    {
        Reset();
        tagged = false;
        isUsing = true;
        use++;
        duration = MathF.Max(newDuration, 0f);
    }

    internal static void RequireNumber(float value, string name)
    {
        if (float.IsNaN(value))
        {
            throw new ArgumentException("The value is not a number (NaN); pass a number of seconds.", name);
        }
    }

    internal static float ClampScale(float scale, string name)
    {
        if (float.IsNaN(scale) || float.IsPositiveInfinity(scale))
        {
            throw new ArgumentException("The time scale must be a finite number; " + scale + " was passed.", name);
        }

        return MathF.Max(scale, 0f);
    }

    private static void RequireFinite(float value, string name)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException("The change must be a finite number of seconds; " + value + " was passed.", name);
        }
    }

    private void Fire(TimerCallBack? callback, Action? plain)
    {
        if (callback is not null)
        {
            callback(this);
        }
        else
        {
            plain?.Invoke();
        }
    }

    /// <summary>Fires a callback of the step; true when it ended this use of the timer (killed, or killed and handed out again).</summary>
    private bool Fire(TimerCallBack? callback, Action? plain, int current)
    {
        Fire(callback, plain);
        return Ended(current);
    }

    /// <summary>True when a callback ended this use of the timer: killed it, or killed it and handed it out again.</summary>
    private bool Ended(int current) => !_run.IsUsing || _run.Use != current;

    private struct Run
    {
        public TimerCallBack? OnUpdate;
        public Action? OnUpdatePlain;
        public float Time;
        public float Duration;
        public float CheckTime;
        public float TimeScale;
        public float IntervalUpdate;
        public float IntervalUpdateTime;
        public int Looptimes;
        public int Use;
        public bool IsUsing;
        public bool IsPause;
        public bool IsStarted;
        public bool IsIndependentUpdate;
    }
}
