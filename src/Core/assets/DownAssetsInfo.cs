/// <summary>One file of the update catalogue: its path under the hot-update directory and its length.</summary>
public class DownAssetsInfo
{
    /// <summary>"/"-separated, lower case, relative to the hot-update directory and to the server's platform folder.</summary>
    public string? path;

    /// <summary>The file's length in bytes.</summary>
    public long size;

    /// <summary>
    /// SHA-256 of the file's bytes as 64 lowercase hex digits, or null when the catalogue carries none. Every
    /// downloaded or unpacked copy is checked against it before it is moved into place.
    /// </summary>
    public string? sha256;

    public DownAssetsInfo()
    {
    }

    public DownAssetsInfo(string p) => path = p;
}
