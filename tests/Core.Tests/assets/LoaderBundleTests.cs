/*
 * Tests how Loader serves assets from downloaded bundles and when it falls back to the built-in
 * ones. The constructor writes built-in versions, then each test publishes newer bundles, normally
 * with a manifest of dependencies, and calls InstallUpdate. Loader.Init must come after that,
 * because it maps logical paths to the bundle files it finds on disk. Differing texts such as
 * "title v2" and "built-in title" reveal which source answered. Several tests also check that no
 * bundle stays open and that loadingAssetBundle, the list of bundles being read, ends up empty.
 */
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Core.Tests.assets;

public sealed class LoaderBundleTests : UpdateFixture
{
    private const string Title = "assets/resources/ui/title.txt";
    private const string Skin = "assets/resources/ui/skin.txt";

    /// <summary>
    /// xUnit creates a new instance for each test, so the built-in files and the asset list are in
    /// place before any test body calls Init.
    /// </summary>
    public LoaderBundleTests()
    {
        ResourceFolder.WriteAssetList(Host, Title, Skin);
        ResourceFolder.Write(Host, "ui/title.txt", "built-in title");
        ResourceFolder.Write(Host, "ui/skin.txt", "built-in skin");
    }

    [Fact]
    public void Init_DownloadedBundle_ServedByNameUrlAndPathInsteadOfBuiltIn()
    {
        // Only the title gets a bundle. The skin stays built-in, which shows that the choice is
        // made asset by asset once the update is complete.
        var title = Publisher.AddBundle(Title, "title v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [] });
        InstallUpdate();

        Loader.Init();

        // The map leads from the logical path to the full path of the downloaded file, whose
        // published name is the one AddBundle returned.
        Assert.Equal(Root + title, Loader.assetBundleMap[Title]);
        Assert.NotNull(Loader.assetBundleManifest);
        Assert.Equal("title v2", Loader.LoadAsset<TextAsset>("Title")!.Text);
        Assert.Equal("title v2", Loader.LoadAssetByUrl<TextAsset>("UI/Title")!.Text);
        Assert.Equal("title v2", Host.Run(Loader.LoadBySourcePathAsync<TextAsset>(Title))!.Text);
        Assert.Equal("built-in skin", Loader.LoadAsset<TextAsset>("skin")!.Text);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void LoadAsset_DownloadedSound_HasItsSamplesLoadedAndPlaysAfterTheBundleIsClosed()
    {
        const string Jingle = "assets/resources/sounds/jingle.wav";
        const string Chime = "assets/resources/sounds/chime.wav";
        // The second argument is the number of samples, 4000 and 800, which the clips are checked
        // against below.
        Publisher.AddBundle(Jingle, WavFile.Square(8000, 4000));
        Publisher.AddBundle(Chime, WavFile.Square(8000, 800));
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Jingle] = [], [Chime] = [] });
        InstallUpdate();
        Loader.Init();

        var jingle = Loader.LoadAsset<AudioClip>("jingle")!;
        var chime = Host.Run(Loader.LoadBySourcePathAsync<AudioClip>(Chime))!;
        // The same sound is requested under a base type. The object is still an AudioClip, but its
        // samples stay unloaded: they are loaded up front only when a clip is asked for.
        var text = Loader.LoadAsset<EngineObject>("chime");

        Assert.Equal((AudioDataLoadState.Loaded, 4000), (jingle.LoadState, jingle.Samples));
        Assert.Equal((AudioDataLoadState.Loaded, 800), (chime.LoadState, chime.Samples));
        Assert.Equal(AudioDataLoadState.Unloaded, Assert.IsType<AudioClip>(text).LoadState);
        Assert.Empty(AssetBundle.LoadedBundles);
        // By now the bundle is closed, so playing for a few frames proves that the clip no longer
        // depends on it.
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = jingle;
        source.Play();
        Host.Step(3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void InitAsync_CatalogueFileMissingOnDisk_NotMappedAndServedFromBuiltIn()
    {
        var title = Publisher.AddBundle(Title, "title v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [] });
        InstallUpdate();
        // Removed after installing but before Init, so the catalogue still lists a file that the
        // disk lacks.
        File.Delete(Root + title);

        Host.Run(Loader.InitAsync());

        Assert.False(Loader.assetBundleMap.ContainsKey(Title));
        Assert.Equal("built-in title", Loader.LoadAsset<TextAsset>("title")!.Text);
    }

    /// <summary>
    /// An update is served whole or not at all. The skin is absent, 3 bytes short or 1 byte too
    /// long, and the intact title is withheld with it, so that new and old assets are never mixed.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("truncated")]
    [InlineData("longer")]
    public void Init_UpdateNotCompletelyInPlace_NothingDownloadedIsServed(string fault)
    {
        var title = Publisher.AddBundle(Title, "title v2");
        var skin = Publisher.AddBundle(Skin, "skin v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [], [Skin] = [] });
        InstallUpdate();
        var whole = File.ReadAllBytes(Root + skin);
        switch (fault)
        {
            case "missing":
                File.Delete(Root + skin);
                break;
            case "truncated":
                File.WriteAllBytes(Root + skin, whole[..^3]);
                break;
            default:
                File.WriteAllBytes(Root + skin, [.. whole, 1]);
                break;
        }

        Loader.Init();

        Assert.Empty(Loader.assetBundleMap);
        Assert.Equal(("built-in title", "built-in skin"), (Loader.LoadAsset<TextAsset>("title")!.Text, Loader.LoadAsset<TextAsset>("skin")!.Text));
        Assert.False(File.Exists(Root + skin));
        Assert.True(File.Exists(Root + title));
        // A file of the wrong length is moved to the set-aside folder under the same relative
        // name. A missing one leaves nothing to move. The intact title stays in Root and need not
        // be downloaded again.
        Assert.Equal(fault != "missing", File.Exists(Path.Combine(SetAside.Root, skin)));

        // The update fetches exactly the file that was set aside, and then everything is served again.
        Assert.Equal([skin], Downloader.GetDownloadStatus()!.DownloadList.Select(e => e.path));
        Download();
        Loader.Init();
        Assert.Equal(("title v2", "skin v2"), (Loader.LoadAsset<TextAsset>("title")!.Text, Loader.LoadAsset<TextAsset>("skin")!.Text));
    }

    [Fact]
    public void Init_DownloadedAssetNamedLikeTheManifest_ManifestStillFound()
    {
        // The update carries both a manifest and an ordinary asset whose short name is "android".
        // Init must pick the right one as manifest, and the asset must still load as plain text.
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [], ["assets/resources/android.txt"] = [] });
        Publisher.AddBundle(Title, "title v2");
        Publisher.AddBundle("assets/resources/android.txt", "an asset of the game");
        InstallUpdate();

        Loader.Init();

        Assert.NotNull(Loader.assetBundleManifest);
        Assert.Equal("title v2", Loader.LoadAsset<TextAsset>("title")!.Text);
        Assert.Equal("an asset of the game", Loader.LoadAsset<TextAsset>("android")!.Text);
    }

    [Fact]
    public void Init_NewShortName_AddedToNameTablesAfterAssetList()
    {
        Publisher.AddBundle("assets/resources/extra/title.txt", "from the update");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { ["assets/resources/extra/title.txt"] = [] });
        InstallUpdate();

        Loader.Init();

        // Two assets now share the short name "title". Entries from the update are added after the
        // asset list, so the name leads to the new one, while the full URL ui/title still reaches
        // the built-in file.
        Assert.Equal("assets/resources/extra/title.txt", Loader.resourceNameMap["title"]);
        Assert.Equal("from the update", Loader.LoadAsset<TextAsset>("title")!.Text);
        Assert.Equal("built-in title", Loader.LoadAssetByUrl<TextAsset>("ui/title")!.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadBySourcePath_WithDependencies_OpensThemAndClosesEverything(bool async)
    {
        Publisher.AddBundle(Title, "title v2");
        var skin = Publisher.AddBundle(Skin, "skin v2");
        // The title depends on the skin, so loading the title has to open the skin's bundle too.
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [Skin], [Skin] = [] });
        InstallUpdate();
        Loader.Init();
        Host.Step();

        // A damaged dependency is skipped: the asset still loads.
        File.WriteAllBytes(Root + skin, UpdatePublisher.BundleFile(skin, [1, 2, 3]));
        var asset = async ? Host.Run(Loader.LoadAssetAsync<TextAsset>("title")) : Loader.LoadAsset<TextAsset>("title");

        Assert.Equal("title v2", asset!.Text);
        Assert.Empty(AssetBundle.LoadedBundles);
        // Closing the bundles must not destroy what was loaded from them, so the asset is checked
        // again two frames later.
        Host.Step(2);
        Assert.True(asset.IsAlive);
        Assert.Empty(Loader.loadingAssetBundle);
    }

    [Fact]
    public void LoadBySourcePath_WrongTypeOrMissingChangedExtension_IsNull()
    {
        Publisher.AddBundle(Title, "title v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [] });
        InstallUpdate();
        Loader.Init();

        // A type mismatch, or an extension that the bundle has no asset for, yields null instead
        // of an exception, in the blocking and the async form alike.
        Assert.Null(Loader.LoadBySourcePath<Texture2D>(Title));
        Assert.Null(Loader.LoadBySourcePath<TextAsset>(Title, ".bytes"));
        Assert.Null(Host.Run(Loader.LoadBySourcePathAsync<TextAsset>(Title, ".bytes")));
    }

    [Fact]
    public void LoadBySourcePathAsync_TwoLoadsOfSameBundleInOneFrame_SecondReadsAfterFirst()
    {
        Publisher.AddBundle(Title, "title v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [] });
        InstallUpdate();
        Loader.Init();

        var first = Loader.LoadBySourcePathAsync<TextAsset>(Title);
        var second = Loader.LoadBySourcePathAsync<TextAsset>(Title);
        // The first call enters the bundle's path before it returns. The second finds it there and
        // waits, so the path is listed once although two loads are pending.
        Assert.Equal([Loader.assetBundleMap[Title]], Loader.loadingAssetBundle);
        var firstDoneWhileSecondWaited = false;
        Host.StepUntilReal(
            () =>
            {
                // Latches whether there was ever a moment with the first load finished and the
                // second still pending. Seeing one proves that the loads ran one after the other.
                firstDoneWhileSecondWaited |= first.IsCompleted && !second.IsCompleted;
                return second.IsCompleted;
            },
            what: "the second load did not end");

        Assert.True(firstDoneWhileSecondWaited);
        Assert.Equal("title v2", Host.Run(first)!.Text);
        Assert.Equal("title v2", Host.Run(second)!.Text);
        Assert.Empty(Loader.loadingAssetBundle);
    }

    [Fact]
    public void LoadBySourcePathAsync_ReadFails_RemovesNameSoLaterLoadsProceed()
    {
        var title = Publisher.AddBundle(Title, "title v2");
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { [Title] = [] });
        InstallUpdate();
        Loader.Init();

        // Shorter than its own filler: the read from past the filler fails.
        File.WriteAllBytes(Root + title, [1, 2]);
        Assert.ThrowsAny<ArgumentException>(() => Host.Run(Loader.LoadBySourcePathAsync<TextAsset>(Title)));
        // The path must leave the list on failure too, or the next load of this bundle would keep
        // waiting for a read that has already ended.
        Assert.Empty(Loader.loadingAssetBundle);

        // With the published bytes back in place the load succeeds without another Init, because
        // the mapping was kept.
        File.WriteAllBytes(Root + title, Publisher.Content[title]);
        Assert.Equal("title v2", Host.Run(Loader.LoadBySourcePathAsync<TextAsset>(Title))!.Text);
    }

    [Fact]
    public void LoadBySourcePath_NoManifestEverLoaded_FailsWithError()
    {
        // No manifest is published. Init accepts that, and the error comes at the first load from
        // a bundle, where the dependencies would have to be looked up.
        Publisher.AddBundle(Title, "title v2");
        InstallUpdate();
        Loader.Init();

        var e = Assert.Throws<InvalidOperationException>(() => Loader.LoadAsset<TextAsset>("title"));
        Assert.Contains("manifest", e.Message, StringComparison.Ordinal);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void Init_ManifestBundleDamaged_SetAsideAndBuiltInServed()
    {
        var manifest = Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>>());
        Publisher.AddBundle(Title, "title v2");
        InstallUpdate();
        // Keeps the manifest's file name and bundle form but replaces the content with bytes that
        // are no manifest.
        var damaged = UpdatePublisher.BundleFile(manifest, [9, 9, 9]);
        File.WriteAllBytes(Root + manifest, damaged);

        Loader.Init();

        // Without a usable manifest the downloaded title is not served either: the whole map is
        // emptied and the built-in assets answer.
        Assert.Empty(Loader.assetBundleMap);
        Assert.Equal("built-in title", Loader.LoadAsset<TextAsset>("title")!.Text);
        Assert.False(File.Exists(Root + manifest));
        Assert.Equal(damaged, File.ReadAllBytes(Path.Combine(SetAside.Root, manifest)));

        // The manifest is missing now, so the update is incomplete until it is fetched again.
        Host.Run(Loader.InitAsync());
        Assert.Empty(Loader.assetBundleMap);
    }

    [Fact]
    public void Init_Texture_LoadedFromBundle()
    {
        // Width and height differ so that swapping them would be noticed.
        var png = new Texture2D(2, 1).EncodeToPng();
        Publisher.AddBundle("assets/resources/bg.png", png);
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>> { ["assets/resources/bg.png"] = [] });
        InstallUpdate();
        Loader.Init();

        var texture = Loader.LoadAssetByUrl<Texture2D>("bg");

        Assert.Equal((2, 1), (texture!.Width, texture.Height));
    }
}
