/*
 * Starts tweens that drive one property of this element to an absolute end value over a duration.
 * Each method gives Tweens.To a getter and a setter for its property, then UiTweener.Start makes
 * the element the target and hooks up the callbacks. The returned handle takes further settings
 * such as ease or delay.
 */
using System.Numerics;
using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>Tweens of the element's properties; the element is each tween's target.</summary>
public partial class UiObject
{
    public UiTweener TweenMove(Vector2 end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Position, v => Position = v, end, duration));
    }

    /// <summary>
    /// Writes X alone, so a separate tween can drive Y with its own duration and ease.
    /// </summary>
    public UiTweener TweenMoveX(float end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => X, v => X = v, end, duration));
    }

    public UiTweener TweenMoveY(float end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Y, v => Y = v, end, duration));
    }

    public UiTweener TweenScale(Vector2 end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Scale, v => Scale = v, end, duration));
    }

    public UiTweener TweenFade(float end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Alpha, v => Alpha = v, end, duration));
    }

    public UiTweener TweenRotate(float end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Rotation, v => Rotation = v, end, duration));
    }

    public UiTweener TweenResize(Vector2 end, float duration)
    {
        return UiTweener.Start(this, Tweens.To(() => Size, v => Size = v, end, duration));
    }
}
