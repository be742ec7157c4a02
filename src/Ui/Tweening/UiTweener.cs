using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>A UI tween's callback that gets the tweener.</summary>
public delegate void UiTweenCallback(UiTweener tweener);

/// <summary>
/// A tween of one property of a UI element, over Lantern.Tween. The element is the tween's target, so
/// <c>Tweens.Kill(element)</c> stops it, and disposing the element does too. Settings chain and apply to the
/// running tween; once it is killed (at its end, or by a kill) the handle reads as not <see cref="IsActive"/>
/// and its settings do nothing, so keeping one is safe.
/// </summary>
public sealed class UiTweener
{
    private Tweener? _tween;
    private UiTweenCallback? _onUpdate;
    private UiTweenCallback? _onComplete;
    private TweenCallback? _onUpdatePlain;
    private TweenCallback? _onCompletePlain;

    private UiTweener(UiObject target) => Target = target;

    public UiObject Target { get; }

    public bool IsActive => _tween is { IsActive: true };

    public bool IsPlaying => _tween is { IsPlaying: true };

    /// <summary>Seconds played so far, delay left out.</summary>
    public float Elapsed => _tween?.Elapsed ?? 0;

    public UiTweener SetEase(Ease ease)
    {
        _tween?.SetEase(ease);
        return this;
    }

    public UiTweener SetDelay(float seconds)
    {
        _tween?.SetDelay(seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1 for ever), every other time backwards with <paramref name="yoyo"/>.</summary>
    public UiTweener SetRepeat(int loops, bool yoyo = false)
    {
        _tween?.SetLoops(loops, yoyo ? LoopType.Yoyo : LoopType.Restart);
        return this;
    }

    public UiTweener SetIgnoreTimeScale(bool ignore = true)
    {
        _tween?.SetUnscaledTime(ignore);
        return this;
    }

    public UiTweener OnUpdate(UiTweenCallback? callback)
    {
        _onUpdate = callback;
        return this;
    }

    public UiTweener OnUpdate(TweenCallback? callback)
    {
        _onUpdatePlain = callback;
        return this;
    }

    public UiTweener OnComplete(UiTweenCallback? callback)
    {
        _onComplete = callback;
        return this;
    }

    public UiTweener OnComplete(TweenCallback? callback)
    {
        _onCompletePlain = callback;
        return this;
    }

    public void Pause() => _tween?.Pause();

    public void Resume() => _tween?.Play();

    /// <summary>Stops the tween; with <paramref name="complete"/> the property jumps to its end and the completion callbacks run.</summary>
    public void Kill(bool complete = false) => _tween?.Kill(complete);

    internal static UiTweener Start<T>(UiObject target, ValueTween<T> tween)
    {
        var handle = new UiTweener(target) { _tween = tween };
        tween.SetTarget(target)
            .OnUpdate(handle.Updated)
            .OnComplete(handle.Completed)
            .OnKill(handle.Killed);
        return handle;
    }

    private void Updated()
    {
        _onUpdate?.Invoke(this);
        _onUpdatePlain?.Invoke();
    }

    private void Completed()
    {
        _onComplete?.Invoke(this);
        _onCompletePlain?.Invoke();
    }

    // The tween goes back to its pool when killed; the handle lets go of it so it never drives another's.
    private void Killed() => _tween = null;
}
