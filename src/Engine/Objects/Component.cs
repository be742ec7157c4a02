namespace Lantern.Engine;

/// <summary>A part of a scene object. Components are made with <see cref="SceneObject.AddComponent{T}"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The scene object this component belongs to.</summary>
    public SceneObject SceneObject =>
        _owner ?? throw new InvalidOperationException(GetType().Name + " is not attached to a scene object; add it with SceneObject.AddComponent.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>A component shares the name of its scene object.</summary>
    public override string Name
    {
        get => _owner?.Name ?? base.Name;
        set
        {
            if (_owner is null)
            {
                base.Name = value;
            }
            else
            {
                _owner.Name = value;
            }
        }
    }

    internal bool IsAttached => _owner is not null;

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>()
        where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>The owner became active in the hierarchy, or this component was added to an active owner.</summary>
    internal virtual void OnActivated()
    {
    }

    /// <summary>The owner stopped being active in the hierarchy.</summary>
    internal virtual void OnDeactivated()
    {
    }

    /// <summary>The component is being destroyed; it is no longer active.</summary>
    internal virtual void OnDestroying()
    {
    }

    /// <summary>Called on a fresh copy made by <see cref="EngineObject.Instantiate{T}"/> before it is attached.</summary>
    internal virtual void ResetAfterCopy()
    {
        ResetIdentity();
        _owner = null;
    }

    internal Component CopyForClone() => (Component)MemberwiseClone();

    internal void FinishDestroy() => MarkDestroyed();

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            throw new InvalidOperationException("A transform cannot be destroyed on its own: destroy its scene object instead.");
        }

        _owner?.RemoveComponent(this);
    }
}
