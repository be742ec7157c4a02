namespace Lantern.Engine;

/// <summary>A bundle being opened; <see cref="AssetBundle"/> is set when done, null when the bytes were not a bundle.</summary>
public sealed class AssetBundleCreateRequest : AsyncOperation
{
    internal AssetBundleCreateRequest()
    {
    }

    public AssetBundle? AssetBundle { get; private set; }

    protected override string Description => "Opening an asset bundle";

    internal void Finish(AssetBundle? bundle, Exception? error)
    {
        AssetBundle = bundle;
        Complete(error);
    }
}
