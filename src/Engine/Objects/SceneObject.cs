/*
 * Holds a scene object's components and keeps its active state in step with its parents.
 * ActiveSelf is the object's own setting and ActiveInHierarchy the result; RefreshActive
 * recomputes the result, tells the components and goes on to the children. A component is woken by
 * Add if the object is active, or else by the next activation. Destruction runs from DestroyNow in
 * two walks over the tree, the first deactivating and the second destroying. Walks that run
 * callbacks go over copies of the lists, since a callback may add or remove components and
 * children.
 */
using System.Diagnostics.CodeAnalysis;

namespace Lantern.Engine;

/// <summary>
/// A named object in a scene: a transform, a list of components, an active flag. A new scene object is a
/// root of the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Kept in the order of joining, which is also the order of callbacks and lookups. The
    /// constructor puts the transform first.
    /// </summary>
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    public SceneObject(string name = "Object")
        : this(name, attachToScene: true)
    {
    }

    internal SceneObject(string name, bool attachToScene)
        : base(name)
    {
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        // Set without callbacks: the transform is the only component so far.
        ActiveInHierarchy = true;
        if (attachToScene)
        {
            SceneManager.AddRoot(this, SceneManager.ActiveScene);
        }
    }

    public Transform Transform { get; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object's root belongs to.</summary>
    public Scene Scene => Transform.Root.SceneObject.RootScene!;

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>
    /// Counts the transform, so a fresh object reports 1.
    /// </summary>
    public int ComponentCount => _components.Count;

    internal Scene? RootScene { get; set; }

    /// <summary>Part of a loaded template: outside every scene and never active, so its components never run.</summary>
    internal bool IsTemplatePart { get; private set; }

    /// <summary>The first active object with this name, in the active scene and then the kept ones.</summary>
    public static SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return SceneManager.FindActive(name);
    }

    /// <summary>
    /// Under an inactive parent, passing true only stores the flag: RefreshActive gets true
    /// &amp;&amp; false, which equals the old state, and no component is told.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Adds a component; on an active object it wakes and is enabled before this returns.</summary>
    public T AddComponent<T>()
        where T : Component, new() => (T)Add(new T());

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // The constructor has already made the object's transform, so another is refused.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException("'" + type.FullName + "' is not a component type that can be added.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException("'" + type.FullName + "' could not be created.", nameof(type)));
        return Add(component);
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            // DestroyTree marks components dead while they are still in the list, so dead ones
            // must be skipped.
            if (c is T match && c.IsAlive)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>([NotNullWhen(true)] out T? component)
        where T : class => (component = GetComponent<T>()) is not null;

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
            {
                result.Add(match);
            }
        }

        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search for its whole subtree, as its children are not active
        // in the hierarchy either.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    /// <summary>
    /// Starts at the object itself and ignores active flags.
    /// </summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the method of this name on every component that has one, with no argument or with
    /// <paramref name="argument"/>. Returns whether any component received it.
    /// </summary>
    public bool SendMessage(string methodName, object? argument = null) =>
        MessageDispatcher.Send(this, methodName, argument);

    internal IReadOnlyList<Component> Components => _components;

    internal void RefreshActive()
    {
        // An object without a parent counts as having an active one; a template part never does,
        // so it stays inactive.
        var parentActive = !IsTemplatePart && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        // Stored before the callbacks, so that they read the new state. A component added by one
        // of them is then woken by Add, as the snapshot being walked does not hold it.
        ActiveInHierarchy = now;
        if (now)
        {
            NotifyActivated();
        }
        else
        {
            NotifyDeactivated();
        }

        using var children = new PooledSnapshot<Transform>(Transform.Children);
        for (var i = 0; i < children.Count; i++)
        {
            // Each child recomputes from the current flags, so a switch made by a callback above
            // is taken into account.
            children[i].SceneObject.RefreshActive();
        }
    }

    internal void RemoveComponent(Component component)
    {
        // Already removed, so OnDestroying must not run a second time.
        if (!_components.Contains(component))
        {
            return;
        }

        // Runs while the component is still listed and alive, so its callback can reach it through
        // the object.
        component.OnDestroying();
        _components.Remove(component);
        component.FinishDestroy();
    }

    internal override void DestroyNow()
    {
        // Children first lose their callbacks, then the whole tree is taken out.
        DisableTree();
        // Starts only once the whole tree is deactivated, so deactivation callbacks do not meet a
        // half-destroyed tree.
        DestroyTree();
        // Detaching waits until the callbacks are done; until then they can still look up parents
        // and the scene.
        Transform.DetachFromParent();
        RootScene?.RemoveRoot(this);
        RootScene = null;
    }

    /// <summary>Wakes and enables this object's components, in order, after it joined an active hierarchy.</summary>
    internal void NotifyActivated()
    {
        using var components = new PooledSnapshot<Component>(_components);
        for (var i = 0; i < components.Count; i++)
        {
            // A component woken earlier in this loop may have switched the object off. The nested
            // RefreshActive has then already run, and waking the rest would leave them enabled on
            // an inactive object.
            if (!ActiveInHierarchy || !IsAlive)
            {
                return;
            }

            if (components[i].IsAlive)
            {
                components[i].OnActivated();
            }
        }
    }

    /// <summary>An object of a template tree; see <see cref="IsTemplatePart"/>.</summary>
    internal static SceneObject CreateTemplatePart(string name)
    {
        var part = new SceneObject(name, attachToScene: false) { IsTemplatePart = true };
        // The constructor left this true. With false here and IsTemplatePart set, RefreshActive
        // sees no change and wakes nothing.
        part.ActiveInHierarchy = false;
        return part;
    }

    /// <summary>
    /// Does not wake the component: ObjectCloner activates the whole tree once its fields are
    /// redirected.
    /// </summary>
    internal void AddCopiedComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    internal void SetActiveSelfForCopy(bool value) => _activeSelf = value;

    /// <summary>
    /// Sets the flag without telling components or children; the cloner follows with RefreshActive
    /// on the root.
    /// </summary>
    internal void SetActiveInHierarchyForCopy(bool value) => ActiveInHierarchy = value;

    private Component Add(Component component)
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException("Cannot add a component to '" + Name + "': it has been destroyed.");
        }

        // Owner and list entry must be in place first, because OnActivated may ask for SceneObject
        // or look up components.
        component.Attach(this);
        _components.Add(component);
        if (ActiveInHierarchy)
        {
            component.OnActivated();
        }

        return component;
    }

    private void NotifyDeactivated()
    {
        using var components = new PooledSnapshot<Component>(_components);
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i].IsAlive)
            {
                components[i].OnDeactivated();
            }
        }
    }

    private void DisableTree()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            // Children go before their parent here, the opposite of RefreshActive.
            child.SceneObject.DisableTree();
        }

        if (ActiveInHierarchy)
        {
            ActiveInHierarchy = false;
            NotifyDeactivated();
        }
    }

    private void DestroyTree()
    {
        foreach (var child in Transform.Children.ToArray())
        {
            child.SceneObject.DestroyTree();
        }

        foreach (var c in _components.ToArray())
        {
            c.OnDestroying();
            c.FinishDestroy();
        }

        // Clears IsAlive, so DestroyQueue skips a child that was also queued on its own.
        MarkDestroyed();
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in _components)
        {
            if (c is T match && c.IsAlive)
            {
                result.Add(match);
            }
        }

        foreach (var child in Transform.Children)
        {
            child.SceneObject.CollectInChildren(result, includeInactive);
        }
    }
}
