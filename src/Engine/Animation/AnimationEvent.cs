namespace Lantern.Engine;

/// <summary>
/// A call, at a time in a clip, of a function by name on the animated object's components. The function's
/// parameter picks what it receives: a string (or object) the text parameter, an int the integer
/// parameter, an <see cref="AnimationEvent"/> the event itself; a function without parameters is called too.
/// </summary>
public sealed class AnimationEvent
{
    private float _time;
    private string _functionName = "";
    private string _stringParameter = "";

    public AnimationEvent()
    {
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="time"/> is NaN, infinite or negative.</exception>
    public AnimationEvent(float time, string functionName, string stringParameter = "", int intParameter = 0)
    {
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter;
        IntParameter = intParameter;
    }

    /// <summary>Seconds from the clip's start.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is NaN, infinite or negative.</exception>
    public float Time
    {
        get => _time;
        set => _time = AnimationChecks.Time(value, "An animation event's time");
    }

    public string FunctionName
    {
        get => _functionName;
        set => _functionName = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string StringParameter
    {
        get => _stringParameter;
        set => _stringParameter = value ?? throw new ArgumentNullException(nameof(value));
    }

    public int IntParameter { get; set; }

    public override string ToString() => FunctionName + "(\"" + StringParameter + "\") at " + AnimationChecks.Format(Time) + " s";
}
