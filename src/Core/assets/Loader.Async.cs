/*
 * Awaitable counterparts of the loader's initialisation and lookups, working on the same tables as
 * the synchronous ones. InitAsync fills those tables; until then names and resource paths find
 * nothing and yield null. Both lookups end in LoadBySourcePathAsync, which prefers a mapped
 * downloaded bundle to the built-in resource.
 */
using Lantern.Engine;

public static partial class Loader
{
    /// <summary>Builds the lookup tables; the asset list is read without blocking the frame.</summary>
    public static async Task InitAsync()
    {
        // The order matters: the asset list clears the name tables, the bundles then add their
        // entries over it, and the manifest is searched for among those mapped bundles.
        await LoadResourceAsync();
        LoadAssetBundles();
        await LoadAssetBundleManifestAsync();
    }

    public static async Task LoadResourceAsync()
    {
        var request = Resources.LoadAsync(AssetsConfigName, typeof(TextAsset));
        await request;
        var list = request.Asset as TextAsset ?? throw MissingAssetList();
        LoadResource(list.Text);
    }

    public static Task<T?> LoadAssetAsync<T>(string name, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        return resourceNameMap.TryGetValue(name.ToLowerInvariant(), out var path) && !string.IsNullOrEmpty(path)
            ? LoadBySourcePathAsync<T>(path)
            : Task.FromResult<T?>(null);
    }

    public static Task<T?> LoadAssetByUrlAsync<T>(string url, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(url);
        return resourceUrlMap.TryGetValue(NormalizeKey(url), out var path) && !string.IsNullOrEmpty(path)
            ? LoadBySourcePathAsync<T>(path)
            : Task.FromResult<T?>(null);
    }

    public static async Task<T?> LoadBySourcePathAsync<T>(string path, string? changeExtension = null)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(path);
        var key = NormalizeKey(path);
        if (assetBundleMap.TryGetValue(key, out var fullName) && !string.IsNullOrEmpty(fullName))
        {
            return await LoadByAssetsBundleAsync<T>(fullName, changeExtension);
        }

        // For "Assets\Resources\UI\Main.prefab" the key is "assets/resources/ui/main.prefab", and
        // the built-in path is "ui/main". A key under 17 characters makes BuiltInPath throw, which
        // surfaces when the task is awaited.
        var request = Resources.LoadAsync(BuiltInPath(key), typeof(T));
        await request;
        return request.Asset as T;
    }
}
