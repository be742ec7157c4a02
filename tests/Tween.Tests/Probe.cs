namespace Lantern.Tween.Tests;

/// <summary>A value to tween, with cached delegates, and a log of what happened in order.</summary>
internal sealed class Probe
{
    public Probe(float value = 0f)
    {
        Value = value;
        Get = () => Value;
        Set = v =>
        {
            Value = v;
            Writes++;
        };
    }

    public float Value { get; set; }

    public int Writes { get; private set; }

    public TweenGetter<float> Get { get; }

    public TweenSetter<float> Set { get; }

    public List<string> Events { get; } = [];

    public TweenCallback Note(string name) => () => Events.Add(name);

    public ValueTween<float> To(float end, float duration) => Tweens.To(Get, Set, end, duration);
}
