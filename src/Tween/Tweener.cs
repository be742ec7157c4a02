using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Lantern.Tween;

/// <summary>
/// What plays over time: a value tween or a sequence. It starts playing when it is made, waits its delay,
/// plays its loops and, once complete, is killed and goes back to its pool unless auto-kill is off.
/// A reference to it is good until it is killed (<see cref="IsActive"/> turns false); drop it then, because
/// the pool hands the same object to the next tween that is made.
/// </summary>
public abstract class Tweener
{
    // The fields are internal so that the frame pass and the sequences read them without calls.
    internal float _duration;
    internal float _delay;
    internal float _loopDelay;
    internal float _timeScale = 1f;
    internal float _overshoot = Easing.DefaultOvershoot;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease = Ease.OutQuad;
    internal bool _unscaledTime;
    internal bool _autoKill = true;
    internal bool _speedBased;
    internal object? _target;
    internal EngineObject? _targetObject;
    internal TweenCallback? _onUpdate;
    internal TweenHooks? _hooks;

    internal bool _active;
    internal bool _playing;
    internal bool _started;
    internal bool _complete;
    internal float _delayLeft;
    internal int _loopIndex;
    internal float _loopTime;

    // Changes on every jump of the timeline and on kill: a callback that returns into a pass that no longer holds finds out here.
    internal int _version;
    internal Sequence? _parent;
    internal int _runnerSlot = -1;
    internal float _sequenceStart;
    internal float _sequencePosition = -1f;

    private protected Tweener()
    {
    }

    public object? Id => _hooks?.Id;

    public object? Target => _target;

    /// <summary>Seconds of one loop (units a second when speed based, until it starts).</summary>
    public float Duration => _duration;

    public float Delay => _delay;

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int Loops => _loops;

    public LoopType LoopType => _loopType;

    public Ease Ease => _ease;

    /// <summary>False once killed: the object may already belong to another tween.</summary>
    public bool IsActive => _active;

    public bool IsPlaying => _active && _playing;

    public bool IsComplete => _active && _complete;

    /// <summary>True once the delay has passed and the start values were read.</summary>
    public bool HasStarted => _started;

    /// <summary>Loops played to their end.</summary>
    public int CompletedLoops => _complete ? _loopIndex + 1 : _loopIndex;

    /// <summary>Seconds of all loops and the waits between them, without the delay; infinity for endless loops.</summary>
    public float FullDuration => _loops < 0 ? float.PositiveInfinity : (_loops * _duration) + ((_loops - 1) * _loopDelay);

    /// <summary>Seconds played since the delay, over all loops.</summary>
    public float Elapsed => _complete ? FullDuration : (_loopIndex * (_duration + _loopDelay)) + _loopTime;

    /// <summary>This tween's own speed, on top of the global <see cref="Tweens.TimeScale"/>; 0 holds it.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeScale = value;
        }
    }

    /// <summary>True when it runs on unscaled time: the engine's time scale does not slow it.</summary>
    public bool UsesUnscaledTime => _unscaledTime;

    public bool IsNested => _parent is not null;

    internal TweenHooks Hooks => _hooks ??= new TweenHooks();

    /// <summary>The outermost sequence this one is nested in, or this.</summary>
    internal Tweener Root
    {
        get
        {
            Tweener t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    /// <summary>Plays on from a pause; calls OnPlay.</summary>
    public void Play()
    {
        CheckControllable(nameof(Play));
        if (!_active || _playing || _complete)
        {
            return;
        }

        _playing = true;
        if (_started)
        {
            Invoke(_hooks?.OnPlay);
        }
    }

    public void Pause()
    {
        CheckControllable(nameof(Pause));
        _playing = false;
    }

    public void TogglePause()
    {
        if (_playing)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Back to the start values and playing again, with the delay unless told otherwise.</summary>
    public void Restart(bool includeDelay = true)
    {
        CheckControllable(nameof(Restart));
        if (!_active)
        {
            return;
        }

        RewindTimeline(includeDelay);
        _playing = true;
        if (_started)
        {
            Invoke(_hooks?.OnPlay);
        }
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        CheckControllable(nameof(Rewind));
        if (!_active)
        {
            return;
        }

        RewindTimeline(includeDelay);
        _playing = false;
    }

    /// <summary>Jumps to the end values and completes (an endless tween ends at the end of its current loop); killed after unless auto-kill is off.</summary>
    public void Complete()
    {
        CheckControllable(nameof(Complete));
        if (!_active || _complete)
        {
            return;
        }

        var version = ++_version;
        if (!_started && !StartNow(version))
        {
            return;
        }

        _delayLeft = 0f;
        if (_loops > 0)
        {
            _loopIndex = _loops - 1;
        }

        _loopTime = _duration;

        // Complete again from one of the callbacks below finds it complete already.
        _complete = true;
        Render(_loopIndex, _duration);
        if (Invoke(_onUpdate, version) && Invoke(_hooks?.OnStepComplete, version))
        {
            Finish(version);
        }
    }

    /// <summary>
    /// Stops it for good and gives it back to its pool, after OnKill; with <paramref name="complete"/> it jumps to the end
    /// first. A tween nested in a sequence kills the whole outermost sequence.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (_parent is not null)
        {
            Root.Kill(complete);
            return;
        }

        if (!_active)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!_active)
            {
                return;
            }
        }

        KillNow();
        TweenPools.Return(this);
    }

    /// <summary>Moves to <paramref name="time"/> seconds after the delay (over all loops); completes when that is the end.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        CheckControllable(nameof(Goto));
        if (!_active)
        {
            return;
        }

        var version = ++_version;
        if (!_started && !StartNow(version))
        {
            return;
        }

        _delayLeft = 0f;
        var full = FullDuration;
        time = Math.Clamp(time, 0f, full);
        var cycle = _duration + _loopDelay;
        int loop;
        float local;
        if (time >= full)
        {
            loop = _loops - 1;
            local = _duration;
        }
        else if (cycle <= 0f)
        {
            loop = 0;
            local = 0f;
        }
        else
        {
            loop = (int)(time / cycle);
            local = time - (loop * cycle);
        }

        _loopIndex = loop;
        _loopTime = local;
        _complete = false;
        Render(loop, MathF.Min(local, _duration));
        if (!Invoke(_onUpdate, version))
        {
            return;
        }

        if (time >= full)
        {
            Finish(version);
            return;
        }

        var wasPlaying = _playing;
        _playing = andPlay;
        if (andPlay && !wasPlaying)
        {
            Invoke(_hooks?.OnPlay);
        }
    }

    /// <summary>Reads the start values (a sequence has none of its own). Called once, when the delay has passed.</summary>
    private protected virtual void Capture()
    {
    }

    /// <summary>Shows the state at <paramref name="time"/> seconds into loop <paramref name="loop"/>.</summary>
    private protected abstract void Render(int loop, float time);

    /// <summary>Puts the settings and state back to those of a new tween, for the pool.</summary>
    internal virtual void ResetForPool()
    {
        _duration = 0f;
        _delay = 0f;
        _loopDelay = 0f;
        _timeScale = 1f;
        _overshoot = Easing.DefaultOvershoot;
        _loops = 1;
        _loopType = LoopType.Restart;
        _ease = Ease.OutQuad;
        _unscaledTime = false;
        _autoKill = true;
        _speedBased = false;
        _hooks?.Clear();
        _target = null;
        _targetObject = null;
        _onUpdate = null;
        _active = false;
        _playing = false;
        _started = false;
        _complete = false;
        _delayLeft = 0f;
        _loopIndex = 0;
        _loopTime = 0f;
        _parent = null;
        _runnerSlot = -1;
        _sequenceStart = 0f;
        _sequencePosition = -1f;
    }

    /// <summary>Makes a pooled object a new, playing tween.</summary>
    internal void Activate()
    {
        _active = true;
        _playing = true;
        _version++;
    }

    /// <summary>Eased progress through the loop at <paramref name="time"/>, with yoyo loops played backwards.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal float EasedProgress(int loop, float time)
    {
        var p = _duration > 0f ? time / _duration : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            p = 1f - p;
        }

        if (_ease != Ease.Custom)
        {
            return Easing.Evaluate(_ease, p, _overshoot);
        }

        if (_hooks?.EaseFunction is { } function)
        {
            return function(p);
        }

        return _hooks?.EaseCurve is { } curve ? curve.Evaluate(p) : p;
    }

    /// <summary>One frame of play, by <paramref name="dt"/> seconds of this tween's time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Advance(float dt)
    {
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f)
            {
                return;
            }

            dt = -_delayLeft;
            _delayLeft = 0f;
        }

        var version = _version;
        if (!_started && !StartNow(version))
        {
            return;
        }

        var t = _loopTime + dt;
        if (t < _duration)
        {
            _loopTime = t;
            Render(_loopIndex, t);

            // The setter may have killed it, and a tween made then may have this object already.
            if (_version == version)
            {
                _onUpdate?.Invoke();
            }

            return;
        }

        AdvancePastLoopEnd(t, version);
    }

    /// <summary>Driven by a sequence: moves to <paramref name="position"/> (0 to the full duration) of this timeline.</summary>
    internal void DriveTo(float position, int rootVersion, Tweener root)
    {
        if (position == _sequencePosition)
        {
            return;
        }

        var forward = position > _sequencePosition;
        _sequencePosition = position;
        if (!_started)
        {
            _started = true;
            Capture();
            if (!Invoke(_hooks?.OnStart, rootVersion, root))
            {
                return;
            }
        }

        var full = FullDuration;
        var cycle = _duration + _loopDelay;
        int loop;
        float local;
        if (position >= full)
        {
            loop = _loops - 1;
            local = _duration;
        }
        else
        {
            loop = cycle > 0f ? (int)(position / cycle) : 0;
            local = MathF.Min(position - (loop * cycle), _duration);
        }

        var loopsEnded = loop - _loopIndex;
        _loopIndex = loop;
        _loopTime = local;
        Render(loop, local);
        if (!Invoke(_onUpdate, rootVersion, root))
        {
            return;
        }

        if (!forward)
        {
            _complete = false;
            return;
        }

        for (var i = 0; i < loopsEnded; i++)
        {
            if (!Invoke(_hooks?.OnStepComplete, rootVersion, root))
            {
                return;
            }
        }

        if (position >= full && !_complete)
        {
            _complete = true;
            if (Invoke(_hooks?.OnStepComplete, rootVersion, root))
            {
                Invoke(_hooks?.OnComplete, rootVersion, root);
            }
        }
    }

    /// <summary>Back to the start of the timeline under a sequence, without callbacks: a restart loop of the sequence.</summary>
    internal void DriveToStartSilently()
    {
        if (!_started || _sequencePosition <= 0f)
        {
            return;
        }

        _sequencePosition = 0f;
        _loopIndex = 0;
        _loopTime = 0f;
        _complete = false;
        Render(0, 0f);
    }

    /// <summary>Stops it without returning it to its pool: marks it dead, leaves the frame pass, calls OnKill.</summary>
    internal virtual void KillNow()
    {
        _version++;
        _active = false;
        _playing = false;
        TweenRunner.Remove(this);
        var onKill = _hooks?.OnKill;
        if (onKill is null)
        {
            return;
        }

        try
        {
            onKill();
        }
        catch (Exception e)
        {
            Log.Exception(e, "OnKill of a tween");
        }
    }

    internal void CheckTimingChangeable(string what)
    {
        if (_parent is not null)
        {
            throw new InvalidOperationException("Cannot change the " + what + " of a tween inside a sequence: set it before adding the tween.");
        }
    }

    private void CheckControllable(string action)
    {
        if (_parent is not null)
        {
            throw new InvalidOperationException(action + " on a tween inside a sequence: control the sequence instead.");
        }
    }

    private void RewindTimeline(bool includeDelay)
    {
        _version++;
        _complete = false;
        _delayLeft = includeDelay ? _delay : 0f;
        _loopIndex = 0;
        _loopTime = 0f;
        if (_started)
        {
            Render(0, 0f);
        }
    }

    private bool StartNow(int version)
    {
        _started = true;
        if (_speedBased)
        {
            Capture();
            _duration = SpeedBasedDuration(_duration);
        }
        else
        {
            Capture();
        }

        return Invoke(_hooks?.OnStart, version) && Invoke(_hooks?.OnPlay, version);
    }

    /// <summary>The seconds a loop lasts at <paramref name="speed"/> units a second.</summary>
    private protected virtual float SpeedBasedDuration(float speed) => speed;

    private void AdvancePastLoopEnd(float t, int version)
    {
        var cycle = _duration + _loopDelay;
        while (true)
        {
            var last = _loops > 0 && _loopIndex >= _loops - 1;
            if (t < _duration)
            {
                _loopTime = t;
                Render(_loopIndex, t);
                if (_version != version)
                {
                    return;
                }

                break;
            }

            if (_loopTime < _duration || _duration <= 0f)
            {
                _loopTime = _duration;
                Render(_loopIndex, _duration);
                if (_version != version)
                {
                    return;
                }

                if (last)
                {
                    if (Invoke(_onUpdate, version) && Invoke(_hooks?.OnStepComplete, version))
                    {
                        Finish(version);
                    }

                    return;
                }

                if (!Invoke(_hooks?.OnStepComplete, version))
                {
                    return;
                }
            }

            if (cycle <= 0f)
            {
                // An endless loop of no length ends one loop a frame rather than spinning here.
                _loopIndex++;
                _loopTime = 0f;
                break;
            }

            if (t < cycle)
            {
                _loopTime = t;
                break;
            }

            t -= cycle;
            _loopIndex++;
            _loopTime = 0f;
        }

        Invoke(_onUpdate, version);
    }

    private void Finish(int version)
    {
        _complete = true;
        _playing = false;
        if (Invoke(_hooks?.OnComplete, version) && _autoKill)
        {
            Kill();
        }
    }

    private static void Invoke(TweenCallback? callback) => callback?.Invoke();

    /// <summary>Calls back; true when the tween is still where it was (the callback did not kill it, jump it or restart it).</summary>
    private bool Invoke(TweenCallback? callback, int version)
    {
        callback?.Invoke();
        return _version == version;
    }

    private static bool Invoke(TweenCallback? callback, int rootVersion, Tweener root)
    {
        callback?.Invoke();
        return root._version == rootVersion;
    }
}
