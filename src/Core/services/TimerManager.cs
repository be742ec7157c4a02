using Lantern.Engine;

/// <summary>
/// Hands out pooled <see cref="TimerClock"/> timers and steps the running ones once a frame. The component
/// lives on "RootManager" and is made on the first request; its data is process-wide.
/// </summary>
public sealed class TimerManager : MonoSingleton<TimerManager>
{
    /// <summary>The duration of a timer asked for without one: 2^31 seconds, which in practice never ends.</summary>
    internal const float EndlessDuration = 2147483648f;

    /// <summary>Creation counter; each new timer takes the raised value, so the first one is 2.</summary>
    internal static int id = 1;

    /// <summary>Running timers in the order they were handed out.</summary>
    internal static readonly List<TimerClock> usingTimers = [];

    /// <summary>
    /// Killed timers waiting for reuse, oldest first. A timer is in it at most once and never while it is
    /// handed out: <see cref="TimerClock.cached"/> mirrors membership, a kill of a timer out of use does
    /// nothing, and a timer being killed joins only after its kill callback has run.
    /// </summary>
    internal static readonly Queue<TimerClock> cacheTimers = new();

    internal static readonly Dictionary<string, TimerClock> tagTimerDict = new(StringComparer.Ordinal);

    /// <summary>The component instance has been made.</summary>
    internal static bool inited;

    /// <summary>False holds every timer still.</summary>
    public static bool isPlaying = true;

    private static float _timeScale = 1f;

    // The index the frame pass is at, -1 outside a pass. Removals below it move it down with the timers,
    // so that one pass steps every timer once however callbacks change the list; timers handed out
    // during a pass are appended above it and first advance in the next one.
    private static int _cursor = -1;

    static TimerManager() => ProcessState.RegisterReset(typeof(TimerManager), Reset);

    /// <summary>Global speed factor for every timer; a negative value stops them (0).</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = TimerClock.ClampScale(value, nameof(value));
    }

    /// <summary>A running timer of <paramref name="duration"/> seconds (a negative one is 0).</summary>
    public static TimerClock Get(float duration)
    {
        TimerClock.RequireNumber(duration, nameof(duration));
        EnsureInstance();
        TimerClock timer;
        if (cacheTimers.Count == 0)
        {
            id++;
            timer = new TimerClock(id);
        }
        else
        {
            timer = cacheTimers.Dequeue();
            timer.cached = false;
        }

        timer.Prepare(duration);
        usingTimers.Add(timer);
        return timer;
    }

    /// <summary>A running timer that in practice never ends.</summary>
    public static TimerClock Get() => Get(EndlessDuration);

    /// <summary>A timer that calls <paramref name="onComplete"/> after <paramref name="delay"/> seconds.</summary>
    public static TimerClock Delay(float delay, Action? onComplete, bool isIndependentUpdate = false) =>
        Get(delay).OnComplete(onComplete).SetUpdate(isIndependentUpdate);

    /// <summary>The timer registered under <paramref name="tag"/>; null for an empty or unknown tag.</summary>
    public static TimerClock? GetByTag(string? tag) =>
        !string.IsNullOrEmpty(tag) && tagTimerDict.TryGetValue(tag, out var timer) ? timer : null;

    /// <summary>Registers a running timer under its tag, replacing any timer registered under it.</summary>
    public static TimerClock SetTag(TimerClock timer)
    {
        ArgumentNullException.ThrowIfNull(timer);

        // A timer out of use is someone else's next timer: it is not found by name.
        if (!string.IsNullOrEmpty(timer.tag) && timer.isUsing && !timer.cached)
        {
            tagTimerDict[timer.tag] = timer;
            timer.tagged = true;
        }

        return timer;
    }

    /// <summary>Forgets the timer registered under <paramref name="tag"/>.</summary>
    public static void ClearTag(string? tag)
    {
        if (!string.IsNullOrEmpty(tag))
        {
            tagTimerDict.Remove(tag);
        }
    }

    /// <summary>Kills every running timer, last started first; returns how many were running.</summary>
    public static int KillAll(bool complete = false)
    {
        var count = usingTimers.Count;
        for (var i = count - 1; i >= 0; i--)
        {
            if (i < usingTimers.Count)
            {
                usingTimers[i].Kill(complete);
            }
        }

        // A timer a kill callback started meanwhile is dropped unkilled: its holder still has it.
        usingTimers.Clear();
        return count;
    }

    /// <summary>Takes a running timer out of the running list and the tag map and returns it, reset, to the cache.</summary>
    public static void Remove(TimerClock timer)
    {
        ArgumentNullException.ThrowIfNull(timer);
        timer.Kill();
    }

    /// <summary>Takes a timer out of the running list and, if it registered its tag, out of the tag map.</summary>
    internal static void Detach(TimerClock timer)
    {
        // Whichever timer the entry now names: a later timer with the same tag loses its entry too.
        if (timer.tagged && !string.IsNullOrEmpty(timer.tag))
        {
            tagTimerDict.Remove(timer.tag);
        }

        timer.tagged = false;

        // Searched from the end: the frame pass and KillAll remove from there.
        var index = usingTimers.LastIndexOf(timer);
        if (index >= 0)
        {
            usingTimers.RemoveAt(index);
            if (index < _cursor)
            {
                _cursor--;
            }
        }
    }

    /// <summary>Puts a timer at the end of the cache unless it is there already.</summary>
    internal static void Cache(TimerClock timer)
    {
        if (!timer.cached)
        {
            timer.cached = true;
            cacheTimers.Enqueue(timer);
        }
    }

    /// <summary>The frame pass: steps the running timers from the last to the first.</summary>
    internal static void Step()
    {
        if (!isPlaying || usingTimers.Count == 0)
        {
            return;
        }

        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        _cursor = usingTimers.Count;
        try
        {
            while (true)
            {
                try
                {
                    StepDown(scaled, unscaled);
                    return;
                }
                catch (Exception e)
                {
                    // One failing callback leaves the other timers running: the pass goes on below it.
                    Log.Error("[TimerManager.Update]: " + e);
                }
            }
        }
        finally
        {
            _cursor = -1;
        }
    }

    private static void StepDown(float scaled, float unscaled)
    {
        var timers = usingTimers;
        while (--_cursor >= 0)
        {
            // Callbacks emptied the list beyond this point: the pass ends for this frame.
            if (_cursor >= timers.Count)
            {
                return;
            }

            timers[_cursor].Advance(scaled, unscaled, _timeScale);
        }
    }

    protected override void Update() => Step();

    private static void EnsureInstance()
    {
        if (!inited || !instance)
        {
            _ = Instance;
            inited = true;
        }
    }

    private static void Reset()
    {
        id = 1;
        usingTimers.Clear();
        cacheTimers.Clear();
        tagTimerDict.Clear();
        inited = false;
        isPlaying = true;
        _timeScale = 1f;
        _cursor = -1;
    }
}
