namespace Lantern.Engine;

/// <summary>
/// A component that can be switched on and off. It wakes the first time its object is active, and is
/// enabled while both it and its object are.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the component wants to run; it runs only while its object is active too.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (!IsAttached || !IsAlive || !SceneObject.ActiveInHierarchy || !IsAwake)
            {
                return;
            }

            if (value)
            {
                Enable();
            }
            else
            {
                Disable();
            }
        }
    }

    /// <summary>True while the component is enabled and its object active.</summary>
    public bool IsActiveAndEnabled => IsEnabledState;

    internal bool IsAwake { get; private set; }

    /// <summary>Whether the enable callback has run and the disable callback has not yet followed it.</summary>
    internal bool IsEnabledState { get; private set; }

    internal override void OnActivated()
    {
        if (!IsAwake)
        {
            IsAwake = true;
            InvokeAwake();
            if (!IsAlive || !SceneObject.ActiveInHierarchy)
            {
                return;
            }
        }

        if (_enabled && !IsEnabledState)
        {
            Enable();
        }
    }

    internal override void OnDeactivated()
    {
        if (IsEnabledState)
        {
            Disable();
        }
    }

    internal override void OnDestroying()
    {
        if (IsEnabledState)
        {
            Disable();
        }

        if (IsAwake)
        {
            InvokeDestroy();
        }
    }

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        IsAwake = false;
        IsEnabledState = false;
    }

    internal virtual void InvokeAwake()
    {
    }

    internal virtual void InvokeEnable()
    {
    }

    internal virtual void InvokeDisable()
    {
    }

    internal virtual void InvokeDestroy()
    {
    }

    private void Enable()
    {
        IsEnabledState = true;
        InvokeEnable();
    }

    private void Disable()
    {
        IsEnabledState = false;
        InvokeDisable();
    }
}
