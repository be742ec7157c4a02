using System.Numerics;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>
/// Where tweens and sequences are made, and the settings and controls that act on all of them. A new tween
/// plays at once: it takes its first step in the frame's tween pass (after the animators, before LateUpdate).
/// </summary>
public static class Tweens
{
    private static float _timeScale = 1f;

    static Tweens() => ProcessState.RegisterReset(typeof(Tweens), Reset);

    /// <summary>Speed of every tween, on top of each one's own; scaled tweens also follow the engine's time scale.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Tweens alive at once before the pool warns (once) that it grew past it.</summary>
    public static int TweenCapacity => TweenPools.TweenCapacity;

    /// <summary>Sequences alive at once before the pool warns (once) that it grew past it.</summary>
    public static int SequenceCapacity => TweenPools.SequenceCapacity;

    /// <summary>Tweens and sequences playing on their own (those inside sequences are not counted).</summary>
    public static int ActiveCount => TweenRunner.Count;

    /// <summary>Sets the capacities the pools warn at; they still grow past them on demand.</summary>
    public static void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tweens);
        ArgumentOutOfRangeException.ThrowIfNegative(sequences);
        TweenPools.TweenCapacity = tweens;
        TweenPools.SequenceCapacity = sequences;
    }

    public static ValueTween<float> To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        Start(TweenPools.RentFloat(), getter, setter, end, duration);

    public static ValueTween<double> To(TweenGetter<double> getter, TweenSetter<double> setter, double end, float duration) =>
        Start(TweenPools.RentDouble(), getter, setter, end, duration);

    public static ValueTween<int> To(TweenGetter<int> getter, TweenSetter<int> setter, int end, float duration) =>
        Start(TweenPools.RentInt(), getter, setter, end, duration);

    public static ValueTween<Vector2> To(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        Start(TweenPools.RentVector2(), getter, setter, end, duration);

    public static ValueTween<Vector3> To(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        Start(TweenPools.RentVector3(), getter, setter, end, duration);

    public static ValueTween<Rgba32> To(TweenGetter<Rgba32> getter, TweenSetter<Rgba32> setter, Rgba32 end, float duration) =>
        Start(TweenPools.RentColor(), getter, setter, end, duration);

    /// <summary>Types <paramref name="end"/> out character by character over the text the getter gives.</summary>
    public static ValueTween<string> To(TweenGetter<string> getter, TweenSetter<string> setter, string end, float duration)
    {
        ArgumentNullException.ThrowIfNull(end);
        return Start(TweenPools.RentText(), getter, setter, end, duration);
    }

    public static ValueTween<float> By(TweenGetter<float> getter, TweenSetter<float> setter, float change, float duration) =>
        To(getter, setter, change, duration).SetRelative();

    public static ValueTween<double> By(TweenGetter<double> getter, TweenSetter<double> setter, double change, float duration) =>
        To(getter, setter, change, duration).SetRelative();

    public static ValueTween<int> By(TweenGetter<int> getter, TweenSetter<int> setter, int change, float duration) =>
        To(getter, setter, change, duration).SetRelative();

    public static ValueTween<Vector2> By(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 change, float duration) =>
        To(getter, setter, change, duration).SetRelative();

    public static ValueTween<Vector3> By(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 change, float duration) =>
        To(getter, setter, change, duration).SetRelative();

    /// <summary>Types <paramref name="appended"/> out after the text the getter gives.</summary>
    public static ValueTween<string> By(TweenGetter<string> getter, TweenSetter<string> setter, string appended, float duration) =>
        To(getter, setter, appended, duration).SetRelative();

    /// <summary>A new, empty sequence; it plays once built (from the next frame's pass).</summary>
    public static Sequence Sequence()
    {
        var sequence = TweenPools.RentSequence();
        Launch(sequence);
        return sequence;
    }

    /// <summary>Kills the tweens and sequences with this target (a sequence also when a tween inside it has it); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForEach(target, byId: false, complete ? KillCompleting : KillOnly);
    }

    /// <summary>Kills the tweens and sequences with this id (a sequence also when a tween inside it has it); returns how many.</summary>
    public static int KillById(object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(id);
        return TweenRunner.ForEach(id, byId: true, complete ? KillCompleting : KillOnly);
    }

    public static int KillAll(bool complete = false) => TweenRunner.ForEach(null, byId: false, complete ? KillCompleting : KillOnly);

    /// <summary>Completes the tweens and sequences with this target; returns how many.</summary>
    public static int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForEach(target, byId: false, CompleteOnly);
    }

    public static int Pause(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForEach(target, byId: false, PauseOnly);
    }

    public static int Play(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForEach(target, byId: false, PlayOnly);
    }

    /// <summary>True while a tween or sequence with this target is alive (playing or paused).</summary>
    public static bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TweenRunner.ForEach(target, byId: false, Nothing) > 0;
    }

    internal static ValueTween<TValue> Start<TValue>(ValueTween<TValue> tween, TweenGetter<TValue>? getter, TweenSetter<TValue>? setter, TValue end, float duration)
    {
        if (getter is null || setter is null || !IsDuration(duration))
        {
            TweenPools.Return(tween);
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
            CheckDuration(duration);
        }

        tween.Bind(getter, setter, end, duration);
        Launch(tween);
        return tween;
    }

    /// <summary>Starts a shortcut's tween of an engine property of <paramref name="target"/>, which it also takes as its target.</summary>
    internal static NumericTween<TValue, TMath> StartProperty<TValue, TMath>(NumericTween<TValue, TMath> tween, TweenProperty property, EngineObject target, TValue end, float duration)
        where TValue : struct
        where TMath : struct, ITweenMath<TValue>
    {
        if (!IsDuration(duration))
        {
            TweenPools.Return(tween);
            CheckDuration(duration);
        }

        tween.Bind(null, null, end, duration);
        tween._property = property;
        tween._target = target;
        tween._targetObject = target;
        Launch(tween);
        return tween;
    }

    /// <summary>Starts a bound tween or a sequence playing on its own.</summary>
    internal static void Launch(Tweener tween)
    {
        tween.Activate();
        TweenRunner.Add(tween);
    }

    internal static bool IsDuration(float duration) => duration >= 0f && float.IsFinite(duration);

    internal static void CheckDuration(float duration)
    {
        if (!IsDuration(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration is a finite number of seconds, 0 or more.");
        }
    }

    private static readonly Action<Tweener> KillOnly = t => t.Kill();
    private static readonly Action<Tweener> KillCompleting = t => t.Kill(complete: true);
    private static readonly Action<Tweener> CompleteOnly = t => t.Complete();
    private static readonly Action<Tweener> PauseOnly = t => t.Pause();
    private static readonly Action<Tweener> PlayOnly = t => t.Play();
    private static readonly Action<Tweener> Nothing = _ => { };

    private static void Reset() => _timeScale = 1f;
}
