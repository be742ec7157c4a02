namespace Lantern.Engine;

/// <summary>Loads whose file reads and decoding run off the main thread.</summary>
public static partial class Resources
{
    private static readonly Dictionary<(string Path, Type Type), Task<EngineObject?>> InFlight = [];

    public static ResourceRequest LoadAsync<T>(string path)
        where T : EngineObject => LoadAsync(path, typeof(T));

    /// <summary>
    /// Starts loading a resource: the file is read and decoded on a worker thread and the request
    /// completes on the main thread in a later frame. A missing path completes with a null asset; a file
    /// that cannot be decoded faults the request's task with an error that names the resource.
    /// </summary>
    public static ResourceRequest LoadAsync(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        GameEngine.EnsureMainThread(nameof(LoadAsync));
        var kinds = ResourceKind.For(type);
        var request = new ResourceRequest(path);
        BackgroundWork.Observe(RunAsync(request, path, type, kinds), "Loading the resource '" + path + "'");
        return request;
    }

    private static async Task RunAsync(ResourceRequest request, string path, Type type, IReadOnlyList<ResourceKind> kinds)
    {
        EngineObject? asset = null;
        Exception? error = null;
        try
        {
            // Completion always comes in a later drain, so a caller can subscribe after the call returns.
            await Task.Yield();
            asset = await LoadSharedAsync(path, type, kinds);
        }
        catch (Exception e)
        {
            error = e;
        }

        request.Finish(asset, error);
    }

    /// <summary>One load per path and type at a time; requests made while it runs share its result.</summary>
    private static Task<EngineObject?> LoadSharedAsync(string path, Type type, IReadOnlyList<ResourceKind> kinds)
    {
        var normalized = ResourcePath.Normalize(path);
        if (normalized is null)
        {
            return Task.FromResult<EngineObject?>(null);
        }

        if (TryGetCached(normalized, type, out var cached))
        {
            return Task.FromResult(cached);
        }

        if (!InFlight.TryGetValue((normalized, type), out var task))
        {
            task = ReadAndCreateAsync(normalized, type, kinds);
            InFlight[(normalized, type)] = task;
        }

        return task;
    }

    private static async Task<EngineObject?> ReadAndCreateAsync(string normalized, Type type, IReadOnlyList<ResourceKind> kinds)
    {
        var root = Platform.ResourcePath;
        try
        {
            var read = await Task.Run(() => ReadOffThread(root, normalized, kinds));
            if (read is not { } hit)
            {
                return null;
            }

            var asset = hit.Kind.Create(hit.Payload, NameOf(normalized));
            Remember(normalized, type, asset);
            return asset;
        }
        finally
        {
            InFlight.Remove((normalized, type));
        }
    }

    private static (ResourceKind Kind, object Payload)? ReadOffThread(string root, string normalized, IReadOnlyList<ResourceKind> kinds)
    {
        var found = ResourcePath.Find(root, normalized, kinds);
        return found is { } hit ? (hit.Kind, hit.Kind.Read(hit.File, normalized)) : null;
    }
}
