/*
 * Loads assets from downloaded bundles without blocking on the file read or the opening. Each load
 * opens the bundle, then its dependencies as the manifest lists them, takes the asset out and
 * closes them all. LoadFromMemoryAsync is the one way in here, and it uses the shared
 * loadingAssetBundle list to keep two asynchronous loads from reading the same file at once. The
 * manifest must be loaded before any asset, or Manifest() throws.
 */
using Lantern.Engine;

public static partial class Loader
{
    /// <summary>
    /// Real seconds between two looks at loadingAssetBundle; a waiting load may resume this much
    /// after the file is free.
    /// </summary>
    private const float LoadingPollSeconds = 0.016f;

    private static async Task LoadAssetBundleManifestAsync()
    {
        var candidates = ManifestCandidates();
        foreach (var fullName in candidates)
        {
            if (await LoadFromMemoryAsync(fullName) is not { } bundle)
            {
                continue;
            }

            try
            {
                var request = bundle.LoadAssetAsync(AssetBundle.ManifestAssetName, typeof(AssetBundleManifest));
                await request;
                if (request.Asset is AssetBundleManifest manifest)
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

        // With no candidates the tables stay as they are; candidates that yield no manifest make
        // NoManifest unmap the downloaded files.
        if (candidates.Count > 0)
        {
            NoManifest();
        }
    }

    private static async Task<T?> LoadByAssetsBundleAsync<T>(string fullName, string? changeExtension)
        where T : EngineObject
    {
        if (!string.IsNullOrEmpty(changeExtension))
        {
            // The filler length is later computed from this changed name, not from the mapped one.
            fullName = Path.ChangeExtension(fullName, changeExtension);
            if (!File.Exists(fullName))
            {
                return null;
            }
        }

        var bundle = await LoadFromMemoryAsync(fullName);
        if (bundle is null)
        {
            return null;
        }

        var opened = new List<AssetBundle>();
        try
        {
            // Filled in place, so that dependencies opened before an exception are still closed in
            // the finally block.
            await LoadAllDependenciesAsync(bundle.BundleName, opened);
            var request = bundle.LoadAssetAsync(bundle.BundleName, typeof(T));
            await request;
            return ForceAudioData(request.Asset as T);
        }
        finally
        {
            opened.Add(bundle);
            UnloadAllAssets(opened);
        }
    }

    private static async Task LoadAllDependenciesAsync(string assetBundleName, List<AssetBundle> bundles)
    {
        foreach (var dependency in Manifest().GetAllDependencies(assetBundleName))
        {
            // A dependency that is unmapped, absent on disk or unopenable is skipped, and the
            // asset is still requested.
            if (assetBundleMap.TryGetValue(dependency.ToLowerInvariant(), out var fullName) && File.Exists(fullName)
                && await LoadFromMemoryAsync(fullName) is { } loaded)
            {
                bundles.Add(loaded);
            }
        }
    }

    /// <summary>Like <see cref="LoadFromMemory"/>; a second load of the same file waits until the first has read and opened it.</summary>
    private static async Task<AssetBundle?> LoadFromMemoryAsync(string fullName)
    {
        while (loadingAssetBundle.Contains(fullName))
        {
            await GameTask.DelayRealtime(LoadingPollSeconds);
        }

        // The entry covers reading and opening only, not the time the bundle stays open; a load
        // that waited then reads the file again for itself.
        loadingAssetBundle.Add(fullName);
        try
        {
            var bytes = await FileHelper.ReadBytesAsync(fullName, FillerLength(fullName));
            // A failed read yields null and leaves the file alone; only bytes that do not open as
            // a bundle get it set aside.
            if (bytes is null)
            {
                return null;
            }

            var request = AssetBundle.LoadFromMemoryAsync(bytes);
            await request;
            return request.AssetBundle ?? Unopened(fullName);
        }
        finally
        {
            // Also on failure, so that later loads of this file do not wait for ever.
            loadingAssetBundle.Remove(fullName);
        }
    }
}
