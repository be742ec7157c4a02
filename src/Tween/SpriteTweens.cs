using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>Tweens of a sprite's colour; each takes the sprite as its target.</summary>
public static class SpriteTweens
{
    public static ValueTween<Rgba32> ColorTo(this SpriteRenderer sprite, Rgba32 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Tweens.StartProperty(TweenPools.RentColor(), TweenProperty.SpriteColor, sprite, end, duration);
    }

    /// <summary>Fades the alpha to <paramref name="alpha"/>, 0 (clear) to 1 (opaque), keeping the colour.</summary>
    public static ValueTween<float> FadeTo(this SpriteRenderer sprite, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return Tweens.StartProperty(TweenPools.RentFloat(), TweenProperty.SpriteAlpha, sprite, alpha, duration);
    }
}
