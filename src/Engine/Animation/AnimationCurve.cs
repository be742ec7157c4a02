namespace Lantern.Engine;

/// <summary>
/// A float value over time through keys sorted by time. Before the first key it holds the first value, after
/// the last the last one; between two keys the earlier key's <see cref="TangentMode"/> shapes the segment.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    /// <exception cref="ArgumentException">A key's time is not a finite number of seconds from 0 on, two keys share a time, or a value or tangent is not finite.</exception>
    public AnimationCurve(params IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = Checked(keys);
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public int Length => _keys.Length;

    /// <summary>The time of the last key, or 0 without keys.</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public Keyframe this[int index] => _keys[index];

    /// <summary>A straight line from (<paramref name="timeStart"/>, <paramref name="valueStart"/>) to (<paramref name="timeEnd"/>, <paramref name="valueEnd"/>).</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>One value at all times.</summary>
    public static AnimationCurve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Replaces the keys.</summary>
    /// <exception cref="ArgumentException">As for the constructor.</exception>
    public void SetKeys(params IEnumerable<Keyframe> keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = Checked(keys);
    }

    /// <summary>The curve's value at <paramref name="time"/> seconds.</summary>
    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (!(time > keys[0].Time))
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The last key at or before the time.
        var low = 0;
        var high = keys.Length - 1;
        while (high - low > 1)
        {
            var middle = (low + high) >> 1;
            if (keys[middle].Time <= time)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return Interpolate(keys[low], keys[low + 1], time);
    }

    internal static float Interpolate(in Keyframe from, in Keyframe to, float time)
    {
        switch (from.TangentMode)
        {
            case TangentMode.Step:
                return from.Value;
            case TangentMode.Linear:
                return from.Value + ((to.Value - from.Value) * ((time - from.Time) / (to.Time - from.Time)));
            default:
                var span = to.Time - from.Time;
                var t = (time - from.Time) / span;
                var t2 = t * t;
                var t3 = t2 * t;
                var h00 = (2f * t3) - (3f * t2) + 1f;
                var h10 = t3 - (2f * t2) + t;
                var h01 = (-2f * t3) + (3f * t2);
                var h11 = t3 - t2;
                return (h00 * from.Value) + (h10 * span * from.OutTangent) + (h01 * to.Value) + (h11 * span * to.InTangent);
        }
    }

    private static Keyframe[] Checked(IEnumerable<Keyframe> keys)
    {
        var sorted = keys.ToArray();
        foreach (var key in sorted)
        {
            AnimationChecks.Time(key.Time, "A key's time");
            if (!float.IsFinite(key.Value) || !float.IsFinite(key.InTangent) || !float.IsFinite(key.OutTangent))
            {
                throw new ArgumentException("The key at " + AnimationChecks.Format(key.Time) + " s has a value or tangent that is not a finite number (" +
                    AnimationChecks.Format(key.Value) + ", " + AnimationChecks.Format(key.InTangent) + ", " + AnimationChecks.Format(key.OutTangent) + ").", nameof(keys));
            }

            if (!Enum.IsDefined(key.TangentMode))
            {
                throw new ArgumentException("The key at " + AnimationChecks.Format(key.Time) + " s has the unknown tangent mode " + (int)key.TangentMode + ".", nameof(keys));
            }
        }

        Array.Sort(sorted, static (a, b) => a.Time.CompareTo(b.Time));
        for (var i = 1; i < sorted.Length; i++)
        {
            if (sorted[i].Time == sorted[i - 1].Time)
            {
                throw new ArgumentException("Two keys share the time " + AnimationChecks.Format(sorted[i].Time) + " s; use a Step key for a jump.", nameof(keys));
            }
        }

        return sorted;
    }
}
