using Lantern.Engine;

/// <summary>The version and the date of the assets that ship with the application.</summary>
public static class AssetsVersion
{
    /// <summary>The built-in version text, or "" (with a warning) when the application was built without one.</summary>
    public static string GetLocalAssetsVersion()
    {
        var platform = FileHelper.GetPlatformFolder();
        var path = Loader.AssetsVersionsFileName + "/" + platform + "/" + Path.GetFileNameWithoutExtension(Loader.AssetsVersionFileName);
        var text = Resources.Load<TextAsset>(path);
        if (text is null)
        {
            Log.Warning("未生成指定平台的资源版本信息:" + platform);
            return "";
        }

        return text.Text;
    }

    /// <summary>The asset date text, which a downloaded bundle may replace, or "" (with a warning) when there is none.</summary>
    public static string GetAssetsDate()
    {
        var platform = FileHelper.GetPlatformFolder();
        var url = Loader.AssetsDatesFileName + "/" + platform + "/" + Path.GetFileNameWithoutExtension(Loader.AssetsDateFileName);
        var text = Loader.LoadAssetByUrl<TextAsset>(url);
        if (text is null)
        {
            Log.Warning("未生成指定平台的资源日期信息:" + platform);
            return "";
        }

        return text.Text;
    }
}
