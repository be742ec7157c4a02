namespace Lantern.Engine;

/// <summary>
/// Built-in resources from the application's resource folder (<see cref="Platform.ResourcePath"/>). A
/// resource path is relative to that folder, "/"-separated and without the file extension
/// ("Textures/bg" finds "Textures/bg.png"); the requested type picks among files of that name. A path
/// that names nothing, or leaves the folder, gives null. Main thread only.
/// </summary>
public static partial class Resources
{
    private static readonly Dictionary<(string Path, Type Type), WeakReference<EngineObject>> Cache = [];

    public static T? Load<T>(string path)
        where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>The resource at <paramref name="path"/> of type <paramref name="type"/>, or null when there is none.</summary>
    /// <exception cref="InvalidDataException">The file exists but cannot be decoded; the message names the resource.</exception>
    public static EngineObject? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        GameEngine.EnsureMainThread(nameof(Load));
        var kinds = ResourceKind.For(type);
        var normalized = ResourcePath.Normalize(path);
        if (normalized is null)
        {
            return null;
        }

        if (TryGetCached(normalized, type, out var cached))
        {
            return cached;
        }

        var found = ResourcePath.Find(Platform.ResourcePath, normalized, kinds);
        if (found is not { } hit)
        {
            return null;
        }

        var asset = hit.Kind.Create(hit.Kind.Read(hit.File, normalized), NameOf(normalized));
        Remember(normalized, type, asset);
        return asset;
    }

    /// <summary>Forgets a loaded resource and destroys it; the next load reads the file again.</summary>
    public static void Unload(EngineObject asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset is SceneObject { IsTemplatePart: false } or Component)
        {
            throw new ArgumentException("Only loaded assets can be unloaded; destroy scene objects with EngineObject.Destroy.", nameof(asset));
        }

        foreach (var (key, reference) in Cache.ToArray())
        {
            if (reference.TryGetTarget(out var target) && ReferenceEquals(target, asset))
            {
                Cache.Remove(key);
            }
        }

        EngineObject.Destroy(asset);
    }

    /// <summary>Drops cache entries whose assets were destroyed or collected.</summary>
    public static void UnloadUnused()
    {
        foreach (var (key, reference) in Cache.ToArray())
        {
            if (!reference.TryGetTarget(out var target) || !target.IsAlive)
            {
                Cache.Remove(key);
            }
        }
    }

    static Resources() => ProcessState.RegisterReset(typeof(Resources), Reset);

    internal static void Reset()
    {
        Cache.Clear();
        InFlight.Clear();
    }

    private static bool TryGetCached(string path, Type type, out EngineObject? asset)
    {
        if (Cache.TryGetValue((path, type), out var reference) && reference.TryGetTarget(out var target) && target.IsAlive)
        {
            asset = target;
            return true;
        }

        asset = null;
        return false;
    }

    private static void Remember(string path, Type type, EngineObject asset) => Cache[(path, type)] = new WeakReference<EngineObject>(asset);

    private static string NameOf(string normalizedPath) => normalizedPath[(normalizedPath.LastIndexOf('/') + 1)..];
}
