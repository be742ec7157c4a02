namespace Lantern.Engine;

/// <summary>
/// Plays the clips of its <see cref="Controller"/> on its object and the objects below it: once a frame,
/// after routines and before LateUpdate, it advances by the frame's time (scaled, or unscaled with
/// <see cref="UseUnscaledTime"/>) times <see cref="Speed"/>, writes the sampled values and calls the events
/// it passed. Cross-fades blend from what the objects hold towards the new clip over the fade's seconds.
/// </summary>
public sealed class Animator : Behaviour
{
    private Dictionary<AnimationClip, BoundClip> _bound = [];
    private AnimationPlayback _current = new();
    private AnimationPlayback _fading = new();
    private AnimationController? _controller;
    private float _speed = 1f;
    private float _fadeDuration;
    private float _fadeElapsed;
    private AnimationClip? _pendingClip;

    /// <summary>The clips this animator plays by name; changing it stops what plays.</summary>
    public AnimationController? Controller
    {
        get => _controller;
        set
        {
            if (!ReferenceEquals(_controller, value))
            {
                Stop();
                _current.Clear();
                _controller = value;
            }
        }
    }

    /// <summary>How fast clips play: 1 is as authored, 0 holds them.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN, infinite or negative.</exception>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value >= 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "An animator's speed must be a finite number from 0 on, not " + AnimationChecks.Format(value) + ".");
    }

    /// <summary>Whether the animator plays by real time, so it goes on while <see cref="Time.TimeScale"/> is 0.</summary>
    public bool UseUnscaledTime { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The clip played (or last played), or null.</summary>
    public AnimationClip? CurrentClip => _current.Clip;

    public bool IsCrossFading => _fadeDuration > 0f;

    /// <summary>How much the current clip weighs against the pose it fades from: from 0 at the fade's start to 1 at its end (1 without a fade).</summary>
    public float CrossFadeWeight => _fadeDuration > 0f ? Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f) : 1f;

    /// <summary>
    /// Seconds into the current clip, by its wrap mode (within 0 and its length). Setting it jumps there without
    /// calling the events on the way; events at exactly that time are called by the next advance.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN, infinite or negative.</exception>
    /// <exception cref="InvalidOperationException">No clip was played.</exception>
    public float Time
    {
        get => _current.Clip is { } clip ? AnimationPlayback.LocalTime(clip, _current.Elapsed) : 0f;
        set
        {
            AnimationChecks.Time(value, "An animator's time");
            if (_current.Clip is null)
            {
                throw new InvalidOperationException("The animator of '" + Name + "' has no clip to set the time of; play one first.");
            }

            _current.Elapsed = value;
            _current.FiresAtStart = true;
        }
    }

    internal int RunnerSlot { get; set; } = -1;

    /// <summary>The first clip named <paramref name="name"/> among the controller's clips, or null.</summary>
    public AnimationClip? FindClip(string name) => _controller?.FindClip(name);

    /// <summary>The length in seconds of the first clip named <paramref name="name"/>, or 0 when there is none.</summary>
    public float GetClipLength(string name) => FindClip(name)?.Length ?? 0f;

    /// <summary>Plays the controller's clip named <paramref name="clipName"/> from its start; false, with a warning, when there is none.</summary>
    public bool Play(string clipName)
    {
        if (Find(clipName, nameof(Play)) is not { } clip)
        {
            return false;
        }

        Play(clip);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> from its start, whether the controller holds it or not.</summary>
    public void Play(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EndFade();
        _current.Start(clip, BoundFor(clip));
        IsPlaying = true;
    }

    /// <summary>
    /// Fades from what plays (or from the pose the objects hold) to the clip named <paramref name="clipName"/>,
    /// which starts now, over <paramref name="seconds"/>; false, with a warning, when there is no such clip.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is NaN, infinite or negative.</exception>
    public bool CrossFade(string clipName, float seconds)
    {
        AnimationChecks.Time(seconds, "A cross-fade's duration");
        if (Find(clipName, nameof(CrossFade)) is not { } clip)
        {
            return false;
        }

        CrossFade(clip, seconds);
        return true;
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="seconds"/> is NaN, infinite or negative.</exception>
    public void CrossFade(AnimationClip clip, float seconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AnimationChecks.Time(seconds, "A cross-fade's duration");
        if (IsPlaying && ReferenceEquals(_current.Clip, clip) && !IsCrossFading)
        {
            return;
        }

        if (seconds == 0f)
        {
            Play(clip);
            return;
        }

        // What plays now fades out; a fade under way gives up the clip it was fading from.
        (_fading, _current) = (_current, _fading);
        if (!IsPlaying)
        {
            _fading.Clear();
        }

        _current.Start(clip, BoundFor(clip));
        _fadeDuration = seconds;
        _fadeElapsed = 0f;
        IsPlaying = true;
    }

    /// <summary>Stops playing and rewinds the current clip; the objects keep the pose they have.</summary>
    public void Stop()
    {
        IsPlaying = false;
        EndFade();
        _current.Elapsed = 0;
        _current.FiresAtStart = true;
    }

    /// <summary>Writes the pose of the current time now, without advancing or calling events.</summary>
    public void Sample()
    {
        if (_current.Clip is null)
        {
            return;
        }

        Apply();
    }

    /// <summary>Finds the curves' targets again, after objects below the animator were added, renamed or given components.</summary>
    public void Rebind()
    {
        _bound.Clear();
        Refresh(_current);
        Refresh(_fading);
    }

    internal override void InvokeEnable() => AnimatorRunner.Add(this);

    internal override void InvokeDisable() => AnimatorRunner.Remove(this);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        RunnerSlot = -1;
        var current = _current.Clip;
        var playing = IsPlaying;
        _bound = [];
        _current = new AnimationPlayback();
        _fading = new AnimationPlayback();
        _fadeDuration = 0f;
        _fadeElapsed = 0f;
        IsPlaying = false;
        if (current is not null && playing)
        {
            // The copy plays the same clip from its start once it is attached; its curves are bound to the copy then.
            _pendingClip = current;
        }
    }

    /// <summary>One frame: advance, write the pose, call the events passed.</summary>
    internal void Advance()
    {
        if (_pendingClip is { } pending)
        {
            _pendingClip = null;
            Play(pending);
        }

        if (!IsPlaying || _current.Clip is not { } clip)
        {
            return;
        }

        var delta = UseUnscaledTime ? Lantern.Engine.Time.UnscaledDeltaTime : Lantern.Engine.Time.DeltaTime;
        var step = (double)delta * _speed;
        var fadingClip = _fading.Clip;
        var fadingFrom = _fading.Elapsed;
        var fadingStart = _fading.FiresAtStart;
        if (fadingClip is not null)
        {
            _fading.Elapsed += step;
            _fading.FiresAtStart = false;
        }

        var from = _current.Elapsed;
        var fromStart = _current.FiresAtStart;
        _current.Elapsed += step;
        _current.FiresAtStart = false;
        if (IsCrossFading)
        {
            _fadeElapsed += delta;
        }

        Apply();
        if (IsCrossFading && _fadeElapsed >= _fadeDuration)
        {
            EndFade();
        }

        if (clip.WrapMode == WrapMode.Once && _current.Elapsed >= clip.Length)
        {
            IsPlaying = false;
        }

        if (fadingClip is not null)
        {
            AnimationEventFiring.Fire(this, fadingClip, fadingFrom, fadingFrom + step, fadingStart);
        }

        AnimationEventFiring.Fire(this, clip, from, from + step, fromStart);
    }

    private void Apply()
    {
        var weight = CrossFadeWeight;
        if (IsCrossFading)
        {
            Apply(_fading, 1f);
        }

        Apply(_current, weight);
    }

    private void Apply(AnimationPlayback playback, float weight)
    {
        if (playback.Clip is not { } clip)
        {
            return;
        }

        if (playback.Bound is not { } bound || bound.Version != clip.CurveVersion)
        {
            playback.Bound = bound = BoundFor(clip);
        }

        bound.Apply(AnimationPlayback.LocalTime(clip, playback.Elapsed), weight);
    }

    private void Refresh(AnimationPlayback playback)
    {
        if (playback.Clip is { } clip)
        {
            playback.Bound = BoundFor(clip);
        }
    }

    private BoundClip BoundFor(AnimationClip clip)
    {
        if (_bound.TryGetValue(clip, out var bound) && bound.Version == clip.CurveVersion)
        {
            return bound;
        }

        bound = AnimationBinder.Bind(clip, SceneObject);
        _bound[clip] = bound;
        return bound;
    }

    private void EndFade()
    {
        _fading.Clear();
        _fadeDuration = 0f;
        _fadeElapsed = 0f;
    }

    private AnimationClip? Find(string clipName, string action)
    {
        ArgumentNullException.ThrowIfNull(clipName);
        if (FindClip(clipName) is { } clip)
        {
            return clip;
        }

        Log.Warning(action + " on the animator of '" + Name + "': " + (_controller is null
            ? "it has no controller, so no clip named '" + clipName + "'."
            : "its controller '" + _controller.Name + "' has no clip named '" + clipName + "'."));
        return null;
    }
}
