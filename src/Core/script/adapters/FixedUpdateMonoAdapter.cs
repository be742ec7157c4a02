/*
 * Forwards the FixedUpdate call to one replaceable callback; while that is null, the step does
 * nothing.
 */
using Lantern.Engine;

/// <summary>Runs game code's callback every physics step.</summary>
public class FixedUpdateMonoAdapter : ScriptComponent
{
    public Action? fixedUpdate;

    public FixedUpdateMonoAdapter SetFixedUpdate(Action? fixedUpdate)
    {
        this.fixedUpdate = fixedUpdate;
        return this;
    }

    protected override void FixedUpdate() => fixedUpdate?.Invoke();
}
