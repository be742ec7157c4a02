/*
 * Tests Loader with built-in resources alone, where no update is installed. Each test has its own
 * EngineTestHost, disposed afterwards, and writes its asset list before calling Loader.Init, which
 * builds the name and URL tables from it. The loads then go through those tables, and the
 * remaining tests cover the root folder and versioned file names.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.assets;

public sealed class LoaderTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Init_BuildsNameAndUrlTables_LaterEntryWinsByName()
    {
        // Each entry covers one rule. Two files share the name "title", and the later one wins.
        // other/root.txt lies outside assets/resources/, so it has a name but no URL. Mixed.txt is
        // listed with a capital letter and is not found by name.
        ResourceFolder.WriteAssetList(_host, "assets/resources/ui/title.txt", "assets/resources/text/title.json", "assets/resources/Mixed.txt", "other/root.txt");
        Loader.Init();

        Assert.Equal("assets/resources/text/title.json", Loader.resourceNameMap["title"]);
        Assert.Equal("assets/resources/ui/title.txt", Loader.resourceUrlMap["ui/title"]);
        Assert.Equal("other/root.txt", Loader.resourceNameMap["root"]);
        Assert.False(Loader.resourceUrlMap.ContainsKey("root"));
        Assert.False(Loader.HasResource("Mixed"));
        Assert.True(Loader.HasResourceByUrl("UI\\Title"));
    }

    [Fact]
    public void LoadAsset_ByNameUrlAndSourcePath_ServesBuiltInResource()
    {
        ResourceFolder.WriteAssetList(_host, "assets/resources/texts/app.txt");
        ResourceFolder.Write(_host, "texts/app.txt", "hello");
        Loader.Init();

        Assert.True(Loader.HasResource("App"));
        Assert.Equal("hello", Loader.LoadAsset<TextAsset>("App")!.Text);
        // The changed extension makes no difference for a built-in resource, whereas a bundle
        // without such an asset gives null.
        Assert.Equal("hello", Loader.LoadAsset<TextAsset>("app", changeExtension: ".bytes")!.Text);
        Assert.Equal("hello", Loader.LoadAssetByUrl<TextAsset>("Texts\\App")!.Text);
        Assert.Equal("hello", Loader.LoadBySourcePath<TextAsset>("Assets/Resources/texts/app.txt")!.Text);
        Assert.Equal("hello", _host.Run(Loader.LoadAssetByUrlAsync<TextAsset>("texts/app"))!.Text);
        Assert.Null(Loader.LoadAsset<TextAsset>("missing"));
        Assert.Null(_host.Run(Loader.LoadAssetAsync<TextAsset>("missing")));
    }

    [Fact]
    public void LoadBySourcePath_ShortPathWithoutBundle_Throws()
    {
        // The path is shorter than the prefix assets/resources/ (12 characters against 17), so no
        // resource path can be cut from it. Assert.Throws accepts exactly ArgumentException, not a
        // derived type.
        Assert.Throws<ArgumentException>(() => Loader.LoadBySourcePath<TextAsset>("assets/x.txt"));
    }

    [Fact]
    public void Init_MissingAssetList_FailsWithClearError()
    {
        // No asset list was written, so Init has nothing to build its tables from.
        var e = Assert.Throws<InvalidOperationException>(Loader.Init);
        Assert.Contains("AssetsConfig", e.Message, StringComparison.Ordinal);
        Assert.ThrowsAny<Exception>(() => _host.Run(Loader.InitAsync()));
    }

    [Fact]
    public void RootPath_IsHotfixDirectoryUnderPersistentRoot_AndIsCreated()
    {
        // Reading the property is enough to create the folder.
        var path = Loader.rootPath;
        Assert.Equal(FileHelper.FormatPath(Platform.PersistentDataPath + "/HotfixResources/"), path);
        Assert.True(Directory.Exists(path));
    }

    /// <summary>
    /// Folders are dropped from the result, and dots in the version are kept: a/b/Update.json with
    /// 1.0.2 becomes Update-1.0.2.json.
    /// </summary>
    [Theory]
    [InlineData("Update.json", "3", "Update-3.json")]
    [InlineData("a/b/Update.json", "1.0.2", "Update-1.0.2.json")]
    [InlineData("MD5.txt", "7", "MD5-7.txt")]
    public void GetUpdateAssetsVersion_PutsVersionBeforeExtension(string path, string version, string expected) =>
        Assert.Equal(expected, Loader.GetUpdateAssetsVersion(path, version));
}
