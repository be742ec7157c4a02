/// <summary>The update catalogue: every file the hot-update directory must hold, and the packages that bring some of them.</summary>
public class UpdateConfig
{
    public List<DownAssetsInfo> files;

    public List<ZipConfig> zips;

    public UpdateConfig()
    {
        files = [];
        zips = [];
    }
}
