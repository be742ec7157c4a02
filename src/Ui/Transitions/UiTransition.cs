using System.Runtime.CompilerServices;
using Lantern.Engine;
using Lantern.Tween;

namespace Lantern.Ui;

/// <summary>Called once when a transition has played all its times.</summary>
public delegate void UiPlayCompleteCallback();

/// <summary>Called when a playing transition passes a label.</summary>
public delegate void UiTransitionHook();

/// <summary>The properties a transition key can set.</summary>
public enum UiTransitionProperty
{
    X,
    Y,
    Width,
    Height,
    ScaleX,
    ScaleY,
    Rotation,
    Alpha,

    /// <summary>Shown from a key whose value is not 0, hidden from one that is 0; never blended.</summary>
    Visible,

    /// <summary>The tint of an image, a loader or a text, the fill of a graph; blended per channel.</summary>
    Color,
}

/// <summary>
/// A named timeline on a component: keys of its children's properties (or its own, for the target name ""),
/// each with an ease that shapes the change from it to the next key of the same property, and labels that
/// call their hooks when the play passes them. Before a property's first key the property is left as it is;
/// after its last key it keeps the last value. It plays on the engine's frame time, scaled by the engine's
/// time scale unless <see cref="IgnoreEngineTimeScale"/>, and by its own <see cref="TimeScale"/>.
/// Children are found by name when the play starts, so the keys may name children added later.
/// </summary>
public sealed class UiTransition
{
    private const double EndTolerance = 1e-5;

    private static readonly List<UiTransition> Playing = [];
    private static readonly ConditionalWeakTable<UiComponent, List<UiTransition>> ByOwner = [];
    private static bool _hooked;

    private readonly List<Track> _tracks = [];
    private readonly List<(string Label, float Time)> _labels = [];
    private readonly Dictionary<string, UiTransitionHook> _hooks = new(StringComparer.Ordinal);
    private UiPlayCompleteCallback? _onComplete;
    private float _timeScale = 1;
    private double _delayLeft;
    private double _time;
    private int _timesLeft;

    public UiTransition(UiComponent owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(name);
        Owner = owner;
        Name = name;
    }

    static UiTransition() => ProcessState.RegisterReset(typeof(UiTransition), Reset);

    public UiComponent Owner { get; }

    public string Name { get; }

    /// <summary>Seconds from the start to the last key or label.</summary>
    public float Duration { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the current time through, delay left out.</summary>
    public float Time => (float)_time;

    /// <summary>A multiplier of the frame time: 2 plays twice as fast.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "A transition's time scale must be a finite number of at least 0, got " + value + ".");
    }

    /// <summary>Plays on the unscaled frame time, so a paused game (time scale 0) still animates it.</summary>
    public bool IgnoreEngineTimeScale { get; set; }

    /// <summary>The transitions added to <paramref name="owner"/>, in the order they were added.</summary>
    public static IReadOnlyList<UiTransition> Of(UiComponent owner) => ByOwner.TryGetValue(owner, out var list) ? list : [];

    /// <summary>Makes a transition on <paramref name="owner"/> that <see cref="Find"/> then finds by name.</summary>
    public static UiTransition Add(UiComponent owner, string name)
    {
        var transition = new UiTransition(owner, name);
        ByOwner.GetOrCreateValue(owner).Add(transition);
        return transition;
    }

    public static UiTransition? Find(UiComponent owner, string name) =>
        ByOwner.TryGetValue(owner, out var list) ? list.Find(t => t.Name == name) : null;

    /// <summary>A key: at <paramref name="time"/> seconds the child named <paramref name="target"/> ("" for the owner) has <paramref name="value"/>.</summary>
    public UiTransition AddKey(string target, UiTransitionProperty property, float time, float value, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckTime(time);
        if (!float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(nameof(value), "A key's value must be a finite number, got " + value + ".");
        }

        if (property == UiTransitionProperty.Color)
        {
            throw new ArgumentException("Colour keys take a colour: use AddColorKey.", nameof(property));
        }

        AddKey(target, property, new Key(time, value, default, ease));
        return this;
    }

    public UiTransition AddColorKey(string target, float time, Rgba32 color, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckTime(time);
        AddKey(target, UiTransitionProperty.Color, new Key(time, 0, color, ease));
        return this;
    }

    /// <summary>A named point on the timeline; its hook is called each time the play reaches it.</summary>
    public UiTransition AddLabel(string label, float time)
    {
        ArgumentException.ThrowIfNullOrEmpty(label);
        CheckTime(time);
        _labels.Add((label, time));
        _labels.Sort((a, b) => a.Time.CompareTo(b.Time));
        Duration = MathF.Max(Duration, time);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the play reaches <paramref name="label"/>; null removes the hook.</summary>
    public void SetHook(string label, UiTransitionHook? callback)
    {
        ArgumentNullException.ThrowIfNull(label);
        if (!_labels.Exists(l => l.Label == label))
        {
            throw new ArgumentException("The transition '" + Name + "' has no label '" + label + "'.", nameof(label));
        }

        if (callback is null)
        {
            _hooks.Remove(label);
        }
        else
        {
            _hooks[label] = callback;
        }
    }

    /// <summary>
    /// Plays <paramref name="times"/> times through (-1 for ever) after <paramref name="delay"/> seconds, then calls
    /// <paramref name="onComplete"/>. Playing again while playing starts over; the earlier completion callback is dropped.
    /// </summary>
    public void Play(UiPlayCompleteCallback? onComplete = null, int times = 1, float delay = 0)
    {
        if (times == 0 || times < -1)
        {
            throw new ArgumentOutOfRangeException(nameof(times), "A transition plays at least once, or for ever with -1; got " + times + ".");
        }

        if (!float.IsFinite(delay) || delay < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(delay), "The delay must be a finite number of seconds of at least 0, got " + delay + ".");
        }

        ResolveTargets();
        _onComplete = onComplete;
        _timesLeft = times;
        _delayLeft = delay;
        _time = 0;
        if (!IsPlaying)
        {
            IsPlaying = true;
            Playing.Add(this);
            Hook();
        }

        if (delay == 0)
        {
            Apply(0);
            CallLabels(float.NegativeInfinity, 0);
        }
    }

    /// <summary>Stops playing; with <paramref name="setToComplete"/> every property takes its last key's value, with <paramref name="processCallback"/> the completion callback runs.</summary>
    public void Stop(bool setToComplete = true, bool processCallback = false)
    {
        if (!IsPlaying)
        {
            return;
        }

        var onComplete = _onComplete;
        Finish();
        if (setToComplete)
        {
            Apply(Duration);
        }

        if (processCallback)
        {
            Call(onComplete, "completion");
        }
    }

    /// <summary>Sets every property as it is <paramref name="time"/> seconds into the timeline, without calling hooks.</summary>
    public void SetTime(float time)
    {
        CheckTime(time);
        ResolveTargets();
        _time = MathF.Min(time, Duration);
        Apply(Time);
    }

    private static void CheckTime(float time)
    {
        if (!float.IsFinite(time) || time < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(time), "A time on a transition must be a finite number of seconds of at least 0, got " + time + ".");
        }
    }

    private static void Hook()
    {
        if (!_hooked)
        {
            FramePasses.Add(Advance);
            _hooked = true;
        }
    }

    private static void Advance()
    {
        // Backwards, so that a transition finishing or started by a callback leaves the rest in place.
        for (var i = Playing.Count - 1; i >= 0; i--)
        {
            if (i < Playing.Count)
            {
                var transition = Playing[i];
                var step = transition.IgnoreEngineTimeScale ? Lantern.Engine.Time.UnscaledDeltaTime : Lantern.Engine.Time.DeltaTime;
                transition.Step(step * transition._timeScale);
            }
        }
    }

    private static void Reset()
    {
        Playing.Clear();
        ByOwner.Clear();
        _hooked = false;
    }

    private void Step(double seconds)
    {
        if (_delayLeft > 0)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0)
            {
                return;
            }

            // The time beyond the delay counts towards the play.
            seconds = -_delayLeft;
            _delayLeft = 0;
            Apply(0);
            CallLabels(float.NegativeInfinity, 0);
            if (!IsPlaying)
            {
                return;
            }
        }

        // Frame times add up in double, and an end within a rounding of the last key is the end, so a second of
        // sixty frames lands on the key at one second.
        var start = _time;
        var end = start + seconds;
        while (IsPlaying && end >= Duration - EndTolerance)
        {
            Apply(Duration);
            CallLabels((float)start, Duration);
            if (!IsPlaying)
            {
                return;
            }

            if (_timesLeft > 0 && --_timesLeft == 0)
            {
                var onComplete = _onComplete;
                Finish();
                Call(onComplete, "completion");
                return;
            }

            // Another time through: a timeline of no length goes round once a frame.
            end = Duration > 0 ? Math.Max(0, end - Duration) : 0;
            start = 0;
            Apply(0);
            CallLabels(float.NegativeInfinity, 0);
            if (Duration <= 0)
            {
                _time = 0;
                return;
            }
        }

        if (IsPlaying)
        {
            _time = end;
            Apply((float)end);
            CallLabels((float)start, (float)end);
        }
    }

    private void Finish()
    {
        IsPlaying = false;
        _onComplete = null;
        Playing.Remove(this);
    }

    /// <summary>Calls the hooks of labels after <paramref name="from"/> and at most at <paramref name="to"/>.</summary>
    private void CallLabels(float from, float to)
    {
        for (var i = 0; i < _labels.Count && IsPlaying; i++)
        {
            var (label, time) = _labels[i];
            if (time > from && time <= to && _hooks.TryGetValue(label, out var hook))
            {
                try
                {
                    hook();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Hook '" + label + "' of the UI transition '" + Name + "'");
                }
            }
        }
    }

    private void Call(UiPlayCompleteCallback? callback, string what)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The " + what + " callback of the UI transition '" + Name + "'");
        }
    }

    private void AddKey(string target, UiTransitionProperty property, Key key)
    {
        var track = _tracks.Find(t => t.TargetName == target && t.Property == property);
        if (track is null)
        {
            track = new Track(target, property);
            _tracks.Add(track);
        }

        var at = track.Keys.FindIndex(k => k.Time > key.Time);
        track.Keys.Insert(at < 0 ? track.Keys.Count : at, key);
        Duration = MathF.Max(Duration, key.Time);
    }

    private void ResolveTargets()
    {
        foreach (var track in _tracks)
        {
            var target = track.TargetName.Length == 0 ? Owner : Owner.GetChild(track.TargetName);
            if (target is null)
            {
                throw new InvalidOperationException("The UI transition '" + Name + "' on " + Owner + " has keys for a child '" + track.TargetName + "', which it does not hold.");
            }

            if (track.Property == UiTransitionProperty.Color && target is not (UiImage or UiText or UiGraph or UiLoader))
            {
                throw new InvalidOperationException("The UI transition '" + Name + "' has colour keys for " + target + ", which has no colour.");
            }

            track.Target = target;
        }
    }

    private void Apply(float time)
    {
        foreach (var track in _tracks)
        {
            if (track.Target is { } target)
            {
                track.Apply(target, time);
            }
        }
    }

    private readonly record struct Key(float Time, float Value, Rgba32 Color, Ease Ease);

    private sealed class Track(string targetName, UiTransitionProperty property)
    {
        public string TargetName { get; } = targetName;

        public UiTransitionProperty Property { get; } = property;

        public List<Key> Keys { get; } = [];

        public UiObject? Target { get; set; }

        public void Apply(UiObject target, float time)
        {
            if (Keys.Count == 0 || time < Keys[0].Time)
            {
                return;
            }

            var index = Keys.Count - 1;
            while (index > 0 && Keys[index].Time > time)
            {
                index--;
            }

            var from = Keys[index];
            var t = 0f;
            var to = from;
            if (index + 1 < Keys.Count)
            {
                to = Keys[index + 1];
                var span = to.Time - from.Time;
                t = span > 0 ? Easing.Evaluate(from.Ease, Math.Clamp((time - from.Time) / span, 0, 1)) : 1;
            }

            switch (Property)
            {
                case UiTransitionProperty.X: target.X = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Y: target.Y = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Width: target.Width = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Height: target.Height = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.ScaleX: target.ScaleX = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.ScaleY: target.ScaleY = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Rotation: target.Rotation = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Alpha: target.Alpha = Lerp(from.Value, to.Value, t); break;
                case UiTransitionProperty.Visible: target.Visible = from.Value != 0; break;
                case UiTransitionProperty.Color: SetColor(target, Lerp(from.Color, to.Color, t)); break;
            }
        }

        private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

        private static Rgba32 Lerp(Rgba32 a, Rgba32 b, float t) => new(
            Channel(a.R, b.R, t), Channel(a.G, b.G, t), Channel(a.B, b.B, t), Channel(a.A, b.A, t));

        private static byte Channel(byte a, byte b, float t) => (byte)Math.Clamp(MathF.Round(a + ((b - a) * t)), 0, 255);

        private static void SetColor(UiObject target, Rgba32 color)
        {
            switch (target)
            {
                case UiImage image: image.Color = color; break;
                case UiText text: text.Color = color; break;
                case UiGraph graph: graph.FillColor = color; break;
                case UiLoader loader: loader.Color = color; break;
            }
        }
    }
}
