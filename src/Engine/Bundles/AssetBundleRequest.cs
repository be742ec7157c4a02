namespace Lantern.Engine;

/// <summary>An asset being loaded from a bundle; <see cref="Asset"/> is set when done, null when the bundle has no such asset.</summary>
public sealed class AssetBundleRequest : AsyncOperation
{
    internal AssetBundleRequest(string name) => Name = name;

    /// <summary>The asset name as it was asked for.</summary>
    public string Name { get; }

    protected override string Description => "Loading the asset '" + Name + "' from a bundle";

    public EngineObject? Asset { get; private set; }

    internal void Finish(EngineObject? asset, Exception? error)
    {
        Asset = asset;
        Complete(error);
    }
}
