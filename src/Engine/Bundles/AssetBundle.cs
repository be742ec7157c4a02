namespace Lantern.Engine;

/// <summary>
/// A bundle of assets opened from bytes in our bundle format (written by <see cref="AssetBundleBuilder"/>).
/// Assets come out of it as the same engine objects built-in resources give; they stay valid after the
/// bundle is unloaded unless the unload destroys them. Main thread only.
/// </summary>
public sealed partial class AssetBundle : EngineObject
{
    /// <summary>The name of the dependency table inside a manifest bundle.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    private static readonly List<AssetBundle> OpenBundles = [];

    private readonly BundleContents _contents;
    private readonly Dictionary<string, EngineObject> _objects = new(StringComparer.Ordinal);
    private bool _unloaded;

    private AssetBundle(BundleContents contents)
        : base(contents.Name) => _contents = contents;

    /// <summary>The bundles opened and not yet unloaded, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> LoadedBundles => [.. OpenBundles];

    public string BundleName => _contents.Name;

    /// <summary>
    /// Opens a bundle from a copy of <paramref name="data"/>; null when the bytes are null, cut, damaged or
    /// not a bundle of this format.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[]? data)
    {
        GameEngine.EnsureMainThread(nameof(LoadFromMemory));
        return data is null || BundleContents.Parse(data.ToArray()) is not { } contents ? null : Register(contents);
    }

    /// <summary>Closes every open bundle; with <paramref name="unloadAllObjects"/> the objects loaded from them are destroyed too.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        GameEngine.EnsureMainThread(nameof(UnloadAllAssetBundles));
        foreach (var bundle in OpenBundles.ToArray())
        {
            bundle.Unload(unloadAllObjects);
        }
    }

    public string[] GetAllAssetNames() => [.. _contents.Entries.Select(e => e.Name)];

    public T? LoadAsset<T>(string name)
        where T : EngineObject => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset named <paramref name="name"/> (its full name, or its file name with or without extension,
    /// regardless of case) when it is of <paramref name="type"/>; otherwise null. Loading it again while the
    /// bundle is open gives the same object.
    /// </summary>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    public EngineObject? LoadAsset(string name, Type type)
    {
        GameEngine.EnsureMainThread(nameof(LoadAsset));
        if (Select(name, type) is not { } entry)
        {
            return null;
        }

        return LoadedObject(entry) ?? Adopt(entry, Create(entry, Decode(entry)));
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> the objects loaded from it are destroyed, otherwise they stay.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        GameEngine.EnsureMainThread(nameof(Unload));
        if (_unloaded)
        {
            return;
        }

        _unloaded = true;
        OpenBundles.Remove(this);
        if (unloadAllLoadedObjects)
        {
            foreach (var obj in _objects.Values)
            {
                Destroy(obj);
            }
        }

        _objects.Clear();
        MarkDestroyed();
    }

    static AssetBundle() => ProcessState.RegisterReset(typeof(AssetBundle), Reset);

    internal static void Reset() => OpenBundles.Clear();

    internal override void DestroyNow() => Unload(false);

    private static AssetBundle Register(BundleContents contents)
    {
        var bundle = new AssetBundle(contents);
        OpenBundles.Add(bundle);
        return bundle;
    }

    private static Type AssetTypeOf(BundleEntryKind kind) => kind switch
    {
        BundleEntryKind.Texture => typeof(Texture2D),
        BundleEntryKind.Text => typeof(TextAsset),
        BundleEntryKind.Template => typeof(SceneObject),
        BundleEntryKind.AnimationClip => typeof(AnimationClip),
        BundleEntryKind.AudioClip => typeof(AudioClip),
        _ => typeof(AssetBundleManifest),
    };

    private static bool Names(BundleContents.Entry entry, string name) =>
        entry.Name.Equals(name, StringComparison.OrdinalIgnoreCase)
        || Path.GetFileName(entry.Name).Equals(name, StringComparison.OrdinalIgnoreCase)
        || Path.GetFileNameWithoutExtension(entry.Name).Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>Turns the entry's bytes into what its object is made of; any thread.</summary>
    private object Decode(BundleContents.Entry entry) => entry.Kind switch
    {
        BundleEntryKind.Manifest => ManifestTable.Parse(entry.Payload.Span)!,
        _ => ResourceKind.ForAssetType(AssetTypeOf(entry.Kind))!.DecodeInBundle(entry.Payload.ToArray(), "'" + entry.Name + "' in the bundle '" + BundleName + "'"),
    };

    private static EngineObject Create(BundleContents.Entry entry, object payload)
    {
        if (entry.Kind == BundleEntryKind.Manifest)
        {
            return new AssetBundleManifest((List<(string, string[])>)payload, entry.Name);
        }

        return ResourceKind.ForAssetType(AssetTypeOf(entry.Kind))!.Create(payload, Path.GetFileNameWithoutExtension(entry.Name));
    }

    private BundleContents.Entry? Select(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(EngineObject).IsAssignableFrom(type))
        {
            throw new ArgumentException("Bundles hold engine objects; " + type.Name + " is not one.", nameof(type));
        }

        if (_unloaded)
        {
            throw new InvalidOperationException("The bundle '" + BundleName + "' was unloaded; open it again to load '" + name + "' from it.");
        }

        return _contents.Entries.FirstOrDefault(e => Names(e, name) && type.IsAssignableFrom(AssetTypeOf(e.Kind)));
    }

    private EngineObject? LoadedObject(BundleContents.Entry entry) =>
        _objects.TryGetValue(entry.Name, out var obj) && obj.IsAlive ? obj : null;

    private EngineObject Adopt(BundleContents.Entry entry, EngineObject obj)
    {
        // An asset finished after the bundle was closed belongs to the caller alone.
        if (!_unloaded)
        {
            _objects[entry.Name] = obj;
        }

        return obj;
    }
}
