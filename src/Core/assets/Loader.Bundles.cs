using Lantern.Engine;

/// <summary>
/// The second source of assets: bundles downloaded by the update pipeline, one asset per bundle, mapped from the
/// local update catalogue. Bundles are not kept open: each load opens the bundle and its dependencies, takes the
/// asset out and closes them again.
/// </summary>
public static partial class Loader
{
    /// <summary>Logical path → full file name of the downloaded bundle under <see cref="rootPath"/>.</summary>
    public static Dictionary<string, string> assetBundleMap = new(StringComparer.Ordinal);

    /// <summary>Full file names of the bundles an asynchronous load is reading right now.</summary>
    public static List<string> loadingAssetBundle = [];

    /// <summary>The dependency manifest of the downloaded bundles.</summary>
    public static AssetBundleManifest? assetBundleManifest;

    /// <summary>
    /// Rebuilds the bundle table from the local update catalogue; downloaded assets also enter the name tables.
    /// Downloaded files are mapped only when the whole local update is in place (every catalogue file present
    /// with its size), so that the game never runs a mix of two versions; until then the built-in game runs, and
    /// the update fetches or unpacks what is missing. A file whose size is not the catalogue's is set aside, so
    /// that it is fetched again.
    /// </summary>
    public static void LoadAssetBundles()
    {
        assetBundleMap.Clear();
        AssetBundle.UnloadAllAssetBundles(true);
        var config = Downloader.GetUpdateConfig();
        if (config?.files is null || !IsComplete(config.files))
        {
            return;
        }

        foreach (var file in config.files)
        {
            var p = FileHelper.FormatPath(file.path!);
            if (UpdateLayout.LogicalPathOf(p) is not { } logical)
            {
                Log.Warning("[Loader.LoadAssetBundles]: '" + p + "' has no tag before its extension, so no asset path can be taken from it; it is not mapped.");
                continue;
            }

            assetBundleMap[logical] = rootPath + p;
            AddOrReplaceResource(logical);
        }
    }

    /// <summary>Serves the built-in resources alone from now until the next initialisation: the downloaded files are unmapped.</summary>
    internal static void UseBuiltInOnly()
    {
        assetBundleMap.Clear();
        assetBundleManifest = null;
        resourceNameMap.Clear();
        resourceUrlMap.Clear();
        foreach (var entry in _assetList)
        {
            AddOrReplaceResource(entry);
        }
    }

    /// <summary>The downloaded file that serves the asset of this short name, or null when the built-in resource does.</summary>
    internal static string? DownloadedFileOf(string name) =>
        resourceNameMap.TryGetValue(name.ToLowerInvariant(), out var logical) && assetBundleMap.TryGetValue(logical, out var fullName) ? fullName : null;

    private static bool IsComplete(List<DownAssetsInfo> files)
    {
        var missing = 0;
        foreach (var file in files)
        {
            var fullName = rootPath + FileHelper.FormatPath(file.path!);
            var info = new FileInfo(fullName);
            if (info.Exists && info.Length != file.size)
            {
                SetAside.Move(fullName, "The downloaded file is " + info.Length + " bytes long, but the catalogue gives " + file.size + ":");
            }

            if (!info.Exists || info.Length != file.size)
            {
                missing++;
            }
        }

        if (missing > 0)
        {
            Log.Warning("[Loader.LoadAssetBundles]: the local update is not complete (" + missing + " of " + files.Count
                + " files missing or set aside); the built-in game runs until the update has fetched and unpacked them.");
        }

        return missing == 0;
    }

    private static void LoadAssetBundleManifest()
    {
        var candidates = ManifestCandidates();
        foreach (var fullName in candidates)
        {
            if (LoadFromMemory(fullName) is not { } bundle)
            {
                continue;
            }

            try
            {
                if (bundle.LoadAsset<AssetBundleManifest>(AssetBundle.ManifestAssetName) is { } manifest)
                {
                    assetBundleManifest = manifest;
                    return;
                }
            }
            finally
            {
                bundle.Unload(false);
            }
        }

        if (candidates.Count > 0)
        {
            NoManifest();
        }
    }

    /// <summary>
    /// The files that may hold the dependency manifest: the mapped bundle named for the lowercase platform folder
    /// first, then any other mapped bundle of that short name (a downloaded asset of the same short name can take the
    /// name table's entry).
    /// </summary>
    private static List<string> ManifestCandidates()
    {
        var platform = UpdateLayout.ManifestShortName;
        var candidates = new List<string>();
        if (resourceNameMap.TryGetValue(platform, out var logical) && assetBundleMap.TryGetValue(logical, out var named))
        {
            candidates.Add(named);
        }

        foreach (var (path, fullName) in assetBundleMap)
        {
            if (Path.GetFileNameWithoutExtension(path) == platform && !candidates.Contains(fullName))
            {
                candidates.Add(fullName);
            }
        }

        return candidates;
    }

    /// <summary>Without the dependency manifest no downloaded file can be loaded: the built-in game runs instead.</summary>
    private static void NoManifest()
    {
        Log.Error("[Loader.LoadAssetBundleManifest]: no downloaded bundle holds the dependency manifest \"" + AssetBundle.ManifestAssetName
            + "\"; the built-in game runs until the update brings a readable one.");
        UseBuiltInOnly();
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
            return ForceAudioData(bundle.LoadAsset(bundle.BundleName, typeof(T)) as T);
        }
        finally
        {
            opened.Add(bundle);
            UnloadAllAssets(opened);
        }
    }

    /// <summary>
    /// A bundle's clip comes with its samples still encoded; they are decoded now, so that the clip plays at
    /// once when asked. A clip that cannot be decoded is still returned: its error is logged and it plays nothing.
    /// </summary>
    private static T? ForceAudioData<T>(T? asset)
        where T : EngineObject
    {
        if (typeof(T) == typeof(AudioClip) && asset is AudioClip clip)
        {
            clip.LoadAudioData();
        }

        return asset;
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
        return bytes is null ? null : AssetBundle.LoadFromMemory(bytes) ?? Unopened(fullName);
    }

    /// <summary>A downloaded bundle that cannot be opened is set aside, so that it is fetched again; its load yields null.</summary>
    private static AssetBundle? Unopened(string fullName)
    {
        SetAside.Unusable([fullName], "The downloaded bundle cannot be opened:");
        return null;
    }

    private static void UnloadAllAssets(List<AssetBundle> bundles)
    {
        foreach (var bundle in bundles)
        {
            bundle.Unload(false);
        }
    }

    private static int FillerLength(string fullName) => UpdateLayout.FillerLength(fullName[rootPath.Length..]);

    private static AssetBundleManifest Manifest() => assetBundleManifest
        ?? throw new InvalidOperationException(
            "A downloaded bundle was asked for, but no dependency manifest was ever loaded: the update lacks the manifest bundle \""
            + FileHelper.GetPlatformFolder().ToLowerInvariant() + "\", or the loader was not initialised.");

    private static void ResetBundles()
    {
        assetBundleMap = new Dictionary<string, string>(StringComparer.Ordinal);
        loadingAssetBundle = [];
        assetBundleManifest = null;
    }
}
