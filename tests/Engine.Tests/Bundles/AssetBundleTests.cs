/*
 * Builds bundles in memory with AssetBundleBuilder and loads them back through AssetBundle, both
 * at once and asynchronously. The tests cover asset lookup, damaged bytes, unloading and the
 * dependency table of a manifest bundle. Asynchronous loads, and the checks on what unloading
 * destroys, need the host to step. Several tests compare the whole of AssetBundle.LoadedBundles,
 * so they rely on no bundle being left loaded from elsewhere.
 */
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    private const string TexturePath = "assets/resources/textures/background.png";
    private const string TextPath = "assets/resources/texts/title.txt";

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds new bytes on each call: one image and one text with non-ASCII characters, which also
    /// shows that the text survives as UTF-8.
    /// </summary>
    private static byte[] TwoAssetBundle() => AssetBundleBuilder.Build("assets/resources/mixed", [
        new BundleAsset(TexturePath, "Background.png", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2)),
        new BundleAsset(TextPath, "title.txt", "标题 v2"u8.ToArray()),
    ]);

    [Fact]
    public void LoadAsset_BuiltBundle_GivesTheSameObjectsBuiltInResourcesWould()
    {
        var bundle = AssetBundle.LoadFromMemory(TwoAssetBundle())!;

        Assert.Equal("assets/resources/mixed", bundle.BundleName);
        Assert.Equal([TexturePath, TextPath], bundle.GetAllAssetNames());
        var texture = bundle.LoadAsset<Texture2D>(TexturePath)!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(new Rgba32(255, 0, 0, 255), texture.GetPixel(0, 1));
        Assert.Equal("background", texture.Name);
        // The short name without folder or extension is enough, and case is ignored.
        Assert.Equal("标题 v2", bundle.LoadAsset<TextAsset>("TITLE")!.Text);
        // A second load gives the object already made, even when asked for by its base type. A
        // wrong type or an unknown name gives null instead of throwing.
        Assert.Same(texture, bundle.LoadAsset(TexturePath, typeof(EngineObject)));
        Assert.Null(bundle.LoadAsset<TextAsset>(TexturePath));
        Assert.Null(bundle.LoadAsset<Texture2D>("assets/resources/absent.png"));
    }

    /// <summary>
    /// Each entry pairs a label, shown when the assertion fails, with a function that turns a valid
    /// bundle into a bad one. A new kind of damage needs only a new entry.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "empty", _ => [] },
        { "cut in the header", b => b[..20] },
        { "cut by one byte", b => b[..^1] },
        { "one byte added", b => [.. b, 0] },
        { "body byte flipped", b => Flip(b, b.Length / 2) },
        { "last byte flipped", b => Flip(b, b.Length - 1) },
        { "digest byte flipped", b => Flip(b, 20) },
        { "magic changed", b => Flip(b, 0) },
        { "version changed", b => Flip(b, 4) },
        { "not a bundle", _ => "{\"files\":[]}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void LoadFromMemory_DamagedBytes_GivesNull(string damage, Func<byte[], byte[]> change)
    {
        var bytes = change(TwoAssetBundle());

        Assert.True(AssetBundle.LoadFromMemory(bytes) is null, damage);
        var request = AssetBundle.LoadFromMemoryAsync(bytes);
        // The request has to end even when the bytes are bad; its bundle is then null, as with the
        // direct call.
        _host.StepUntilReal(() => request.IsDone, what: "the bundle did not load");
        Assert.Null(request.AssetBundle);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void LoadFromMemory_NullBytes_GivesNull() => Assert.Null(AssetBundle.LoadFromMemory(null));

    [Fact]
    public void Unload_KeepingObjects_LeavesLoadedAssetsAlive()
    {
        var bundle = AssetBundle.LoadFromMemory(TwoAssetBundle())!;
        var texture = bundle.LoadAsset<Texture2D>(TexturePath)!;

        bundle.Unload(false);
        // The step gives a pending destruction time to happen, so the texture being alive
        // afterwards means it was really kept.
        _host.Step();

        Assert.True(texture.IsAlive);
        Assert.False(bundle.IsAlive);
        Assert.Empty(AssetBundle.LoadedBundles);
        // An unloaded bundle throws, unlike a live bundle asked for an absent asset, which returns
        // null.
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset<Texture2D>(TexturePath));
    }

    [Fact]
    public void UnloadAllAssetBundles_DestroyingObjects_DestroysWhatWasLoadedFromThem()
    {
        var first = AssetBundle.LoadFromMemory(TwoAssetBundle())!;
        var second = AssetBundle.LoadFromMemory(AssetBundleBuilder.Build("other", [new BundleAsset("other", "other.txt", [1, 2])]))!;
        var texture = first.LoadAsset<Texture2D>(TexturePath)!;
        var text = second.LoadAsset<TextAsset>("other")!;
        Assert.Equal([first, second], AssetBundle.LoadedBundles);

        AssetBundle.UnloadAllAssetBundles(true);
        _host.Step();

        Assert.False(texture.IsAlive);
        Assert.False(text.IsAlive);
        Assert.Empty(AssetBundle.LoadedBundles);
    }

    [Fact]
    public void LoadAsync_BundleThenAsset_CompletesInLaterFramesOnTheMainThread()
    {
        var create = AssetBundle.LoadFromMemoryAsync(TwoAssetBundle());
        // The request is never finished on return, so callers must wait for a later frame.
        Assert.False(create.IsDone);
        _host.StepUntilReal(() => create.IsDone, what: "the bundle was not created");
        var bundle = create.AssetBundle!;

        var load = bundle.LoadAssetAsync(TexturePath, typeof(Texture2D));
        // A load of the wrong type still completes, with a null asset.
        var wrongType = bundle.LoadAssetAsync(TexturePath, typeof(TextAsset));
        _host.StepUntilReal(() => load.IsDone && wrongType.IsDone, what: "the asset loads did not end");

        Assert.Equal(2, ((Texture2D)load.Asset!).Width);
        Assert.Same(load.Asset, bundle.LoadAsset<Texture2D>(TexturePath));
        Assert.Null(wrongType.Asset);
        Assert.Contains(bundle, AssetBundle.LoadedBundles);
    }

    [Fact]
    public void GetAllDependencies_ManifestBundle_GivesEveryDependencyOnceInDepthFirstOrder()
    {
        // For ui the walk goes to atlas, then to shared below it, then to font, whose own shared
        // is already listed: atlas, shared, font. For loop-a it finds loop-b and then loop-a
        // again, which ends the walk, and the bundle asked about is left out of its own result.
        var data = AssetBundleBuilder.BuildManifest("assets/android", new Dictionary<string, IReadOnlyList<string>>
        {
            ["ui"] = ["atlas", "font"],
            ["atlas"] = ["shared"],
            ["font"] = ["shared"],
            ["shared"] = [],
            ["loop-a"] = ["loop-b"],
            ["loop-b"] = ["loop-a"],
        });
        var bundle = AssetBundle.LoadFromMemory(data)!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundle.ManifestAssetName)!;
        // The manifest must stay usable after its bundle is unloaded with its objects kept.
        bundle.Unload(false);

        Assert.Equal(["atlas", "shared", "font"], manifest.GetAllDependencies("ui"));
        Assert.Equal(["loop-b"], manifest.GetAllDependencies("loop-a"));
        Assert.Empty(manifest.GetAllDependencies("shared"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(["ui", "atlas", "font", "shared", "loop-a", "loop-b"], manifest.GetAllAssetBundles());
    }

    /// <summary>
    /// "missing" has no entry in the table, and "a" depends directly on itself. A loop through a
    /// second bundle, as in the test above, is accepted.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("a")]
    public void BuildManifest_DependencyOutsideTheTable_Throws(string dependency) =>
        Assert.Throws<ArgumentException>(() => AssetBundleBuilder.BuildManifest("m", new Dictionary<string, IReadOnlyList<string>> { ["a"] = [dependency] }));

    /// <summary>
    /// Images are decoded while building, so a bad one fails there and not at load time.
    /// </summary>
    [Fact]
    public void Build_ImageThatDoesNotDecode_ThrowsNamingTheAsset()
    {
        var error = Assert.Throws<InvalidDataException>(() => AssetBundleBuilder.Build("b", [new BundleAsset("broken.png", "broken.png", [1, 2, 3])]));
        Assert.Contains("broken.png", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Works on a copy. The mask is not zero, so the chosen byte is certain to change.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = bytes.ToArray();
        copy[index] ^= 0x5A;
        return copy;
    }
}
