/*
 * Forwards the Update call to one replaceable callback; with null set, the frame does nothing
 * here.
 */
using Lantern.Engine;

/// <summary>Runs game code's callback every frame.</summary>
public class UpdateMonoAdapter : ScriptComponent
{
    public Action? update;

    public UpdateMonoAdapter SetUpdate(Action? update)
    {
        this.update = update;
        return this;
    }

    protected override void Update() => update?.Invoke();
}
