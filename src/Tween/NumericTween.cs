/*
 * Renders a tween by blending start and end values through TMath, whose static methods supply the
 * arithmetic for T. Values are read and written through the getter and setter delegates or, where
 * one is null, through the property named by _property on the target.
 */
namespace Lantern.Tween;

/// <summary>A value tween of a type with arithmetic: float, double, int, vectors and colours.</summary>
internal sealed class NumericTween<T, TMath> : ValueTween<T>
    where T : struct
    where TMath : struct, ITweenMath<T>
{
    internal TweenProperty _property;

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _property = TweenProperty.None;
    }

    private protected override void Render(int loop, float time)
    {
        var eased = EasedProgress(loop, time);
        T value;
        // Shifts both ends by whole loops: from 0 to 10, loop 2 runs from 20 to 30.
        if (loop > 0 && _loopType == LoopType.Incremental)
        {
            value = TMath.Lerp(TMath.Offset(_start, _end, loop), TMath.Offset(_start, _end, loop + 1), eased);
        }
        else
        {
            value = TMath.Lerp(_start, _end, eased);
        }

        Write(value);
    }

    /// <summary>
    /// A distance of 10 at speed 4 lasts 2.5 seconds; a speed of zero or less gives 0 instead of
    /// dividing.
    /// </summary>
    private protected override float SpeedBasedDuration(float speed) =>
        speed > 0f ? TMath.Distance(_start, _end) / speed : 0f;

    private protected override T Read() => _getter is not null ? _getter() : TweenPropertyAccess.Read<T>(_property, _target!);

    private protected override void Write(T value)
    {
        if (_setter is not null)
        {
            _setter(value);
        }
        else
        {
            TweenPropertyAccess.Write(_property, _target!, value);
        }
    }

    private protected override T Add(T a, T b) => TMath.Add(a, b);
}
