namespace Lantern.Engine;

/// <summary>A call, at a time in a clip, of a function by name on the animated object's components, with one text parameter.</summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";
}
