namespace Lantern.Engine;

/// <summary>
/// One asset to put into a bundle: the name it is loaded by, the file it came from (whose extension
/// picks the asset type as for built-in resources) and the file's bytes.
/// </summary>
public sealed record BundleAsset(string Name, string FileName, byte[] Content);
