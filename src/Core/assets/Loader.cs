using Lantern.Engine;

/// <summary>
/// The one way to get assets. Every asset has a logical path (the lowercase path it was built under,
/// "assets/resources/..." for shipped ones); a load is served from the built-in resources, or from a
/// downloaded bundle when one is mapped for that path.
/// </summary>
public static partial class Loader
{
    public const string WatchCatalogs = "Assets/Resources";
    public const string AssetsConfigFileName = "AssetsConfig.json";
    public const string HotfixResources = "HotfixResources";
    public const string AssetsVersionFileName = "AssetsVersion.txt";
    public const string AssetsVersionsFileName = "AssetsVersions";
    public const string AssetsDateFileName = "AssetsDate.txt";
    public const string AssetsDatesFileName = "AssetsDates";

    /// <summary>Length of the lowercase <see cref="WatchCatalogs"/> and "/" that start a shipped logical path.</summary>
    private const int CatalogPrefixLength = 17;

    /// <summary>Short name (file name without extension) → logical path.</summary>
    public static Dictionary<string, string> resourceNameMap = new(StringComparer.Ordinal);

    /// <summary>Resource-relative path without extension → logical path.</summary>
    public static Dictionary<string, string> resourceUrlMap = new(StringComparer.Ordinal);

    private static string? _rootPath;

    /// <summary>The entries of the asset list last read, to fall back to when downloaded files cannot be used.</summary>
    private static List<string> _assetList = [];

    /// <summary>The hot-update directory; made when missing.</summary>
    public static string rootPath
    {
        get
        {
            _rootPath ??= FileHelper.DataPath(HotfixResources);
            Directory.CreateDirectory(_rootPath);
            return _rootPath;
        }
    }

    private static string AssetsConfigName => Path.GetFileNameWithoutExtension(AssetsConfigFileName);

    /// <summary>Builds the lookup tables.</summary>
    public static void Init()
    {
        LoadResource();
        LoadAssetBundles();
        LoadAssetBundleManifest();
    }

    /// <summary>Reads the asset list "AssetsConfig" and rebuilds the name and resource-path tables.</summary>
    public static void LoadResource()
    {
        var list = Resources.Load<TextAsset>(AssetsConfigName) ?? throw MissingAssetList();
        LoadResource(list.Text);
    }

    public static bool HasResource(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return resourceNameMap.ContainsKey(name.ToLowerInvariant());
    }

    public static bool HasResourceByUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return resourceUrlMap.ContainsKey(NormalizeKey(url));
    }

    /// <summary>An asset by short name; <paramref name="changeExtension"/> is accepted and not used.</summary>
    public static T? LoadAsset<T>(string name, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        return resourceNameMap.TryGetValue(name.ToLowerInvariant(), out var path) && !string.IsNullOrEmpty(path)
            ? LoadBySourcePath<T>(path)
            : null;
    }

    /// <summary>An asset by resource-relative path without extension; <paramref name="changeExtension"/> is not used.</summary>
    public static T? LoadAssetByUrl<T>(string url, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(url);
        return resourceUrlMap.TryGetValue(NormalizeKey(url), out var path) && !string.IsNullOrEmpty(path)
            ? LoadBySourcePath<T>(path)
            : null;
    }

    /// <summary>An asset by logical path.</summary>
    public static T? LoadBySourcePath<T>(string path, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = NormalizeKey(path);
        if (assetBundleMap.TryGetValue(key, out var fullName) && !string.IsNullOrEmpty(fullName))
        {
            return LoadByAssetsBundle<T>(fullName, changeExtension);
        }

        return Resources.Load(BuiltInPath(key), typeof(T)) as T;
    }

    /// <summary>File name of <paramref name="path"/> without extension, "-", the version, then the extension.</summary>
    public static string GetUpdateAssetsVersion(string path, string assetsVersion)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Path.GetFileNameWithoutExtension(path) + "-" + assetsVersion + Path.GetExtension(path);
    }

    static Loader() => ProcessState.RegisterReset(typeof(Loader), Reset);

    internal static void Reset()
    {
        resourceNameMap = new Dictionary<string, string>(StringComparer.Ordinal);
        resourceUrlMap = new Dictionary<string, string>(StringComparer.Ordinal);
        _rootPath = null;
        _assetList = [];
        ResetBundles();
    }

    private static void LoadResource(string json)
    {
        var entries = AssetList.Parse(json, AssetsConfigName);
        _assetList = entries;
        resourceNameMap.Clear();
        resourceUrlMap.Clear();
        foreach (var entry in entries)
        {
            AddOrReplaceResource(entry);
        }
    }

    private static void AddOrReplaceResource(string path)
    {
        resourceNameMap[Path.GetFileNameWithoutExtension(path)] = path;
        if (path.StartsWith(WatchCatalogs.ToLowerInvariant(), StringComparison.Ordinal) && path.Length >= CatalogPrefixLength)
        {
            var relative = path[CatalogPrefixLength..];
            var extension = Path.GetExtension(relative);
            resourceUrlMap[relative[..^extension.Length]] = path;
        }
    }

    private static string NormalizeKey(string path) => path.Replace('\\', '/').ToLowerInvariant();

    /// <summary>The built-in resource path of a logical path: without the catalogue prefix and the extension.</summary>
    private static string BuiltInPath(string key)
    {
        if (key.Length < CatalogPrefixLength)
        {
            throw new ArgumentException("'" + key + "' is not a logical path under " + WatchCatalogs + ": it cannot name a built-in resource.", nameof(key));
        }

        var relative = key[CatalogPrefixLength..];
        return relative[..^Path.GetExtension(relative).Length];
    }

    private static InvalidOperationException MissingAssetList() =>
        new("The built-in asset list \"" + AssetsConfigName + "\" is missing: the application was packed without it.");
}
