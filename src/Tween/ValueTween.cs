namespace Lantern.Tween;

/// <summary>A tween of one value of type <typeparamref name="T"/>, read through a getter and written through a setter.</summary>
public abstract class ValueTween<T> : Tweener
{
    internal T _start = default!;
    internal T _end = default!;
    internal T _by = default!;
    internal bool _hasFrom;
    internal bool _relative;
    internal TweenGetter<T>? _getter;
    internal TweenSetter<T>? _setter;

    private protected ValueTween()
    {
    }

    /// <summary>The value at the start of the first loop (read when the delay has passed, unless given with <see cref="From(T)"/>).</summary>
    public T StartValue => _start;

    /// <summary>The value at the end of the first loop.</summary>
    public T EndValue => _end;

    /// <summary>Plays from <paramref name="value"/> instead of the current value; the setter gets it at once.</summary>
    public ValueTween<T> From(T value)
    {
        CheckNotStarted(nameof(From));
        _start = value;
        _hasFrom = true;
        Write(value);
        return this;
    }

    /// <summary>Plays from the end value back to the current one; the setter gets the end value at once.</summary>
    public ValueTween<T> From()
    {
        CheckNotStarted(nameof(From));
        var current = Read();
        var end = _relative ? Add(current, _by) : _end;
        _relative = false;
        _end = current;
        return From(end);
    }

    /// <summary>The end value is taken as a change from the start value.</summary>
    public ValueTween<T> SetRelative(bool relative = true)
    {
        CheckNotStarted(nameof(SetRelative));
        if (relative && !_relative)
        {
            _by = _end;
        }
        else if (!relative && _relative)
        {
            _end = _by;
        }

        _relative = relative;
        return this;
    }

    /// <summary>A new end value; once started, the tween goes on towards it from where the first loop started.</summary>
    public ValueTween<T> ChangeEndValue(T end)
    {
        if (_relative && !_started)
        {
            _by = end;
        }
        else
        {
            _end = end;
        }

        return this;
    }

    internal void Bind(TweenGetter<T>? getter, TweenSetter<T>? setter, T end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _duration = duration;
    }

    internal override void ResetForPool()
    {
        base.ResetForPool();
        _start = default!;
        _end = default!;
        _by = default!;
        _hasFrom = false;
        _relative = false;
        _getter = null;
        _setter = null;
    }

    private protected override void Capture()
    {
        if (!_hasFrom)
        {
            _start = Read();
        }

        if (_relative)
        {
            _end = Add(_start, _by);
        }
    }

    /// <summary>The current value, through the getter or the bound property.</summary>
    private protected abstract T Read();

    private protected abstract void Write(T value);

    private protected abstract T Add(T a, T b);

    private void CheckNotStarted(string what)
    {
        if (_started)
        {
            throw new InvalidOperationException(what + " must be set before the tween starts.");
        }
    }
}
