/*
 * Takes an update through its stages over file addresses: catalogue, download, unpacking, removal
 * of the packages and loading. PublishToFolder writes the publisher's output to the folder the
 * downloader reads in Debug mode, so a test that wants an update found has to call it before
 * fetching. The constructor puts built-in versions of both text assets in place, so a loaded "v2"
 * text shows that the downloaded bundle was preferred.
 */
using Lantern.Engine;
using Lantern.TestServer;

namespace Core.Tests.assets;

/// <summary>The update tried from the local "HotfixResourcesRemote" folder, without a server.</summary>
public sealed class DownloaderDebugModeTests : UpdateFixture
{
    private const string Title = "assets/resources/ui/title.txt";
    private const string Skin = "assets/resources/ui/skin.txt";

    public DownloaderDebugModeTests()
    {
        ResourceFolder.WriteAssetList(Host, Title, Skin);
        ResourceFolder.Write(Host, "ui/title.txt", "built-in title");
        ResourceFolder.Write(Host, "ui/skin.txt", "built-in skin");
        // The mode has to be set before the address: in Debug mode SetDownloadAssetsUrl swaps the
        // given server address for the local folder.
        Downloader.loadAssetType = LoadAssetType.Debug;
        Downloader.SetDownloadAssetsUrl(Server.BaseUrl);
    }

    private static string Remote => FileHelper.DataPath(Downloader.HotfixResourcesRemote) + "Android/";

    [Fact]
    public void SetDownloadAssetsUrl_Debug_ServesFromTheLocalFolderAsAFileUrl()
    {
        var expected = "file:///" + FileHelper.DataPath(Downloader.HotfixResourcesRemote).TrimStart('/');

        Assert.Equal(expected + "Android/", Downloader.serverAndPlatformUrl);
        Assert.Equal(Remote, new Uri(Downloader.serverAndPlatformUrl!).LocalPath);
        Assert.Contains(Host.Logs, l => l.Text == "已切换至本地目录模拟下载:" + expected);
    }

    [Fact]
    public void WholeUpdate_FromLocalFolder_FetchesUnpacksAndServesTheDownloadedBundles()
    {
        var title = Publisher.AddBundle(Title, "title v2");
        var skin = Publisher.AddBundle(Skin, "skin v2");
        // Kept out of the package, so the run covers a file fetched directly as well as files that
        // arrive zipped.
        var big = Publisher.AddFile("assets/resources/big-0123456789abcdef.bin", PatternContent.Bytes(3, 400_000));
        Publisher.AddZip("ui.zip", title, skin);
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [], [Skin] = [] });
        PublishToFolder();
        // A part fetched by an earlier run: only the rest is read from the folder.
        Directory.CreateDirectory(Path.GetDirectoryName(Root + big)!);
        File.WriteAllBytes(Root + big + Downloader.Temp, Publisher.Content[big][..150_000]);

        var catalogue = Host.Run(Downloader.UpdateCatalogs());
        var status = Downloader.GetDownloadStatus()!;
        RunRoutine(Downloader.DownloadAssets(status));
        // The order matters: packages are unpacked before the clean-up deletes them, and the
        // loader starts last, when the manifest and the bundles are in their final places.
        var unpacked = Host.Run(Downloader.UnZipAllFileAsync(Downloader.GetZipConfigs(), null));
        Downloader.DeleteAllInvalidAssets(isDeleteZip: true);
        Loader.Init();

        Assert.True(catalogue.IsOk());
        Assert.Equal(Publisher.CatalogJson, File.ReadAllText(Downloader.GetUpdateJsonFullName()));
        // Three downloads: the package that brings title and skin, the big file, and the manifest.
        Assert.Equal((true, false, null, 3), (status.IsDone, status.IsNetworkError, status.Error, status.DownloadedFiles));
        Assert.Equal(status.TotalBytes, status.DownloadedBytes);
        Assert.True(unpacked);
        foreach (var path in new[] { title, skin, big })
        {
            Assert.Equal(Publisher.Content[path], Local(path));
        }

        // Looked up in other letter case and without an extension, and on the next line by bare
        // file name; both have to reach the downloaded bundle.
        Assert.Equal("title v2", Loader.LoadAssetByUrl<TextAsset>("UI/Title")!.Text);
        Assert.Equal("skin v2", Loader.LoadAsset<TextAsset>("skin")!.Text);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void UpdateFromLocalFolder_MissingFiles_FailLikeA404AndKeepWhatIsOnDisk()
    {
        var file = Publisher.AddBundle(Title, "title v2");
        // Run before the folder is written, so even the digest file is missing.
        var noDigest = Host.Run(Downloader.UpdateCatalogs());
        PublishToFolder();
        // The catalogue still lists this bundle, so the failure happens in the download stage and
        // not in the catalogue stage.
        File.Delete(Remote + file);

        var catalogue = Host.Run(Downloader.UpdateCatalogs());
        var status = Downloader.GetDownloadStatus()!;
        RunRoutine(Downloader.DownloadAssets(status));

        Assert.Equal((true, 404L), (noDigest.isNetworkError, noDigest.responseCode));
        Assert.True(catalogue.IsOk());
        Assert.Equal((true, true), (status.IsDone, status.IsNetworkError));
        Assert.Contains("404 Not Found", status.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(Root + file));
        // The failed fetch leaves an empty temporary file, from which a later run starts at byte
        // 0.
        Assert.Equal(0, new FileInfo(Root + file + Downloader.Temp).Length);
    }

    /// <summary>Writes the published update into the local folder, laid out as on the server.</summary>
    private void PublishToFolder()
    {
        var json = Publisher.Publish();
        // A copy, so that adding the catalogue and the digest does not change the publisher's own
        // content.
        var files = new Dictionary<string, byte[]>(Publisher.Content, StringComparer.Ordinal)
        {
            [Publisher.CatalogName] = System.Text.Encoding.UTF8.GetBytes(json),
            ["MD5-" + Version + ".txt"] = System.Text.Encoding.UTF8.GetBytes(UpdatePublisher.Digest(json)),
        };
        foreach (var (path, bytes) in files)
        {
            // Bundle paths contain folders, which have to exist before the file is written.
            Directory.CreateDirectory(Path.GetDirectoryName(Remote + path)!);
            File.WriteAllBytes(Remote + path, bytes);
        }
    }
}
