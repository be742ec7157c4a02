/*
 * Guards values before they are stored or used: each check returns silently when the value is fine
 * and throws ArgumentOutOfRangeException when it is not. The messages are built with the Show
 * overloads, which for numbers and vectors use the invariant culture, so the text does not change
 * with the machine's language.
 */
using System.Globalization;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Checks of the values the physics setters take; an error names the value refused.</summary>
internal static class PhysicsCheck
{
    public static string Show(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Show(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Show(Vector3 value) => value.ToString("G", CultureInfo.InvariantCulture);

    public static string Show(Quaternion value) => value.ToString();

    public static void Positive(float value, string name)
    {
        // Written as a negated comparison because NaN fails every comparison: value <= 0 would let
        // NaN through. Infinity passes the first half and needs its own test.
        if (!(value > 0) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must be a finite number above 0, not " + Show(value) + ".");
        }
    }

    public static void NonNegative(float value, string name)
    {
        if (!(value >= 0) || float.IsInfinity(value))
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must be a finite number of at least 0, not " + Show(value) + ".");
        }
    }

    public static void InRange(int value, int min, int max, string name)
    {
        // Both ends are allowed: with 1 to 64, 64 passes and 65 throws.
        if (value < min || value > max)
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must be from " + Show(min) + " to " + Show(max) + ", not " + Show(value) + ".");
        }
    }

    public static void Positive(Vector3 value, string name)
    {
        // One bad component is enough to refuse the vector: (1, 0, 1) throws, as does one with a
        // NaN.
        if (!(value.X > 0 && value.Y > 0 && value.Z > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must have finite components above 0, not " + Show(value) + ".");
        }
    }

    public static void Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must have finite components, not " + Show(value) + ".");
        }
    }

    public static void Finite(Quaternion value, string name)
    {
        // A quaternion shorter than about 1e-6 is refused as it has no usable direction to
        // normalize. Unit length is not demanded, so callers that need it must normalize.
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
        {
            throw new ArgumentOutOfRangeException(name, value, name + " must be a finite rotation, not " + Show(value) + ".");
        }
    }
}
