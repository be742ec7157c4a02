using Lantern.Engine;

/// <summary>
/// The hot-update pipeline, used through its static members: bring the local update catalogue up to date,
/// download what it lists and the hot-update directory lacks, unpack the packages and remove what it no longer
/// lists. The game script drives the stages in that order.
/// </summary>
public partial class Downloader : ScriptComponent
{
    /// <summary>The folder under the persistent root that stands in for the server in <see cref="LoadAssetType.Debug"/> mode.</summary>
    public const string HotfixResourcesRemote = "HotfixResourcesRemote";

    /// <summary>The base name of the update catalogue.</summary>
    public const string UpdateJsonName = "Update.json";

    /// <summary>The base name of the catalogue digest file.</summary>
    public const string MD5TxtName = "MD5.txt";

    /// <summary>The suffix of a partly downloaded file.</summary>
    public const string Temp = ".temp";

    /// <summary>The asset server's base address, without a trailing "/".</summary>
    public static string? serverUrl;

    /// <summary>The prefix of every remote update file: <see cref="serverUrl"/>, "/", the platform folder, "/".</summary>
    public static string? serverAndPlatformUrl;

    /// <summary>
    /// The asset server that the program running the shell names for this run (the Player's --update-server, or
    /// its own --serve); null when it names none. A game that reads it gives it precedence over its own setting.
    /// </summary>
    public static string? updateServerUrl;

    /// <summary>The update mode.</summary>
    public static LoadAssetType loadAssetType = LoadAssetType.Release;

    /// <summary>The catalogue digest that the last <see cref="UpdateCatalogs"/> established.</summary>
    public static string? UpdateMD5 { get; set; }

    /// <summary>Sets the asset server's address; in <see cref="LoadAssetType.Debug"/> mode a local folder stands in for it.</summary>
    public static void SetDownloadAssetsUrl(string url)
    {
        switch (loadAssetType)
        {
            case LoadAssetType.Release:
                ArgumentNullException.ThrowIfNull(url);
                SetServer(FileHelper.FormatDir(url));
                break;
            case LoadAssetType.Debug:
                // An absolute path already starts with "/": one more would make a file URL of a network host.
                var local = "file:///" + FileHelper.DataPath(HotfixResourcesRemote).TrimStart('/');
                SetServer(FileHelper.FormatDir(local));
                Log.Info("已切换至本地目录模拟下载:" + local);
                break;
            default:
                break;
        }
    }

    /// <summary>"MD5-" + the local asset version + ".txt".</summary>
    public static string GetMD5TxtFileName() => Loader.GetUpdateAssetsVersion(MD5TxtName, AssetsVersion.GetLocalAssetsVersion());

    /// <summary>"Update-" + the local asset version + ".json".</summary>
    public static string GetUpdateJsonFileName() => Loader.GetUpdateAssetsVersion(UpdateJsonName, AssetsVersion.GetLocalAssetsVersion());

    /// <summary>The local catalogue's full name: directly in the hot-update directory.</summary>
    public static string GetUpdateJsonFullName() => Path.Combine(Loader.rootPath, GetUpdateJsonFileName());

    /// <summary>A byte count as display text, exactly as <see cref="Http.GetFormatSize"/>.</summary>
    public static string GetFormatSize(long size, string space = "") => Http.GetFormatSize(size, space);

    static Downloader() => ProcessState.RegisterReset(typeof(Downloader), Reset);

    internal static void Reset()
    {
        serverUrl = null;
        serverAndPlatformUrl = null;
        updateServerUrl = null;
        loadAssetType = LoadAssetType.Release;
        UpdateMD5 = null;
        itemStallTimeout = DefaultItemStallTimeout;
    }

    /// <summary>The full name of a catalogue path in the hot-update directory.</summary>
    private static string FullName(string path) => FileHelper.FormatPath(Loader.rootPath + path);

    private static void SetServer(string url)
    {
        serverUrl = url;
        serverAndPlatformUrl = serverUrl + "/" + FileHelper.GetPlatformFolder() + "/";
    }
}
