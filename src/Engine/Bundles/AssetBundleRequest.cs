namespace Lantern.Engine;

/// <summary>An asset being loaded from a bundle; <see cref="Asset"/> is set when done, null when the bundle has no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest()
    {
    }

    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset, Exception? error)
    {
        Asset = asset;
        Complete(error);
    }
}
