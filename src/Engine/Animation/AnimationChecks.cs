using System.Globalization;

namespace Lantern.Engine;

/// <summary>The checks every time and length of the animation system goes through, with messages that name the value.</summary>
internal static class AnimationChecks
{
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN, infinite or negative.</exception>
    public static float Time(float value, string what)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, what + " must be a finite number of seconds from 0 on, not " + Format(value) + ".");
        }

        return value;
    }

    public static string Format(float value) => value.ToString("R", CultureInfo.InvariantCulture);
}
