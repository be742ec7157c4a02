using Lantern.Engine;

/// <summary>
/// The second source of assets: bundles downloaded by the update pipeline, one asset per bundle, mapped from the
/// local update catalogue. Bundles are not kept open: each load opens the bundle and its dependencies, takes the
/// asset out and closes them again.
/// </summary>
public static partial class Loader
{
    /// <summary>Length of the tag ("-" and 16 characters) that a downloaded file name carries before its extension.</summary>
    private const int BundleTagLength = 17;

    /// <summary>Logical path → full file name of the downloaded bundle under <see cref="rootPath"/>.</summary>
    public static Dictionary<string, string> assetBundleMap = new(StringComparer.Ordinal);

    /// <summary>Full file names of the bundles an asynchronous load is reading right now.</summary>
    public static List<string> loadingAssetBundle = [];

    /// <summary>The dependency manifest of the downloaded bundles.</summary>
    public static AssetBundleManifest? assetBundleManifest;

    /// <summary>Rebuilds the bundle table from the local update catalogue; downloaded assets also enter the name tables.</summary>
    public static void LoadAssetBundles()
    {
        assetBundleMap.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        var config = Downloader.GetUpdateConfig();
        if (config?.files is null)
        {
            return;
        }

        foreach (var file in config.files)
        {
            var p = FileHelper.FormatPath(file.path!);
            var fullName = rootPath + p;
            if (!File.Exists(fullName))
            {
                continue;
            }

            if (LogicalPathOf(p) is not { } logical)
            {
                Log.Warning("[Loader.LoadAssetBundles]: '" + p + "' has no tag before its extension, so no asset path can be taken from it; it is not mapped.");
                continue;
            }

            assetBundleMap[logical] = fullName;
            AddOrReplaceResource(logical);
        }
    }

    /// <summary>The logical path of a downloaded file: its path with the tag before the extension removed.</summary>
    internal static string? LogicalPathOf(string p)
    {
        var name = Path.GetFileNameWithoutExtension(p);
        if (name.Length < BundleTagLength)
        {
            return null;
        }

        var directory = Path.GetDirectoryName(p);
        var file = name[..^BundleTagLength] + Path.GetExtension(p);
        return FileHelper.FormatPath(string.IsNullOrEmpty(directory) ? file : directory + "/" + file);
    }

    private static void LoadAssetBundleManifest()
    {
        if (ManifestFile() is not { } fullName)
        {
            return;
        }

        var bundle = LoadFromMemory(fullName) ?? throw UnreadableManifest(fullName);
        try
        {
            assetBundleManifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundle.ManifestAssetName) ?? throw UnreadableManifest(fullName);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>The manifest bundle's file: the mapped bundle named for the lowercase platform folder, when present.</summary>
    private static string? ManifestFile()
    {
        var platform = FileHelper.GetPlatformFolder().ToLowerInvariant();
        return resourceNameMap.TryGetValue(platform, out var logical)
            && assetBundleMap.TryGetValue(logical, out var fullName)
            && File.Exists(fullName)
            ? fullName
            : null;
    }

    private static T? LoadByAssetsBundle<T>(string fullName, string? changeExtension)
        where T : EngineObject
    {
        if (!string.IsNullOrEmpty(changeExtension))
        {
            fullName = Path.ChangeExtension(fullName, changeExtension);
            if (!File.Exists(fullName))
            {
                return null;
            }
        }

        var bundle = LoadFromMemory(fullName);
        if (bundle is null)
        {
            return null;
        }

        var opened = new List<AssetBundle>();
        try
        {
            LoadAllDependencies(bundle.BundleName, opened);
            return bundle.LoadAsset(bundle.BundleName, typeof(T)) as T;
        }
        finally
        {
            opened.Add(bundle);
            UnloadAllAssets(opened);
        }
    }

    /// <summary>Opens the dependencies into <paramref name="bundles"/>, so that a failure part way still leaves them to be closed; one that cannot be opened is skipped.</summary>
    private static void LoadAllDependencies(string assetBundleName, List<AssetBundle> bundles)
    {
        foreach (var dependency in Manifest().GetAllDependencies(assetBundleName))
        {
            if (assetBundleMap.TryGetValue(dependency.ToLowerInvariant(), out var fullName) && File.Exists(fullName)
                && LoadFromMemory(fullName) is { } loaded)
            {
                bundles.Add(loaded);
            }
        }
    }

    /// <summary>Opens a downloaded bundle: the file from past its filler (as many bytes as its path under the directory has characters) to its end.</summary>
    private static AssetBundle? LoadFromMemory(string fullName)
    {
        var bytes = FileHelper.ReadBytes(fullName, FillerLength(fullName));
        return bytes is null ? null : AssetBundle.LoadFromMemory(bytes);
    }

    private static void UnloadAllAssets(List<AssetBundle> bundles)
    {
        foreach (var bundle in bundles)
        {
            bundle.Unload(false);
        }
    }

    private static int FillerLength(string fullName) => fullName.Length - rootPath.Length;

    private static AssetBundleManifest Manifest() => assetBundleManifest
        ?? throw new InvalidOperationException(
            "A downloaded bundle was asked for, but no dependency manifest was ever loaded: the update lacks the manifest bundle \""
            + FileHelper.GetPlatformFolder().ToLowerInvariant() + "\", or the loader was not initialised.");

    private static InvalidDataException UnreadableManifest(string fullName) =>
        new("The manifest bundle '" + fullName + "' cannot be opened or holds no \"" + AssetBundle.ManifestAssetName
            + "\"; delete the hot-update directory's files and update again.");

    private static void ResetBundles()
    {
        assetBundleMap = new Dictionary<string, string>(StringComparer.Ordinal);
        loadingAssetBundle = [];
        assetBundleManifest = null;
    }
}
