using Lantern.Engine;

/// <summary>Runs game code's callback every frame, after every component's frame update.</summary>
public class LateUpdateMonoAdapter : ScriptComponent
{
    public Action? lateUpdate;

    public LateUpdateMonoAdapter SetLateUpdate(Action? lateUpdate)
    {
        this.lateUpdate = lateUpdate;
        return this;
    }

    protected override void LateUpdate() => lateUpdate?.Invoke();
}
