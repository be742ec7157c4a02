namespace Lantern.Engine;

/// <summary>A resource load in progress; <see cref="Asset"/> is set when it is done (null when nothing was found).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    /// <summary>The resource path as it was asked for.</summary>
    public string Path { get; }

    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset, Exception? error)
    {
        Asset = asset;
        if (error is not null)
        {
            Log.Error(error.Message);
        }

        Complete(error);

        // The error is logged here; reading it keeps the runtime from reporting it again as unobserved.
        _ = Task.Exception;
    }
}
