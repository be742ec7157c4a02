/*
 * Keeps finished tweens and sequences for reuse, with one stack for each concrete type, and counts
 * those in use. A rent pops a free object or makes a new one and raises the count; Return clears
 * the object, pushes it on the stack of its type and lowers the count. The capacities reserve
 * nothing and only set when the warning is logged. All of this is static state without locks, so
 * rents and returns must not run at the same time on several threads.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>
/// The free tweens and sequences of each kind. A pool grows whenever more are alive than it holds; the first time
/// more tweens (or sequences) are alive than the capacity, a warning says how many, once.
/// </summary>
internal static class TweenPools
{
    /// <summary>
    /// The pool fields are not readonly because Reset replaces them.
    /// </summary>
    private static Pool<NumericTween<float, FloatMath>> _floats = new();
    private static Pool<NumericTween<double, DoubleMath>> _doubles = new();
    private static Pool<NumericTween<int, IntMath>> _ints = new();
    private static Pool<NumericTween<Vector2, Vector2Math>> _vector2s = new();
    private static Pool<NumericTween<Vector3, Vector3Math>> _vector3s = new();
    private static Pool<NumericTween<Rgba32, ColorMath>> _colors = new();
    private static Pool<TextTween> _texts = new();
    private static Pool<VibrationTween> _vibrations = new();
    private static Pool<Sequence> _sequences = new();
    /// <summary>
    /// Tweens rented and not yet returned, those inside a sequence included, so it can be higher
    /// than TweenRunner.Count. Sequences have their own counter.
    /// </summary>
    private static int _liveTweens;
    private static int _liveSequences;
    /// <summary>
    /// Stays set until Reset, so raising the capacity later does not bring a second warning.
    /// </summary>
    private static bool _warnedTweens;
    private static bool _warnedSequences;

    /// <summary>
    /// Runs before the first use of any static member here, so the reset is registered before
    /// anything can be rented.
    /// </summary>
    static TweenPools() => ProcessState.RegisterReset(typeof(TweenPools), Reset);

    /// <summary>
    /// Setting it neither grows nor trims a pool; it only moves the threshold that CountTween
    /// compares with.
    /// </summary>
    public static int TweenCapacity { get; set; } = DefaultTweenCapacity;

    public static int SequenceCapacity { get; set; } = DefaultSequenceCapacity;

    public const int DefaultTweenCapacity = 200;

    public const int DefaultSequenceCapacity = 50;

    /// <summary>
    /// An empty pool returns null, and only then is a tween allocated. Counted sees both cases, so
    /// the live count rises either way.
    /// </summary>
    public static NumericTween<float, FloatMath> RentFloat() => Counted(_floats.Rent() ?? new());

    public static NumericTween<double, DoubleMath> RentDouble() => Counted(_doubles.Rent() ?? new());

    public static NumericTween<int, IntMath> RentInt() => Counted(_ints.Rent() ?? new());

    public static NumericTween<Vector2, Vector2Math> RentVector2() => Counted(_vector2s.Rent() ?? new());

    public static NumericTween<Vector3, Vector3Math> RentVector3() => Counted(_vector3s.Rent() ?? new());

    public static NumericTween<Rgba32, ColorMath> RentColor() => Counted(_colors.Rent() ?? new());

    public static TextTween RentText() => Counted(_texts.Rent() ?? new());

    public static VibrationTween RentVibration() => Counted(_vibrations.Rent() ?? new());

    public static Sequence RentSequence()
    {
        var sequence = _sequences.Rent() ?? new Sequence();
        // The increment is on the left of the && so that it happens on every rent, even after the
        // warning. With the default of 50, the 51st live sequence warns.
        if (++_liveSequences > SequenceCapacity && !_warnedSequences)
        {
            _warnedSequences = true;
            Log.Warning("Sequences alive at once passed the capacity of " + SequenceCapacity + ": " + _liveSequences +
                " are alive. The pool grows to hold them; set Tweens.SetCapacity to what the game needs.");
        }

        return sequence;
    }

    /// <summary>Puts a killed tween back; a sequence gives back its tweens with it.</summary>
    public static void Return(Tweener tween)
    {
        // Cleared before it is pushed, so a free object does not hold on to its old target and
        // callbacks. Call this once per rent: a second call would push the same object twice, and
        // two later rents would share it.
        tween.ResetForPool();
        switch (tween)
        {
            case Sequence s:
                _liveSequences--;
                _sequences.Return(s);
                // Returns instead of breaking, to skip the tween count at the end; the sequence
                // has already lowered its own.
                return;
            // Each case names the exact closed type of its pool. A new kind of tween needs a case
            // here as well as a field, a rent method and a line in Reset; without the case it
            // would be counted out but never reused.
            case NumericTween<float, FloatMath> t:
                _floats.Return(t);
                break;
            case NumericTween<double, DoubleMath> t:
                _doubles.Return(t);
                break;
            case NumericTween<int, IntMath> t:
                _ints.Return(t);
                break;
            case NumericTween<Vector2, Vector2Math> t:
                _vector2s.Return(t);
                break;
            case NumericTween<Vector3, Vector3Math> t:
                _vector3s.Return(t);
                break;
            case NumericTween<Rgba32, ColorMath> t:
                _colors.Return(t);
                break;
            case TextTween t:
                _texts.Return(t);
                break;
            case VibrationTween t:
                _vibrations.Return(t);
                break;
        }

        _liveTweens--;
    }

    private static T Counted<T>(T tween)
        where T : Tweener
    {
        CountTween();
        return tween;
    }

    /// <summary>
    /// Small enough to inline into each rent; building the message is left to WarnTweens, which
    /// runs at most once between resets.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CountTween()
    {
        if (++_liveTweens > TweenCapacity && !_warnedTweens)
        {
            WarnTweens();
        }
    }

    private static void WarnTweens()
    {
        _warnedTweens = true;
        Log.Warning("Tweens alive at once passed the capacity of " + TweenCapacity + ": " + _liveTweens +
            " are alive. The pools grow to hold them; set Tweens.SetCapacity to what the game needs.");
    }

    /// <summary>
    /// Drops the free objects to the garbage collector and puts counts, warning flags and
    /// capacities back to their first values.
    /// </summary>
    private static void Reset()
    {
        _floats = new();
        _doubles = new();
        _ints = new();
        _vector2s = new();
        _vector3s = new();
        _colors = new();
        _texts = new();
        _vibrations = new();
        _sequences = new();
        _liveTweens = 0;
        _liveSequences = 0;
        _warnedTweens = false;
        _warnedSequences = false;
        TweenCapacity = DefaultTweenCapacity;
        SequenceCapacity = DefaultSequenceCapacity;
    }

    /// <summary>
    /// A stack: the slots below _count are free to rent, and the last one returned is the first
    /// handed out.
    /// </summary>
    private sealed class Pool<T>
        where T : Tweener
    {
        private T[] _free = new T[16];
        private int _count;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public T? Rent()
        {
            if (_count == 0)
            {
                return null;
            }

            // The slot keeps its reference until the next return overwrites it: the tween is in use and
            // alive anyway, and leaving it saves a store on every start.
            return _free[--_count];
        }

        public void Return(T item)
        {
            if (_count == _free.Length)
            {
                // Doubles when full, so the 17th free object takes the array from 16 to 32. It
                // does not shrink again.
                Array.Resize(ref _free, _free.Length * 2);
            }

            _free[_count++] = item;
        }
    }
}
