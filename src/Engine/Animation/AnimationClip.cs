namespace Lantern.Engine;

/// <summary>One curve of a clip and what it animates: a path from the animated object ("" for itself, "Arm/Hand") and a property name (<see cref="AnimationProperty"/>).</summary>
public sealed record AnimationCurveBinding(string Path, string Property, AnimationCurve Curve);

/// <summary>
/// An animation: curves that move properties of an object and its descendants over time, events at times in
/// it, and what happens at its end. Loads from clip files (<c>.anim</c>) in resources and bundles.
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private List<AnimationCurveBinding> _curves = [];
    private List<AnimationEvent> _events = [];
    private List<Texture2D?> _spriteFrames = [];
    private HashSet<string> _warnedFunctions = new(StringComparer.Ordinal);
    private float? _length;
    private float _frameRate = 60f;
    private WrapMode _wrapMode = WrapMode.Once;

    public AnimationClip(string name = "Clip")
        : base(name)
    {
    }

    /// <summary>
    /// Seconds the clip lasts: what was set, or else the time of its last key or event. Setting it to a time
    /// before the last key cuts the clip there.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN, infinite or negative.</exception>
    public float Length
    {
        get => _length ?? NaturalLength();
        set => _length = AnimationChecks.Time(value, "A clip's length");
    }

    /// <summary>Whether <see cref="Length"/> was set rather than taken from the keys and events.</summary>
    public bool HasExplicitLength => _length is not null;

    /// <exception cref="ArgumentOutOfRangeException">The value is not one of the wrap modes.</exception>
    public WrapMode WrapMode
    {
        get => _wrapMode;
        set => _wrapMode = Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Not a wrap mode.");
    }

    /// <summary>Frames per second the clip was authored at; informative, sampling is continuous.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number above 0.</exception>
    public float FrameRate
    {
        get => _frameRate;
        set => _frameRate = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's frame rate must be a finite number above 0, not " + AnimationChecks.Format(value) + ".");
    }

    public IReadOnlyList<AnimationCurveBinding> Curves => _curves;

    /// <summary>The textures an <see cref="AnimationProperty.SpriteFrame"/> curve picks from by index; an entry may be null (no texture).</summary>
    public IList<Texture2D?> SpriteFrames => _spriteFrames;

    /// <summary>The clip's events in order of time (events of the same time in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Bumped whenever the curves change, so that animators bind them again.</summary>
    internal int CurveVersion { get; private set; }

    /// <summary>The resource paths the sprite frames were loaded from, when the clip came from a file.</summary>
    internal IReadOnlyList<string>? SpriteFramePaths { get; set; }

    /// <summary>Animates <paramref name="property"/> of the object at <paramref name="path"/> with <paramref name="curve"/>, replacing a curve for the same pair; a null curve removes it.</summary>
    /// <exception cref="ArgumentException">The property name is empty.</exception>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        var normalized = path.Trim('/');
        var index = _curves.FindIndex(c => c.Path == normalized && c.Property == property);
        if (curve is null)
        {
            if (index >= 0)
            {
                _curves.RemoveAt(index);
            }
        }
        else if (index >= 0)
        {
            _curves[index] = new AnimationCurveBinding(normalized, property, curve);
        }
        else
        {
            _curves.Add(new AnimationCurveBinding(normalized, property, curve));
        }

        CurveVersion++;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        CurveVersion++;
    }

    /// <exception cref="ArgumentNullException">The event is null.</exception>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        Insert(animationEvent);
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="time"/> is NaN, infinite or negative.</exception>
    public AnimationEvent AddEvent(float time, string functionName, string stringParameter = "", int intParameter = 0)
    {
        var added = new AnimationEvent(time, functionName, stringParameter, intParameter);
        Insert(added);
        return added;
    }

    /// <summary>Removes that event object; false when the clip does not hold it.</summary>
    public bool RemoveEvent(AnimationEvent animationEvent) => _events.Remove(animationEvent);

    /// <summary>Removes every event calling <paramref name="functionName"/>; gives how many there were.</summary>
    public int RemoveEvents(string functionName) => _events.RemoveAll(e => e.FunctionName == functionName);

    /// <summary>Replaces all events with <paramref name="events"/>.</summary>
    /// <exception cref="ArgumentNullException">The list or one of its events is null.</exception>
    public void SetEvents(IEnumerable<AnimationEvent> events)
    {
        ArgumentNullException.ThrowIfNull(events);
        var list = events.ToList();
        if (list.Contains(null!))
        {
            throw new ArgumentNullException(nameof(events), "An event in the list is null.");
        }

        _events = [.. list.OrderBy(e => e.Time)];
    }

    public void ClearEvents() => _events.Clear();

    /// <summary>Whether this is the first time a call of <paramref name="functionName"/> found no receiver (so it is reported once).</summary>
    internal bool FirstMissing(string functionName) => _warnedFunctions.Add(functionName);

    internal override void DestroyNow() => MarkDestroyed();

    private protected override EngineObject CloneAsset()
    {
        var copy = (AnimationClip)base.CloneAsset();
        copy._curves = [.. _curves];
        copy._events = [.. _events.Select(e => new AnimationEvent(e.Time, e.FunctionName, e.StringParameter, e.IntParameter))];
        copy._spriteFrames = [.. _spriteFrames];
        copy._warnedFunctions = new HashSet<string>(StringComparer.Ordinal);
        return copy;
    }

    private void Insert(AnimationEvent animationEvent)
    {
        var index = _events.Count;
        while (index > 0 && _events[index - 1].Time > animationEvent.Time)
        {
            index--;
        }

        _events.Insert(index, animationEvent);
    }

    private float NaturalLength()
    {
        var length = 0f;
        foreach (var curve in _curves)
        {
            length = MathF.Max(length, curve.Curve.Duration);
        }

        foreach (var e in _events)
        {
            length = MathF.Max(length, e.Time);
        }

        return length;
    }
}
