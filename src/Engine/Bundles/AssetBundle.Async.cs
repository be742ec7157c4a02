namespace Lantern.Engine;

/// <summary>Opening and loading whose checks and decoding run off the main thread.</summary>
public sealed partial class AssetBundle
{
    /// <summary>
    /// Starts opening a bundle from a copy of <paramref name="data"/>: the bytes are checked on a worker
    /// thread and the request completes on the main thread in a later frame, with a null bundle when the
    /// bytes are not one.
    /// </summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[]? data)
    {
        GameEngine.EnsureMainThread(nameof(LoadFromMemoryAsync));
        var request = new AssetBundleCreateRequest();
        BackgroundWork.Observe(OpenAsync(request, data?.ToArray()), "Opening an asset bundle");
        return request;
    }

    /// <summary>Starts loading an asset as <see cref="LoadAsset(string, Type)"/> does, decoding it on a worker thread.</summary>
    /// <exception cref="InvalidOperationException">The bundle was unloaded.</exception>
    public AssetBundleRequest LoadAssetAsync(string name, Type type)
    {
        GameEngine.EnsureMainThread(nameof(LoadAssetAsync));
        var entry = Select(name, type);
        var request = new AssetBundleRequest(name);
        BackgroundWork.Observe(LoadEntryAsync(request, entry), "Loading the asset '" + name + "' from a bundle");
        return request;
    }

    public AssetBundleRequest LoadAssetAsync<T>(string name)
        where T : EngineObject => LoadAssetAsync(name, typeof(T));

    private static async Task OpenAsync(AssetBundleCreateRequest request, byte[]? data)
    {
        AssetBundle? bundle = null;
        Exception? error = null;
        try
        {
            // Completion always comes in a later drain, so a caller can subscribe after the call returns.
            await Task.Yield();
            var contents = data is null ? null : await Task.Run(() => BundleContents.Parse(data));
            bundle = contents is null ? null : Register(contents);
        }
        catch (Exception e)
        {
            error = e;
        }

        request.Finish(bundle, error);
    }

    private async Task LoadEntryAsync(AssetBundleRequest request, BundleContents.Entry? entry)
    {
        EngineObject? asset = null;
        Exception? error = null;
        try
        {
            await Task.Yield();
            if (entry is not null)
            {
                asset = LoadedObject(entry);
                if (asset is null)
                {
                    var payload = await Task.Run(() => Decode(entry));
                    asset = LoadedObject(entry) ?? Adopt(entry, Create(entry, payload));
                }
            }
        }
        catch (Exception e)
        {
            error = e;
        }

        request.Finish(asset, error);
    }
}
