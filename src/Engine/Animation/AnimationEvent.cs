namespace Lantern.Engine;

/// <summary>A call, at a time in a clip, of a function by name on the animated object's components, with one text parameter.</summary>
public sealed class AnimationEvent
{
    private float _time;
    private string _functionName = "";
    private string _stringParameter = "";

    public AnimationEvent()
    {
    }

    /// <exception cref="ArgumentOutOfRangeException"><paramref name="time"/> is NaN, infinite or negative.</exception>
    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        Time = time;
        FunctionName = functionName;
        StringParameter = stringParameter;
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

    public override string ToString() => FunctionName + "(\"" + StringParameter + "\") at " + AnimationChecks.Format(Time) + " s";
}
