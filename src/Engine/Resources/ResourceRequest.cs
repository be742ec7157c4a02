namespace Lantern.Engine;

/// <summary>A resource load in progress; <see cref="Asset"/> is set when it is done (null when nothing was found).</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal ResourceRequest(string path) => Path = path;

    /// <summary>The resource path as it was asked for.</summary>
    public string Path { get; }

    public EngineObject? Asset { get; private set; }

    protected override string Description => "Loading the resource '" + Path + "'";

    internal void Finish(EngineObject? asset, Exception? error)
    {
        Asset = asset;
        Complete(error);
    }
}
