/*
 * Reads and writes engine properties for tweens that carry a TweenProperty and an untyped target
 * instead of delegates. The value type T picks the branch: Vector3 means a Transform, while Rgba32
 * and float mean a SpriteRenderer's colour and its alpha. Only the Vector3 branch looks at the
 * property. The casts are unchecked, so the caller must pair property, target and T correctly, or
 * memory is read as the wrong type.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>An engine property a shortcut tweens directly, so that a shortcut needs no getter and setter of its own.</summary>
internal enum TweenProperty
{
    /// <summary>
    /// The zero value, so a field never set holds it. It must not reach the Vector3 access, whose
    /// fallback is LocalEulerAngles.
    /// </summary>
    None,
    Position,
    LocalPosition,
    LocalScale,
    LocalEulerAngles,
    SpriteColor,
    SpriteAlpha,
}

internal static class TweenPropertyAccess
{
    public static T Read<T>(TweenProperty property, object target)
    {
        // For a value type the runtime compiles each T on its own and settles these tests then,
        // leaving one branch. Unsafe.As reinterprets the value in place, without boxing.
        if (typeof(T) == typeof(Vector3))
        {
            var v = ReadVector3(property, Unsafe.As<Transform>(target));
            return Unsafe.As<Vector3, T>(ref v);
        }

        if (typeof(T) == typeof(Rgba32))
        {
            var c = Unsafe.As<SpriteRenderer>(target).Color;
            return Unsafe.As<Rgba32, T>(ref c);
        }

        if (typeof(T) == typeof(float))
        {
            // The byte as a fraction: 255 gives 1 and 51 gives 0.2.
            var a = Unsafe.As<SpriteRenderer>(target).Color.A / 255f;
            return Unsafe.As<float, T>(ref a);
        }

        throw new InvalidOperationException("No engine property of type " + typeof(T).Name + " is tweened directly.");
    }

    public static void Write<T>(TweenProperty property, object target, T value)
    {
        if (typeof(T) == typeof(Vector3))
        {
            WriteVector3(property, Unsafe.As<Transform>(target), Unsafe.As<T, Vector3>(ref value));
        }
        else if (typeof(T) == typeof(Rgba32))
        {
            Unsafe.As<SpriteRenderer>(target).Color = Unsafe.As<T, Rgba32>(ref value);
        }
        else if (typeof(T) == typeof(float))
        {
            var sprite = Unsafe.As<SpriteRenderer>(target);
            // The colour is read anew on each write, so red, green and blue set by other code
            // during a fade are kept.
            var c = sprite.Color;
            // Clamped first, because an overshooting ease can leave 0 to 1 and the scaled value
            // would not fit a byte: 1.1 is written as 255.
            var alpha = (byte)MathF.Round(Math.Clamp(Unsafe.As<T, float>(ref value), 0f, 1f) * 255f);
            sprite.Color = new Rgba32(c.R, c.G, c.B, alpha);
        }
    }

    /// <summary>
    /// The last arm serves LocalEulerAngles. A new Vector3 property needs an arm here and a case in
    /// WriteVector3, or it would act on the angles.
    /// </summary>
    public static Vector3 ReadVector3(TweenProperty property, Transform transform) => property switch
    {
        TweenProperty.Position => transform.Position,
        TweenProperty.LocalPosition => transform.LocalPosition,
        TweenProperty.LocalScale => transform.LocalScale,
        _ => transform.LocalEulerAngles,
    };

    public static void WriteVector3(TweenProperty property, Transform transform, Vector3 value)
    {
        switch (property)
        {
            case TweenProperty.Position:
                transform.Position = value;
                break;
            case TweenProperty.LocalPosition:
                transform.LocalPosition = value;
                break;
            case TweenProperty.LocalScale:
                transform.LocalScale = value;
                break;
            default:
                transform.LocalEulerAngles = value;
                break;
        }
    }
}
