using System.Diagnostics.CodeAnalysis;
using Lantern.Engine;

/// <summary>
/// Pools of engine objects keyed by pool name. Idle objects are switched off and kept under one root
/// object that survives scene loads; a pool with nothing idle obtains a new object through the loader hook
/// the game registers. Every object a pool handed out or took back stays recorded until the pool is
/// cleared, so that a clear can destroy the objects in use as well.
/// </summary>
public static class PoolerManager
{
    private static SceneObject? root;
    private static Func<string, string?, EngineObject?>? load;
    private static Func<string, string?, Task<EngineObject?>>? loadAsync;

    // Idle objects of each pool, oldest first, each at most once.
    private static readonly Dictionary<string, IdleList> itemDict = new(StringComparer.Ordinal);

    // Every object of each pool, idle or in use, by instance id.
    private static readonly Dictionary<string, Dictionary<int, EngineObject>> itemIDDict = new(StringComparer.Ordinal);

    static PoolerManager() => ProcessState.RegisterReset(typeof(PoolerManager), Reset);

    /// <summary>The parent of idle pooled objects; made again if something destroyed it.</summary>
    internal static SceneObject Root
    {
        get
        {
            if (!root)
            {
                root = new SceneObject(nameof(PoolerManager));
                EngineObject.KeepAcrossSceneLoads(root);
                root.Transform.SetAsFirstSibling();
            }

            return root!;
        }
    }

    /// <summary>Sets the synchronous loader: (path, extension override) to the loaded asset or null. Null clears it.</summary>
    public static void OnLoad(Func<string, string?, EngineObject?>? hook) => load = hook;

    /// <summary>Sets the asynchronous loader: (path, extension override) to the loaded asset or null. Null clears it.</summary>
    public static void OnLoadAsync(Func<string, string?, Task<EngineObject?>>? hook) => loadAsync = hook;

    /// <summary>An object of the pool, switched on, at the scene's top level and named after the pool; null when none could be had.</summary>
    public static SceneObject? Get(string poolName, string? loadPath = null, string? changeExtension = null) =>
        GetAndSetParent(null, poolName, loadPath, changeExtension);

    /// <summary>As <see cref="Get"/>, placed under <paramref name="parent"/> (world position kept).</summary>
    public static SceneObject? GetAndSetParent(Transform? parent, string poolName, string? loadPath = null, string? changeExtension = null)
    {
        var go = GetObject<SceneObject>(poolName, loadPath, changeExtension, instantiate: true);
        if (go is null)
        {
            return null;
        }

        go.SetActive(true);
        go.Transform.SetParent(parent, keepWorldPosition: true);
        if (parent is null)
        {
            // An idle object comes from under the root, which outlives scene loads; in use, it belongs to the scene.
            SceneManager.MoveToActiveScene(go);
        }

        go.Name = poolName;
        return go;
    }

    /// <summary>An object of the pool, switched on and named after the pool; one from the idle list stays under the pool's root.</summary>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public static async Task<SceneObject?> GetAsync(string poolName, string? loadPath = null, string? changeExtension = null)
    {
        var go = await GetObjectAsync<SceneObject>(poolName, loadPath, changeExtension, instantiate: true);
        if (go is null)
        {
            return null;
        }

        go.SetActive(true);
        go.Name = poolName;
        return go;
    }

    /// <summary>As <see cref="GetAsync(string, string?, string?)"/>, placed under <paramref name="parent"/> (world position kept).</summary>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public static async Task<SceneObject?> GetAsync(Transform? parent, string poolName, string? loadPath = null, string? changeExtension = null)
    {
        var go = await GetAsync(poolName, loadPath, changeExtension);
        if (go is not null)
        {
            go.Transform.SetParent(parent ? parent : null, keepWorldPosition: true);
        }

        return go;
    }

    /// <summary>
    /// The oldest idle object of the pool, or one from the loader hook (cloned when
    /// <paramref name="instantiate"/> is true); null when the pool name is empty, there is no hook, the
    /// load gives nothing or fails (both logged once, naming the pool), or the object is not a <typeparamref name="T"/>.
    /// </summary>
    public static T? GetObject<T>(string poolName, string? loadPath = null, string? changeExtension = null, bool instantiate = false)
        where T : EngineObject
    {
        if (string.IsNullOrEmpty(poolName))
        {
            return null;
        }

        if (TakeIdle(poolName, out var idle))
        {
            return idle as T;
        }

        var hook = load;
        if (hook is null)
        {
            return null;
        }

        EngineObject? loaded;
        try
        {
            loaded = hook(PathOf(poolName, loadPath), changeExtension);
        }
        catch (Exception e)
        {
            LogLoadFailure(nameof(GetObject), poolName, loadPath, e);
            return null;
        }

        if (loaded is null)
        {
            LogLoadFailure(nameof(GetObject), poolName, loadPath, "the loader gave nothing");
            return null;
        }

        return Adopt<T>(poolName, loaded, instantiate, nameof(GetObject), loadPath);
    }

    /// <summary>As <see cref="GetObject{T}"/> with the asynchronous hook; an idle object is given at once.</summary>
    public static async Task<T?> GetObjectAsync<T>(string poolName, string? loadPath = null, string? changeExtension = null, bool instantiate = false)
        where T : EngineObject
    {
        if (string.IsNullOrEmpty(poolName))
        {
            return null;
        }

        if (TakeIdle(poolName, out var idle))
        {
            return idle as T;
        }

        var hook = loadAsync;
        if (hook is null)
        {
            return null;
        }

        EngineObject? loaded;
        try
        {
            var task = hook(PathOf(poolName, loadPath), changeExtension);
            loaded = task is null ? null : await task;
        }
        catch (Exception e)
        {
            LogLoadFailure(nameof(GetObjectAsync), poolName, loadPath, e);
            return null;
        }

        if (loaded is null)
        {
            LogLoadFailure(nameof(GetObjectAsync), poolName, loadPath, "the loader gave nothing");
            return null;
        }

        return Adopt<T>(poolName, loaded, instantiate, nameof(GetObjectAsync), loadPath);
    }

    /// <summary>Returns <paramref name="go"/> to the pool switched off; with <paramref name="cache"/> it moves under the pool's root.</summary>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public static void Set(string poolName, SceneObject? go, bool cache = true)
    {
        if (go is null)
        {
            return;
        }

        go.SetActive(false);
        SetObject(poolName, go);
        if (cache && go)
        {
            go.Transform.SetParent(Root.Transform, keepWorldPosition: true);
        }
    }

    /// <summary>As <see cref="Set(string, SceneObject?, bool)"/> with the object's name as pool name.</summary>
    [SuppressMessage("ApiDesign", "RS0026:Do not add multiple public overloads with optional parameters", Justification = "Both forms and their defaults are the script's calls.")]
    public static void Set(SceneObject? go, bool cache = true)
    {
        if (go is null)
        {
            return;
        }

        Set(go.Name, go, cache);
    }

    /// <summary>Puts <paramref name="obj"/> into the pool's idle list (once) and records it; a dead object or empty name does nothing.</summary>
    public static void SetObject<T>(string poolName, T? obj)
        where T : EngineObject
    {
        if (string.IsNullOrEmpty(poolName) || !obj)
        {
            return;
        }

        var (idle, ids) = CreatePool(poolName);
        idle.Add(obj!);
        Record(ids, obj!);
    }

    /// <summary>
    /// Destroys the pool's idle objects and forgets the pool; with <paramref name="unloadAllLoadedObjects"/> the
    /// objects in use are destroyed too. Destruction takes effect at the end of the frame.
    /// </summary>
    public static void Clear(string poolName, bool unloadAllLoadedObjects = false)
    {
        if (string.IsNullOrEmpty(poolName))
        {
            return;
        }

        if (unloadAllLoadedObjects)
        {
            if (itemIDDict.Remove(poolName, out var ids))
            {
                foreach (var obj in ids.Values)
                {
                    EngineObject.Destroy(obj);
                }

                ids.Clear();
            }

            if (itemDict.Remove(poolName, out var idle))
            {
                idle.Clear();
            }

            return;
        }

        if (itemDict.Remove(poolName, out var idleOnly))
        {
            foreach (var obj in idleOnly.Items)
            {
                RemoveID(poolName, obj);
                EngineObject.Destroy(obj);
            }

            idleOnly.Clear();
        }
    }

    /// <summary>
    /// <see cref="Clear"/> of every pool. A pool whose idle list an earlier clear removed still has its objects in
    /// use recorded, and they are destroyed too when <paramref name="unloadAllLoadedObjects"/> is true.
    /// </summary>
    public static void ClearAll(bool unloadAllLoadedObjects = false)
    {
        var names = new HashSet<string>(itemDict.Keys, StringComparer.Ordinal);
        if (unloadAllLoadedObjects)
        {
            names.UnionWith(itemIDDict.Keys);
        }

        foreach (var name in names)
        {
            Clear(name, unloadAllLoadedObjects);
        }
    }

    /// <summary>Destroys every object that any pool knows.</summary>
    public static void Dispose() => ClearAll(true);

    internal static void Reset()
    {
        root = null;
        load = null;
        loadAsync = null;
        itemDict.Clear();
        itemIDDict.Clear();
    }

    private static string PathOf(string poolName, string? loadPath) => string.IsNullOrEmpty(loadPath) ? poolName : loadPath;

    /// <summary>Takes the oldest live idle object off the pool's idle list; destroyed ones on the way are dropped.</summary>
    private static bool TakeIdle(string poolName, out EngineObject idle)
    {
        idle = null!;
        if (!itemDict.TryGetValue(poolName, out var list))
        {
            return false;
        }

        var dropped = list.TakeOldestAlive(out idle);
        if (dropped)
        {
            RemoveInvalidGo(poolName);
        }

        return idle is not null;
    }

    /// <summary>Forgets the pool's recorded objects that the engine destroyed.</summary>
    private static void RemoveInvalidGo(string poolName)
    {
        if (itemIDDict.TryGetValue(poolName, out var ids))
        {
            RemoveDead(ids);
        }
    }

    private static void RemoveDead(Dictionary<int, EngineObject> ids)
    {
        foreach (var (id, obj) in ids)
        {
            if (!obj)
            {
                ids.Remove(id);
            }
        }
    }

    private static T? Adopt<T>(string poolName, EngineObject? loaded, bool instantiate, string operation, string? loadPath)
        where T : EngineObject
    {
        if (loaded is not T asset || !asset)
        {
            return null;
        }

        T result;
        try
        {
            result = instantiate ? EngineObject.Instantiate(asset) : asset;
        }
        catch (Exception e)
        {
            LogLoadFailure(operation, poolName, loadPath, e);
            return null;
        }

        var (_, ids) = CreatePool(poolName);
        Record(ids, result);
        return result;
    }

    /// <summary>
    /// Records an object of the pool. Objects in use that something else destroyed (a scene load, the game's
    /// own destroy) never come back through the idle list, so the records are swept each time they double.
    /// </summary>
    private static void Record(Dictionary<int, EngineObject> ids, EngineObject obj)
    {
        var before = ids.Count;
        ids[obj.InstanceId] = obj;
        var count = ids.Count;
        if (count > before && count >= 64 && (count & (count - 1)) == 0)
        {
            RemoveDead(ids);
        }
    }

    private static void RemoveID(string poolName, EngineObject obj)
    {
        if (itemIDDict.TryGetValue(poolName, out var ids))
        {
            ids.Remove(obj.InstanceId);
        }
    }

    private static (IdleList Idle, Dictionary<int, EngineObject> Ids) CreatePool(string poolName)
    {
        if (!itemDict.TryGetValue(poolName, out var idle))
        {
            idle = new IdleList();
            itemDict.Add(poolName, idle);
        }

        if (!itemIDDict.TryGetValue(poolName, out var ids))
        {
            ids = [];
            itemIDDict.Add(poolName, ids);
        }

        return (idle, ids);
    }

    private static void LogLoadFailure(string operation, string poolName, string? loadPath, object why) =>
        Log.Error("[PoolerManager." + operation + "]: pool \"" + poolName + "\" could not load \"" + PathOf(poolName, loadPath) + "\": " + why);

    /// <summary>
    /// A pool's idle objects, oldest first. A set of instance ids keeps an object from being queued twice, so
    /// that a second return of an idle object can never hand it to two callers.
    /// </summary>
    private sealed class IdleList
    {
        private readonly Queue<EngineObject> _queue = new();
        private readonly HashSet<int> _ids = [];

        public IEnumerable<EngineObject> Items => _queue;

        public void Add(EngineObject obj)
        {
            if (_ids.Add(obj.InstanceId))
            {
                _queue.Enqueue(obj);
            }
        }

        /// <summary>Dequeues the oldest live object (null when none is left); true when destroyed ones were dropped.</summary>
        public bool TakeOldestAlive(out EngineObject obj)
        {
            var dropped = false;
            while (_queue.TryDequeue(out var next))
            {
                _ids.Remove(next.InstanceId);
                if (next)
                {
                    obj = next;
                    return dropped;
                }

                dropped = true;
            }

            obj = null!;
            return dropped;
        }

        public void Clear()
        {
            _queue.Clear();
            _ids.Clear();
        }
    }
}
