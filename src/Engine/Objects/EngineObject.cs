namespace Lantern.Engine;

/// <summary>
/// Base of everything the engine owns: scene objects, components and assets. An object stays usable
/// until the end of the frame in which it was destroyed, and from then on reads as not alive.
/// </summary>
public abstract class EngineObject
{
    private static int _lastId;
    private string _name;

    protected EngineObject(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        _name = name;
        InstanceId = Interlocked.Increment(ref _lastId);
    }

    /// <summary>Process-unique number of this object.</summary>
    public int InstanceId { get; private set; }

    public virtual string Name
    {
        get => _name;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _name = value;
        }
    }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True from the call to <see cref="Destroy(EngineObject?)"/> until the object is gone.</summary>
    public bool IsDestroying { get; private set; }

    /// <summary>True when <paramref name="obj"/> is set and still alive.</summary>
    public static implicit operator bool(EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || !obj.IsAlive || obj.IsDestroying)
        {
            return;
        }

        obj.IsDestroying = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>Copies an object; a scene object is copied with its children and components.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive)
        {
            throw new ArgumentException("Cannot copy '" + original.Name + "': it has been destroyed.", nameof(original));
        }

        return original switch
        {
            SceneObject sceneObject => (T)(EngineObject)ObjectCloner.CloneTree(sceneObject, parent).Root,
            Component component => (T)(EngineObject)ObjectCloner.CloneTree(component.SceneObject, parent).Map(component),
            _ => (T)original.CloneAsset(),
        };
    }

    /// <summary>Keeps a scene object (its whole tree, from the root) alive when another scene is loaded.</summary>
    public static void KeepAcrossSceneLoads(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var sceneObject = obj switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and their components belong to scenes.", nameof(obj)),
        };
        SceneManager.MoveToPersistent(sceneObject.Transform.Root.SceneObject);
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";

    /// <summary>Runs the object's destruction now: callbacks, release of what it holds.</summary>
    internal abstract void DestroyNow();

    /// <summary>Copies an object that is not part of a scene.</summary>
    private protected virtual EngineObject CloneAsset()
    {
        var copy = (EngineObject)MemberwiseClone();
        copy.ResetIdentity();
        return copy;
    }

    /// <summary>Gives a fresh copy its own identity.</summary>
    private protected void ResetIdentity()
    {
        InstanceId = Interlocked.Increment(ref _lastId);
        IsAlive = true;
        IsDestroying = false;
    }

    private protected void MarkDestroyed()
    {
        IsAlive = false;
        IsDestroying = false;
    }
}
