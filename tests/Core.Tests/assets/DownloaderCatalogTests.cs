/*
 * Checks how the downloader fetches, stores and reads the catalogue of an update. UpdateCatalogs
 * asks for a small digest file first and for the catalogue when that digest differs from the local
 * file's; a caller who already knows the digest can pass it and skip the first request. The tests
 * prepare server files and local files, run the routine to its end on the host, then compare the
 * recorded requests and what is on disk. A failed or refused fetch has to leave the old local
 * catalogue as it was, and an unusable local one is moved aside before a later stage acts on it.
 */
using Lantern.TestServer;

namespace Core.Tests.assets;

public sealed class DownloaderCatalogTests : UpdateFixture
{
    private const string DigestPath = "/Android/MD5-" + Version + ".txt";
    private const string CatalogPath = "/Android/Update-" + Version + ".json";

    [Fact]
    public void UpdateCatalogs_NoLocalCatalogue_FetchesDigestThenWritesCatalogue()
    {
        Publisher.AddBundle("assets/resources/title.txt", "v2");
        Publisher.Publish();

        var result = Host.Run(Downloader.UpdateCatalogs());

        Assert.True(result.IsOk());
        Assert.Single(Server.RequestsFor(DigestPath));
        Assert.Single(Server.RequestsFor(CatalogPath));
        Assert.Equal(Publisher.CatalogJson, File.ReadAllText(Downloader.GetUpdateJsonFullName()));
        Assert.Equal(UpdatePublisher.Digest(Publisher.CatalogJson), Downloader.UpdateMD5);
        // The digest remembered from the server and the one computed from the written file have to
        // agree, or the next check would fetch the catalogue again.
        Assert.Equal(Downloader.UpdateMD5, Downloader.GetUpdateJsonMD5());
        Assert.Single(Downloader.GetUpdateConfig()!.files);
    }

    [Fact]
    public void UpdateCatalogs_RemoteDigestEqualsLocal_FetchesOnlyDigest()
    {
        Publisher.Publish();
        InstallCatalog();
        // A rewrite with the same content would go unnoticed in a comparison of the text, so the
        // write time is compared.
        var written = File.GetLastWriteTimeUtc(Downloader.GetUpdateJsonFullName());

        var result = Host.Run(Downloader.UpdateCatalogs());

        Assert.True(result.IsOk());
        Assert.Empty(Server.RequestsFor(CatalogPath));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Downloader.GetUpdateJsonFullName()));
        Assert.Equal(Downloader.GetUpdateJsonMD5(), Downloader.UpdateMD5);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void UpdateCatalogs_RemoteDigestUpperCaseOrWithLineBreak_FetchesCatalogueAgain(bool upper, bool lineBreak)
    {
        Publisher.Publish();
        InstallCatalog();
        var digest = UpdatePublisher.Digest(Publisher.CatalogJson);
        // Digests are compared as exact text: the same value in upper case or followed by a line
        // break counts as different and costs another fetch of the catalogue. A publisher
        // therefore has to write it in lower case with nothing after it.
        Server.AddFile(DigestPath, (upper ? digest.ToUpperInvariant() : digest) + (lineBreak ? "\n" : ""));

        Assert.True(Host.Run(Downloader.UpdateCatalogs()).IsOk());

        Assert.Single(Server.RequestsFor(CatalogPath));
    }

    [Fact]
    public void UpdateCatalogs_KnownDigest_SkipsDigestFileAndFetchesOnlyWhenDifferent()
    {
        Publisher.Publish();
        InstallCatalog();

        var same = Host.Run(Downloader.UpdateCatalogs(assetsVersion: Downloader.GetUpdateJsonMD5()));
        Assert.True(same.IsOk());
        // With nothing to fetch the result is still a success, but without text; callers must not
        // expect the catalogue in it.
        Assert.Null(same.text);
        Assert.Empty(Server.Requests);

        // A passed digest that differs from the local one leads straight to the catalogue, without
        // a request for the digest file.
        Assert.True(Host.Run(Downloader.UpdateCatalogs(assetsVersion: "0123456789abcdef")).IsOk());
        Assert.Empty(Server.RequestsFor(DigestPath));
        Assert.Single(Server.RequestsFor(CatalogPath));
    }

    [Fact]
    public void UpdateCatalogs_CatalogueFetchFails_KeepsOldCatalogueAndReturnsFailure()
    {
        Publisher.Publish();
        // Any content other than the published catalogue will do: the digests then differ, and the
        // fetch that is set to fail is attempted.
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), "{\"files\":[]}");
        Server.SetFault(CatalogPath, ServerFault.Status(404, "missing"));

        var result = Host.Run(Downloader.UpdateCatalogs());

        Assert.False(result.IsOk());
        Assert.Equal(404, result.responseCode);
        Assert.Equal("{\"files\":[]}", File.ReadAllText(Downloader.GetUpdateJsonFullName()));
        // The new digest is not remembered after a failure, so it cannot pass for the digest of
        // the catalogue still on disk.
        Assert.Null(Downloader.UpdateMD5);
    }

    [Fact]
    public void UpdateCatalogs_RequestCallbacks_SeeEachRequestBeforeItIsSent()
    {
        Publisher.Publish();
        var seen = new List<string>();

        // The first callback gets the digest request, the second the catalogue request. Each sees
        // the defaults already filled in and can still replace the headers, so it has to run
        // before its request goes out.
        Host.Run(Downloader.UpdateCatalogs(
            r => { seen.Add(r.url!); Assert.Equal((15, 3), (r.timeout, r.trytimes)); r.headers = new() { ["X-Step"] = "digest" }; },
            r => { seen.Add(r.url!); r.headers = new() { ["X-Step"] = "catalogue" }; }));

        Assert.Equal([Server.BaseUrl + DigestPath, Server.BaseUrl + CatalogPath], seen);
        Assert.Equal("digest", Server.RequestsFor(DigestPath)[0].Header("X-Step"));
        Assert.Equal("catalogue", Server.RequestsFor(CatalogPath)[0].Header("X-Step"));
    }

    [Theory]
    [InlineData("http://cdn.example", "http://cdn.example/Android/")]
    [InlineData("http://cdn.example/", "http://cdn.example/Android/")]
    [InlineData("http://cdn.example//", "http://cdn.example//Android/")]
    public void SetDownloadAssetsUrl_TrailingSlash_RemovedOnce(string url, string expected)
    {
        Downloader.SetDownloadAssetsUrl(url);

        // One slash is cut and "/Android/" is appended: an address ending in two slashes keeps one
        // of them and so ends in "//Android/".
        Assert.Equal(expected, Downloader.serverAndPlatformUrl);
    }

    [Fact]
    public void FileNames_MissingVersionResource_AreNamedWithEmptyVersion()
    {
        // The version in the file names is read from this resource; without it the names are still
        // formed, with nothing in the version's place, and a line is logged.
        File.Delete(Path.Combine(ResourceFolder.Root(Host), "AssetsVersions/Android/AssetsVersion.txt"));

        Assert.Equal("MD5-.txt", Downloader.GetMD5TxtFileName());
        Assert.Equal("Update-.json", Downloader.GetUpdateJsonFileName());
        Assert.Contains(Host.Logs, l => l.Text == "未生成指定平台的资源版本信息:Android");
    }

    [Fact]
    public void GetUpdateConfig_MissingMembers_KeepInitialValues()
    {
        // The file entry has no size and the package entry no file list; they have to come out as
        // 0 and an empty list, so that code looping over them needs no null check.
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), "{\"zips\":[{\"path\":\"a.zip\"}],\"files\":[{\"path\":\"x-0123456789abcdef.txt\"}]}");

        var config = Downloader.GetUpdateConfig()!;

        Assert.Equal(0, config.files[0].size);
        Assert.Empty(config.zips[0].files);
    }

    [Theory]
    [InlineData("{\"files\":[{\"path\":\"../outside.txt\",\"size\":1}]}")]
    [InlineData("{\"files\":[{\"path\":\"assets/../../outside.txt\",\"size\":1}]}")]
    [InlineData("{\"files\":[{\"path\":\"/etc/outside.txt\",\"size\":1}]}")]
    [InlineData("{\"files\":[{\"path\":\"..\\\\outside.txt\",\"size\":1}]}")]
    [InlineData("{\"zips\":[{\"path\":\"../p.zip\",\"size\":1,\"files\":[]}]}")]
    [InlineData("{\"zips\":[{\"path\":\"p.zip\",\"size\":1,\"files\":[\"../../x.txt\"]}]}")]
    [InlineData("{\"files\":[{\"size\":1}]}")]
    public void UpdateCatalogs_CatalogueWithPathOutsideDirectory_RefusedBeforeWriting(string catalog)
    {
        Server.AddFile(CatalogPath, catalog);
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), "{\"files\":[]}");

        // Passing a digest skips the digest file, so the refused catalogue is the one thing
        // fetched.
        var result = Host.Run(Downloader.UpdateCatalogs(assetsVersion: "ffffffffffffffff"));

        Assert.False(result.IsOk());
        Assert.Contains("refused", result.error, StringComparison.Ordinal);
        Assert.Equal("{\"files\":[]}", File.ReadAllText(Downloader.GetUpdateJsonFullName()));
        // The one file left is the old catalogue: the refused text was not left behind under
        // another name either.
        Assert.Single(Directory.GetFiles(Root));
        Assert.Null(Downloader.UpdateMD5);
    }

    [Theory]
    [InlineData("{\"files\":[{\"path\":\"../outside.txt\",\"size\":7}]}")]
    [InlineData("{\"files\":[{\"path\":\"a.txt\"}],\"zips\":[{\"path\":\"a.txt\"}]}")]
    [InlineData("{\"files\":[{\"path\":\"a.txt\",")]
    [InlineData("null")]
    public void LocalCatalogueThatCannotBeTrusted_IsSetAsideBeforeAnyStageActs(string catalog)
    {
        // The first case points above the download directory to a file of this name, and its size
        // of 7 matches the seven bytes of "keep me", so a size check alone would accept the entry.
        var outside = Path.Combine(Host.DataDirectory, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // Listed in no catalogue: if the unusable one were treated as an empty list, the deletion
        // below would remove this file.
        File.WriteAllText(Root + "stale.bin", "stale");
        File.WriteAllText(Downloader.GetUpdateJsonFullName(), catalog);

        // The first call meets the unusable catalogue; the two after it have to behave as if there
        // were none, deleting nothing and listing no packages.
        Assert.Null(Downloader.GetDownloadStatus());
        Assert.Equal(0, Downloader.DeleteAllInvalidAssets(true));
        Assert.Empty(Downloader.GetZipConfigs());

        Assert.True(File.Exists(Root + "stale.bin"));
        Assert.Equal("keep me", File.ReadAllText(outside));
        Assert.False(File.Exists(Downloader.GetUpdateJsonFullName()));
        // Moved and not deleted, with its text unchanged, so it can still be examined.
        Assert.Equal(catalog, File.ReadAllText(Path.Combine(SetAside.Root, Downloader.GetUpdateJsonFileName())));
        Assert.Null(Downloader.GetUpdateJsonMD5());
    }
}
