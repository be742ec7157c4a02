/*
 * Starts tweens on a transform through two private helpers. Moves, turns and scales to an end
 * value go through Property, which rents a pooled Vector3 tween and hands it to
 * Tweens.StartProperty. Punches and shakes go through Vibration, which checks its arguments, fills
 * a rented VibrationTween field by field and launches it. Both name the animated value with a
 * TweenProperty instead of passing a getter and setter.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>Tweens of a transform's position, rotation and scale; each takes the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves to a position in the world.</summary>
    public static ValueTween<Vector3> MoveTo(this Transform transform, Vector3 end, float duration) =>
        Property(transform, TweenProperty.Position, end, duration);

    public static ValueTween<Vector3> LocalMoveTo(this Transform transform, Vector3 end, float duration) =>
        Property(transform, TweenProperty.LocalPosition, end, duration);

    /// <summary>Turns to local Euler angles in degrees; the angles are interpolated as given, so 360 is a whole turn.</summary>
    public static ValueTween<Vector3> RotateTo(this Transform transform, Vector3 endEulerAngles, float duration) =>
        Property(transform, TweenProperty.LocalEulerAngles, endEulerAngles, duration);

    public static ValueTween<Vector3> ScaleTo(this Transform transform, Vector3 end, float duration) =>
        Property(transform, TweenProperty.LocalScale, end, duration);

    /// <summary>Swings the local position towards <paramref name="punch"/> and back, <paramref name="vibrato"/> times, fading out.</summary>
    public static Tweener PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(transform, TweenProperty.LocalPosition, punch, duration, vibrato, elasticity, shake: false, seed: 0);

    /// <summary>
    /// The punch is given as local Euler angles, the property RotateTo tweens, so its components
    /// are degrees.
    /// </summary>
    public static Tweener PunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(transform, TweenProperty.LocalEulerAngles, punch, duration, vibrato, elasticity, shake: false, seed: 0);

    /// <summary>
    /// Like the other punches it passes a fixed seed of 0, so Vibration draws no random number for
    /// it.
    /// </summary>
    public static Tweener PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Vibration(transform, TweenProperty.LocalScale, punch, duration, vibrato, elasticity, shake: false, seed: 0);

    /// <summary>Shakes the local position within <paramref name="strength"/>, <paramref name="vibrato"/> moves a second, fading out; a seed repeats a shake.</summary>
    public static Tweener ShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int? seed = null) =>
        Vibration(transform, TweenProperty.LocalPosition, strength, duration, vibrato, 1f, shake: true, seed);

    /// <summary>
    /// Elasticity is not offered for a shake and goes in as 1; a null seed makes Vibration draw
    /// one.
    /// </summary>
    public static Tweener ShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int? seed = null) =>
        Vibration(transform, TweenProperty.LocalEulerAngles, strength, duration, vibrato, 1f, shake: true, seed);

    public static Tweener ShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, int? seed = null) =>
        Vibration(transform, TweenProperty.LocalScale, strength, duration, vibrato, 1f, shake: true, seed);

    private static NumericTween<Vector3, Vector3Math> Property(Transform transform, TweenProperty property, Vector3 end, float duration)
    {
        // Checked before the rent, because renting already raises the live count and a throw after
        // it would lose the tween.
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.StartProperty(TweenPools.RentVector3(), property, transform, end, duration);
    }

    private static VibrationTween Vibration(Transform transform, TweenProperty property, Vector3 strength, float duration, int vibrato, float elasticity, bool shake, int? seed)
    {
        // All three checks stand before the rent, so a bad argument leaves neither the pool nor
        // the live count changed. A vibrato of 0 passes.
        ArgumentNullException.ThrowIfNull(transform);
        Tweens.CheckDuration(duration);
        ArgumentOutOfRangeException.ThrowIfNegative(vibrato);
        var tween = TweenPools.RentVibration();
        tween._duration = duration;
        tween._property = property;
        tween._transform = transform;
        // A kill by target compares _target, while the frame pass watches _targetObject and kills
        // the tween once that object is no longer alive. Both are needed.
        tween._target = transform;
        tween._targetObject = transform;
        tween._strength = strength;
        tween._vibrato = vibrato;
        // Values outside the range are pulled in, not refused: 1.5 becomes 1 and -0.2 becomes 0.
        tween._elasticity = Math.Clamp(elasticity, 0f, 1f);
        tween._shake = shake;
        // The same seed gives the same unsigned number, which is what lets a shake be repeated;
        // without one, each call draws its own.
        tween._seed = (uint)(seed ?? Random.Shared.Next());
        // Launched last, so that the tween is completely filled in before it can play.
        Tweens.Launch(tween);
        return tween;
    }
}
