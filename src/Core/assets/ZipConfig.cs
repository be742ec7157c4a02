/// <summary>A zip package of the update catalogue: stored and fetched like a file, and bringing several catalogue files.</summary>
public class ZipConfig : DownAssetsInfo
{
    /// <summary>The catalogue paths of the files this package brings.</summary>
    public List<string> files;

    public ZipConfig() => files = [];
}
