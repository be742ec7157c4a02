namespace Lantern.Engine;

/// <summary>
/// Named scenes built by code. Loading a scene replaces the active one: every object that is not kept
/// across scene loads is destroyed, then the new scene is built and its objects wake.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action<Scene>> Builders = new(StringComparer.Ordinal);
    private static readonly Queue<(string Name, SceneLoadOperation Operation)> PendingLoads = new();
    private static Scene _active = new("Untitled");
    private static Scene _persistent = new("KeptAcrossLoads");

    /// <summary>Raised after a scene was built.</summary>
    public static event Action<Scene>? SceneLoaded;

    public static Scene ActiveScene => _active;

    /// <summary>The scene that holds the objects kept across scene loads.</summary>
    public static Scene KeptScene => _persistent;

    /// <summary>Registers the code that builds a scene. A later registration of the same name replaces it.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        Builders[name] = build;
    }

    public static bool IsRegistered(string name) => Builders.ContainsKey(name);

    /// <summary>Loads a scene now, replacing the active one.</summary>
    public static Scene LoadScene(string name)
    {
        var build = BuilderOf(name);
        return Replace(name, build);
    }

    /// <summary>Loads a scene at the start of the next frame; the operation completes when it is built.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        BuilderOf(name);
        var operation = new SceneLoadOperation(name);
        PendingLoads.Enqueue((name, operation));
        return operation;
    }

    internal static void RunPendingLoads()
    {
        var count = PendingLoads.Count;
        for (var i = 0; i < count; i++)
        {
            var (name, operation) = PendingLoads.Dequeue();
            try
            {
                var scene = Replace(name, BuilderOf(name));
                operation.Finish(scene, null);
            }
            catch (Exception e)
            {
                operation.Finish(null, e);
            }
        }
    }

    internal static void AddRoot(SceneObject obj, Scene scene) => (scene.IsLoaded ? scene : _active).AddRoot(obj);

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.RootScene == _persistent)
        {
            return;
        }

        root.RootScene?.RemoveRoot(root);
        _persistent.AddRoot(root);
    }

    /// <summary>
    /// Puts a top-level object (one kept across scene loads, say) into the active scene, so that the next
    /// scene load ends it with the scene; an object with a parent follows its parent and is left alone.
    /// </summary>
    public static void MoveToActiveScene(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.Transform.Parent is not null || obj.RootScene is null || obj.RootScene == _active)
        {
            return;
        }

        obj.RootScene.RemoveRoot(obj);
        _active.AddRoot(obj);
    }

    internal static SceneObject? FindActive(string name) => FindIn(_active, name) ?? FindIn(_persistent, name);

    /// <summary>Destroys every object, kept ones too, with their callbacks.</summary>
    internal static void UnloadAll()
    {
        DestroyRoots(_active);
        DestroyRoots(_persistent);
        PendingLoads.Clear();
    }

    static SceneManager() => ProcessState.RegisterReset(typeof(SceneManager), Reset);

    internal static void Reset()
    {
        Builders.Clear();
        PendingLoads.Clear();
        SceneLoaded = null;
        _active = new Scene("Untitled");
        _persistent = new Scene("KeptAcrossLoads");
    }

    private static Action<Scene> BuilderOf(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return Builders.TryGetValue(name, out var build)
            ? build
            : throw new ArgumentException("No scene named '" + name + "' is registered.", nameof(name));
    }

    private static Scene Replace(string name, Action<Scene> build)
    {
        var old = _active;
        DestroyRoots(old);
        old.IsLoaded = false;
        var scene = new Scene(name);
        _active = scene;
        build(scene);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    private static void DestroyRoots(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            if (root.IsAlive)
            {
                root.DestroyNow();
            }
        }
    }

    private static SceneObject? FindIn(Scene scene, string name)
    {
        foreach (var root in scene.Roots)
        {
            if (Find(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? Find(SceneObject obj, string name)
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        if (obj.Name == name)
        {
            return obj;
        }

        foreach (var child in obj.Transform.Children)
        {
            if (Find(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
