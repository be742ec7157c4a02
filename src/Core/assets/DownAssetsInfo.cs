/// <summary>One file of the update catalogue: its path under the hot-update directory and its length.</summary>
public class DownAssetsInfo
{
    /// <summary>"/"-separated, lower case, relative to the hot-update directory and to the server's platform folder.</summary>
    public string? path;

    /// <summary>The file's length in bytes.</summary>
    public long size;

    public DownAssetsInfo()
    {
    }

    public DownAssetsInfo(string p) => path = p;
}
