namespace Lantern.Tween;

/// <summary>
/// Tweens, waits and callbacks laid out on one timeline and played as one. The tweens in it read their start
/// values when the sequence first reaches them; their own delays move them later on the timeline. A sequence
/// runs in linear time (its tweens keep their eases); incremental loops play as restart loops. Build it before
/// it starts (the frame after it was made); killing it, or any tween in it, stops all of it at once.
/// </summary>
public sealed class Sequence : Tweener
{
    private Tweener[] _children = new Tweener[8];
    private int _childCount;
    private TweenCallback[] _callbacks = new TweenCallback[4];
    private float[] _callbackTimes = new float[4];
    private int _callbackCount;
    private float _lastStart;
    private int _renderLoop;
    private float _renderTime = -1f;

    internal Sequence()
    {
    }

    /// <summary>Tweens and sequences directly in this one.</summary>
    public int Count => _childCount;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tweener tween)
    {
        _lastStart = _duration;
        return Add(tween, _duration);
    }

    /// <summary>Adds a tween that starts with the one added last.</summary>
    public Sequence Join(Tweener tween) => Add(tween, _lastStart);

    /// <summary>Adds a tween that starts <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, Tweener tween)
    {
        CheckTime(time);
        _lastStart = time;
        return Add(tween, time);
    }

    /// <summary>A wait at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        CheckBuildable();
        CheckTime(seconds);
        _duration += seconds;
        return this;
    }

    /// <summary>A wait at the start of the timeline: everything already in it moves later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        CheckBuildable();
        CheckTime(seconds);
        for (var i = 0; i < _childCount; i++)
        {
            _children[i]._sequenceStart += seconds;
        }

        for (var i = 0; i < _callbackCount; i++)
        {
            _callbackTimes[i] += seconds;
        }

        _lastStart += seconds;
        _duration += seconds;
        return this;
    }

    /// <summary>A callback at the end of the timeline.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(_duration, callback);

    /// <summary>A callback <paramref name="time"/> seconds into the timeline; it runs each time play passes that point, in either direction.</summary>
    public Sequence InsertCallback(float time, TweenCallback callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckBuildable();
        CheckTime(time);
        if (_callbackCount == _callbacks.Length)
        {
            Array.Resize(ref _callbacks, _callbacks.Length * 2);
            Array.Resize(ref _callbackTimes, _callbackTimes.Length * 2);
        }

        // Kept in time order; callbacks at one time run in the order they were added.
        var at = _callbackCount;
        while (at > 0 && _callbackTimes[at - 1] > time)
        {
            _callbacks[at] = _callbacks[at - 1];
            _callbackTimes[at] = _callbackTimes[at - 1];
            at--;
        }

        _callbacks[at] = callback;
        _callbackTimes[at] = time;
        _callbackCount++;
        _duration = MathF.Max(_duration, time);
        return this;
    }

    internal bool HasDeadTarget()
    {
        for (var i = 0; i < _childCount; i++)
        {
            var child = _children[i];
            if (child._targetObject is { IsAlive: false } || (child is Sequence s && s.HasDeadTarget()))
            {
                return true;
            }
        }

        return false;
    }

    internal bool Contains(object target, bool byId)
    {
        for (var i = 0; i < _childCount; i++)
        {
            var child = _children[i];
            if (Equals(byId ? child._hooks?.Id : child._target, target) || (child is Sequence s && s.Contains(target, byId)))
            {
                return true;
            }
        }

        return false;
    }

    internal override void KillNow()
    {
        base.KillNow();
        for (var i = 0; i < _childCount; i++)
        {
            _children[i].KillNow();
        }
    }

    internal override void ResetForPool()
    {
        for (var i = 0; i < _childCount; i++)
        {
            TweenPools.Return(_children[i]);
            _children[i] = null!;
        }

        Array.Clear(_callbacks, 0, _callbackCount);
        _childCount = 0;
        _callbackCount = 0;
        _lastStart = 0f;
        _renderLoop = 0;
        _renderTime = -1f;
        base.ResetForPool();
    }

    private protected override void Render(int loop, float time)
    {
        var local = _loopType == LoopType.Yoyo && (loop & 1) == 1 ? _duration - time : time;
        if (loop == 0 && time == 0f && _renderTime > 0f)
        {
            // A restart or rewind: back to the start without playing the timeline backwards.
            RewindChildren();
        }
        else if (loop != _renderLoop && _loopType != LoopType.Yoyo)
        {
            // The next restart loop: the tweens go back to their start values, silently.
            RewindChildren();
        }

        _renderLoop = loop;

        var previous = _renderTime;
        _renderTime = local;
        var root = Root;
        var version = root._version;
        if (local >= previous)
        {
            DriveForward(local, root, version);
            FireCallbacksForward(previous, local, root, version);
        }
        else
        {
            DriveBackward(local, root, version);
            FireCallbacksBackward(previous, local, root, version);
        }
    }

    private void RewindChildren()
    {
        for (var i = _childCount - 1; i >= 0; i--)
        {
            _children[i].DriveToStartSilently();
        }

        _renderTime = -1f;
    }

    private void DriveForward(float local, Tweener root, int version)
    {
        for (var i = 0; i < _childCount; i++)
        {
            var child = _children[i];
            if (local < child._sequenceStart)
            {
                break;
            }

            child.DriveTo(MathF.Min(local - child._sequenceStart, child.FullDuration), version, root);
            if (root._version != version)
            {
                return;
            }
        }
    }

    private void DriveBackward(float local, Tweener root, int version)
    {
        for (var i = _childCount - 1; i >= 0; i--)
        {
            var child = _children[i];
            if (!child._started)
            {
                continue;
            }

            child.DriveTo(Math.Clamp(local - child._sequenceStart, 0f, child.FullDuration), version, root);
            if (root._version != version)
            {
                return;
            }
        }
    }

    private void FireCallbacksForward(float from, float to, Tweener root, int version)
    {
        for (var i = 0; i < _callbackCount; i++)
        {
            var time = _callbackTimes[i];
            if (time > to)
            {
                return;
            }

            if (time > from)
            {
                _callbacks[i]();
                if (root._version != version)
                {
                    return;
                }
            }
        }
    }

    private void FireCallbacksBackward(float from, float to, Tweener root, int version)
    {
        for (var i = _callbackCount - 1; i >= 0; i--)
        {
            var time = _callbackTimes[i];
            if (time < to)
            {
                return;
            }

            if (time < from)
            {
                _callbacks[i]();
                if (root._version != version)
                {
                    return;
                }
            }
        }
    }

    private Sequence Add(Tweener tween, float time)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckBuildable();
        CheckTime(time);
        CheckJoinable(tween);
        TweenRunner.Remove(tween);
        tween._parent = this;
        tween._playing = false;
        tween._sequenceStart = time + tween._delay;
        tween._delay = 0f;
        tween._delayLeft = 0f;
        if (_childCount == _children.Length)
        {
            Array.Resize(ref _children, _children.Length * 2);
        }

        // Kept in start order, so that a tween reads its start value after the ones before it have ended.
        var at = _childCount;
        while (at > 0 && _children[at - 1]._sequenceStart > tween._sequenceStart)
        {
            _children[at] = _children[at - 1];
            at--;
        }

        _children[at] = tween;
        _childCount++;
        _duration = MathF.Max(_duration, tween._sequenceStart + tween.FullDuration);
        return this;
    }

    private void CheckBuildable()
    {
        if (!_active)
        {
            throw new InvalidOperationException("This sequence was killed: make a new one with Tweens.Sequence().");
        }

        if (_started)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
        }
    }

    private void CheckJoinable(Tweener tween)
    {
        if (!tween._active)
        {
            throw new ArgumentException("The tween was killed; it cannot join a sequence.", nameof(tween));
        }

        if (tween._parent is not null)
        {
            throw new ArgumentException("The tween is in a sequence already.", nameof(tween));
        }

        if (tween._started)
        {
            throw new ArgumentException("The tween has started playing; only a tween that has not started can join a sequence.", nameof(tween));
        }

        if (tween._loops < 0)
        {
            throw new ArgumentException("A tween with endless loops cannot join a sequence: the sequence would never end.", nameof(tween));
        }

        if (tween._speedBased)
        {
            throw new ArgumentException("A speed-based tween cannot join a sequence: its length is known only when it starts.", nameof(tween));
        }

        for (Tweener? t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, tween))
            {
                throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
            }
        }
    }

    private static void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, "Times in a sequence are finite seconds of 0 or more.");
        }
    }
}
