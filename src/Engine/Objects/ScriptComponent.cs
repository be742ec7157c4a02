using System.Collections;

namespace Lantern.Engine;

/// <summary>
/// A behaviour with lifecycle and frame callbacks, written by overriding the virtual methods. Only the
/// callbacks a type overrides are called each frame. An exception in a callback is logged and the
/// frame goes on.
/// </summary>
public abstract class ScriptComponent : Behaviour
{
    private List<Routine>? _routines;

    internal int[] CallbackSlots = [-1, -1, -1, -1];

    internal bool HasStarted { get; private set; }

    internal bool IsStartPending { get; set; }

    internal CallbackKinds Callbacks => CallbackKindsOf.Get(GetType());

    /// <summary>Starts a routine now; it runs until its first wait before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException("Cannot start a routine on '" + Name + "': its object is not active.");
        }

        var handle = new Routine(this, routine);
        (_routines ??= []).Add(handle);
        RoutineScheduler.Start(handle);
        return handle;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        // Stopping removes from the list, so walk a snapshot.
        foreach (var routine in _routines.ToArray())
        {
            routine.Stop();
        }

        _routines.Clear();
    }

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void FixedUpdate()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    /// <summary>Immediate-mode drawing after the cameras have rendered; runs headless too, where it draws nothing.</summary>
    protected virtual void OnGui()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal void RoutineEnded(Routine routine) => _routines?.Remove(routine);

    internal override void InvokeAwake() => Guard(static c => c.Awake(), nameof(Awake));

    internal override void InvokeEnable()
    {
        Guard(static c => c.OnEnable(), nameof(OnEnable));
        if (IsEnabledState && IsAlive)
        {
            BehaviourRunner.Enabled(this);
        }
    }

    internal override void InvokeDisable()
    {
        BehaviourRunner.Disabled(this);
        Guard(static c => c.OnDisable(), nameof(OnDisable));
    }

    internal override void OnDeactivated()
    {
        StopAllRoutines();
        base.OnDeactivated();
    }

    internal override void OnDestroying()
    {
        StopAllRoutines();
        base.OnDestroying();
    }

    internal override void InvokeDestroy() => Guard(static c => c.OnDestroy(), nameof(OnDestroy));

    internal void InvokeStart()
    {
        HasStarted = true;
        Guard(static c => c.Start(), nameof(Start));
    }

    internal void InvokeCallback(CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Update:
                    Update();
                    break;
                case CallbackKind.LateUpdate:
                    LateUpdate();
                    break;
                case CallbackKind.FixedUpdate:
                    FixedUpdate();
                    break;
                default:
                    OnGui();
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, GetType().Name + "." + kind + " on '" + Name + "'");
        }
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        _routines = null;
        HasStarted = false;
        IsStartPending = false;

        // MemberwiseClone shares the array with the original, so a copy gets its own.
        CallbackSlots = [-1, -1, -1, -1];
    }

    private void Guard(Action<ScriptComponent> callback, string name)
    {
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, GetType().Name + "." + name + " on '" + Name + "'");
        }
    }
}
