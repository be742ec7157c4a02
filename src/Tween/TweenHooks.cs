namespace Lantern.Tween;

/// <summary>
/// The settings most tweens never use, kept apart so that a tween stays small and the frame pass reads less
/// memory. Made on first use and kept with the tween through the pool, so reuse allocates nothing.
/// </summary>
internal sealed class TweenHooks
{
    public object? Id;
    public EaseFunction? EaseFunction;
    public Engine.AnimationCurve? EaseCurve;
    public TweenCallback? OnStart;
    public TweenCallback? OnPlay;
    public TweenCallback? OnStepComplete;
    public TweenCallback? OnComplete;
    public TweenCallback? OnKill;

    public void Clear()
    {
        Id = null;
        EaseFunction = null;
        EaseCurve = null;
        OnStart = null;
        OnPlay = null;
        OnStepComplete = null;
        OnComplete = null;
        OnKill = null;
    }
}
