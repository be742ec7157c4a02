using Lantern.Engine;

/// <summary>
/// Hands animation events to game code: an event of the object's animation that calls the function
/// <c>CallBack</c> runs the callback with the event's text parameter.
/// </summary>
public class AnimationEventMonoAdpater : ScriptComponent
{
    public Action<string>? callback;

    public AnimationEventMonoAdpater SetCallBack(Action<string>? callback)
    {
        this.callback = callback;
        return this;
    }

    /// <summary>The function animation events call by name; a message sent without a text passes an empty one.</summary>
    public void CallBack(string? param) => callback?.Invoke(param ?? "");
}
