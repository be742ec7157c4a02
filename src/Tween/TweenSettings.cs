using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>The settings of a tween or sequence, each returning it so that they chain.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ease == Ease.Custom && tween._hooks?.EaseFunction is null && tween._hooks?.EaseCurve is null)
        {
            throw new ArgumentException("A custom ease is set with its function or curve.", nameof(ease));
        }

        tween._ease = ease;
        return tween;
    }

    /// <summary>An ease with the overshoot of the back eases (1.70158 unless set).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshoot)
        where T : Tweener
    {
        SetEase(tween, ease)._overshoot = overshoot;
        return tween;
    }

    public static T SetEase<T>(this T tween, EaseFunction ease)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(ease);
        tween.Hooks.EaseFunction = ease;
        tween.Hooks.EaseCurve = null;
        tween._ease = Ease.Custom;
        return tween;
    }

    /// <summary>An engine animation curve as the ease: it is read over 0 to 1.</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        ArgumentNullException.ThrowIfNull(curve);
        tween.Hooks.EaseCurve = curve;
        tween.Hooks.EaseFunction = null;
        tween._ease = Ease.Custom;
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> loops (-1 for ever) of the given kind.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CheckTimingChangeable("loops");
        if (loops == 0 || loops < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are 1 or more, or -1 to loop for ever.");
        }

        tween._loops = loops;
        tween._loopType = loopType;
        return tween;
    }

    /// <summary>A wait of <paramref name="seconds"/> between loops (at each end of a yoyo).</summary>
    public static T SetLoopDelay<T>(this T tween, float seconds)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CheckTimingChangeable("loop delay");
        CheckSeconds(seconds);
        tween._loopDelay = seconds;
        return tween;
    }

    /// <summary>A wait before the tween starts; once it has started, the wait applies from the next restart.</summary>
    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CheckTimingChangeable("delay");
        CheckSeconds(seconds);
        tween._delay = seconds;
        if (!tween._started)
        {
            tween._delayLeft = seconds;
        }

        return tween;
    }

    /// <summary>The duration given is a speed instead: units a second (characters a second for text).</summary>
    public static T SetSpeedBased<T>(this T tween, bool speedBased = true)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.CheckTimingChangeable("speed");
        if (tween._started)
        {
            throw new InvalidOperationException("Speed based must be set before the tween starts.");
        }

        tween._speedBased = speedBased;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.Id = id;
        return tween;
    }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> finds it by; an engine object that is destroyed kills it in the next frame.</summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween._target = target;
        tween._targetObject = target as EngineObject;
        return tween;
    }

    public static T SetTimeScale<T>(this T tween, float timeScale)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.TimeScale = timeScale;
        return tween;
    }

    /// <summary>Runs on unscaled time: the engine's time scale (0 in a pause menu) does not hold it.</summary>
    public static T SetUnscaledTime<T>(this T tween, bool unscaled = true)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween._unscaledTime = unscaled;
        return tween;
    }

    /// <summary>With false, it stays when complete (at its end, paused) for a restart, until killed.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween._autoKill = autoKill;
        return tween;
    }

    /// <summary>Once, when the delay has passed and the start values are read.</summary>
    public static T OnStart<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.OnStart = callback;
        return tween;
    }

    /// <summary>When it starts (after OnStart) and each time it plays again after a pause or a restart.</summary>
    public static T OnPlay<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.OnPlay = callback;
        return tween;
    }

    /// <summary>Each frame it moves, after the new value is set.</summary>
    public static T OnUpdate<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween._onUpdate = callback;
        return tween;
    }

    /// <summary>At the end of each loop, the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.OnStepComplete = callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.OnComplete = callback;
        return tween;
    }

    /// <summary>When it is killed, just before it goes back to its pool.</summary>
    public static T OnKill<T>(this T tween, TweenCallback? callback)
        where T : Tweener
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.Hooks.OnKill = callback;
        return tween;
    }

    private static void CheckSeconds(float seconds)
    {
        if (!(seconds >= 0f) || !float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "Seconds are finite and 0 or more.");
        }
    }
}
