/*
 * Checks the update folder that UpdateCommand writes: its catalogue, digest, packages and loose
 * files. Each test starts from the update that UpdateFixture has already built, and tests needing
 * other options run the command again into another folder under the fixture's Root. AllFileBytes
 * collects the content of every catalogued file, whether loose or packaged, and Open takes one of
 * them by logical path, strips its leading bytes and loads it as a bundle. UpdateFolderChecker
 * serves as the judge of a complete folder: an empty result means it found no violation.
 */
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Pack.Tests;

public sealed class UpdateCommandTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order written, so the engine host is in place before the
    /// fixture builds its update. Dispose releases the two in the reverse order.
    /// </summary>
    private readonly EngineTestHost _host = new();
    private readonly UpdateFixture _update = new();

    public void Dispose()
    {
        _update.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void Run_ResourceFolder_WritesAFolderVerifyAccepts()
    {
        Assert.Empty(UpdateFolderChecker.Check(_update.Output, UpdateFixture.Version));
        // Both ways of delivery must occur in the fixture, or the tests that walk through packages
        // and loose files would cover only one of them.
        Assert.True(_update.Summary.Packages >= 1);
        Assert.True(_update.Summary.LooseFiles >= 1);
        // The digest file holds the lowercase hash of the catalogue's text and nothing else: a
        // trailing newline would fail this comparison.
        Assert.Equal(File.ReadAllText(_update.CataloguePath).GetMD5_16().ToLowerInvariant(), File.ReadAllText(_update.DigestPath));
        Assert.Matches("^[0-9a-f]{16}$", File.ReadAllText(_update.DigestPath));
    }

    [Fact]
    public void Run_ResourceFolder_ListsEveryResourceButTheAssetListAndVersionPlusTheManifest()
    {
        var logical = _update.Catalogue.files.Select(f => UpdateLayout.LogicalPathOf(f.path!)).Order(StringComparer.Ordinal);

        // The asset list and the version file that the fixture writes are absent, and
        // "assets/android" is the manifest bundle, which has no source file. Logical paths are
        // lowercase and without the hash, so App.bytes appears as app.bytes.
        Assert.Equal(
            ["assets/android", "assets/resources/app.bytes", "assets/resources/big.bin", "assets/resources/texts/help.txt", "assets/resources/texts/title.txt", "assets/resources/textures/background.png"],
            logical);
        // The stored path carries 16 hex digits before an optional extension, which LogicalPathOf
        // removed above.
        Assert.All(_update.Catalogue.files, f => Assert.Matches("-[0-9a-f]{16}(\\.[a-z]+)?$", f.path));
    }

    [Fact]
    public void Run_Bundles_LoadThroughTheEngineAfterTheirLeadingBytes()
    {
        var bytes = AllFileBytes();
        var manifestBundle = Open(bytes, "assets/android");
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>(AssetBundle.ManifestAssetName)!;
        var background = Open(bytes, "assets/resources/textures/background.png").LoadAsset<Texture2D>("assets/resources/textures/background.png")!;
        var title = Open(bytes, "assets/resources/texts/title.txt").LoadAsset<TextAsset>("assets/resources/texts/title.txt")!;

        Assert.Equal((3, 2), (background.Width, background.Height));
        Assert.Equal("标题 v2", title.Text);
        Assert.Contains("assets/resources/texts/title.txt", manifest.GetAllAssetBundles());
        // The bundle is built from a single text file, so the manifest must list no dependencies
        // for it.
        Assert.Empty(manifest.GetAllDependencies("assets/resources/texts/title.txt"));
    }

    [Fact]
    public void Run_Packages_HoldTheirListedFilesUnderTheHotUpdateFolderWithDirectoriesFirst()
    {
        foreach (var package in _update.Catalogue.zips)
        {
            var names = EntryNames(Path.Combine(_update.Android, package.path!));
            // The catalogue lists paths without the HotfixResources/ prefix that the archive
            // entries carry. Names ending in '/' are directory entries and are left out of the
            // comparison.
            Assert.Equal(package.files.Select(p => "HotfixResources/" + p).Order(StringComparer.Ordinal), names.Where(n => !n.EndsWith('/')).Order(StringComparer.Ordinal));
            Assert.Equal("HotfixResources/", names[0]);
            for (var i = 0; i < names.Count; i++)
            {
                var parent = names[i].TrimEnd('/');
                // Cuts the name after its last '/': "HotfixResources/assets/" is first trimmed to
                // "HotfixResources/assets" and gives "HotfixResources/". The top directory has no
                // slash left, so LastIndexOf returns -1 and the parent is empty, which the
                // assertion accepts.
                parent = parent[..(parent.LastIndexOf('/') + 1)];
                Assert.True(parent.Length == 0 || names.IndexOf(parent) is >= 0 and var at && at < i, names[i] + " comes before its directory " + parent);
            }
        }
    }

    [Fact]
    public void Run_Previous_LeavesOutFilesTheApplicationShipsUnchanged()
    {
        var output = Path.Combine(_update.Root, "delta");
        // The resource folder is also passed as the previous one, so each resource counts as
        // already shipped and unchanged. Only the manifest bundle is left to deliver, and no
        // package is needed.
        UpdateCommand.Run(_update.Resources, UpdateFixture.Version, output, 0, _update.Resources, new PackProgress(TextWriter.Null, false));
        var catalogue = JsonMapper.ToObject<UpdateConfig>(File.ReadAllText(Path.Combine(output, "Android", "Update-" + UpdateFixture.Version + ".json")))!;

        Assert.Equal(["assets/android"], catalogue.files.Select(f => UpdateLayout.LogicalPathOf(f.path!)));
        Assert.Empty(catalogue.zips);
    }

    [Fact]
    public void Run_ResourceFolder_RecordsTheSha256OfEveryFileAndPackageAsWritten()
    {
        var catalogue = _update.Catalogue;
        var bytes = AllFileBytes();

        // The hash covers the bytes as stored, including the leading ones that Open strips.
        Assert.All(catalogue.files, f => Assert.Equal(Sha256(bytes[f.path!]), f.sha256));
        // Assert.All passes on an empty list, so this makes sure that the check below has packages
        // to look at.
        Assert.NotEmpty(catalogue.zips);
        Assert.All(catalogue.zips, z => Assert.Equal(Sha256(File.ReadAllBytes(Path.Combine(_update.Android, z.path!))), z.sha256));
        // Looks at the raw JSON, because reading it back through the same mapper would not show a
        // change in the property's name or form.
        Assert.Contains("\"sha256\":\"" + catalogue.files[0].sha256 + "\"", File.ReadAllText(_update.CataloguePath), StringComparison.Ordinal);
    }

    [Fact]
    public void Run_SameInputsTwice_GivesTheSameFileHashes()
    {
        var output = Path.Combine(_update.Root, "again");
        UpdateCommand.Run(_update.Resources, UpdateFixture.Version, output, 600, null, new PackProgress(TextWriter.Null, false));
        var again = JsonMapper.ToObject<UpdateConfig>(File.ReadAllText(Path.Combine(output, "Android", "Update-" + UpdateFixture.Version + ".json")))!;

        Assert.Equal(_update.Catalogue.files.Select(f => (f.path, f.sha256)), again.files.Select(f => (f.path, f.sha256)));
        // Packages are compared by the files they list, not by hash, so the test promises nothing
        // about the archives' own bytes.
        Assert.Equal(_update.Catalogue.zips.Select(z => z.files), again.zips.Select(z => z.files));
    }

    /// <summary>
    /// The short name is the file name without its folder and last extension, compared without
    /// regard to case. Icons/Android.TXT therefore gives "android" and is refused, while
    /// android.tar.gz gives "android.tar" and passes.
    /// </summary>
    [Theory]
    [InlineData("android.png", true)]
    [InlineData("Icons/Android.TXT", true)]
    [InlineData("android", true)]
    [InlineData("androids.txt", false)]
    [InlineData("android.tar.gz", false)]
    public void Run_AssetWithTheManifestsShortName_IsRefusedBeforeAnythingIsWritten(string name, bool refused)
    {
        // The fixture's own update is already built, so the added file affects only the run below.
        var file = Path.Combine(_update.Resources, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [7, 7, 7]);
        var output = Path.Combine(_update.Root, "clash");

        var run = () => UpdateCommand.Run(_update.Resources, UpdateFixture.Version, output, 600, null, new PackProgress(TextWriter.Null, false));

        if (refused)
        {
            var error = Assert.Throws<PackException>(run);
            Assert.Contains(name.Replace('\\', '/'), error.Message, StringComparison.Ordinal);
            Assert.Contains("'android'", error.Message, StringComparison.Ordinal);
            Assert.Contains("Rename", error.Message, StringComparison.Ordinal);
            Assert.False(Directory.Exists(output));
        }
        else
        {
            run();
            Assert.Empty(UpdateFolderChecker.Check(output, UpdateFixture.Version));
        }
    }

    /// <summary>
    /// The version becomes part of file names such as Update-1.0.2.json, so a separator, a parent
    /// reference or a blank has to be refused.
    /// </summary>
    [Theory]
    [InlineData("1/2")]
    [InlineData("..")]
    [InlineData(" ")]
    public void Run_VersionThatIsNoFileName_Throws(string version) =>
        Assert.Throws<PackException>(() => UpdateCommand.Run(_update.Resources, version, Path.Combine(_update.Root, "bad"), 0, null, new PackProgress(TextWriter.Null, false)));

    [Theory]
    [InlineData("Sounds/click.wav", true)]
    [InlineData("Sounds/broken.ogg", false)]
    public void Run_SoundFiles_AreBundledAsClips_AndADamagedOneIsRefused(string name, bool whole)
    {
        var file = Path.Combine(_update.Resources, name);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The damaged file has the Ogg signature and three more bytes, so it looks like a sound by
        // name and first bytes but cannot be decoded.
        File.WriteAllBytes(file, whole ? WavFile.Square(8000, 2000) : [.. "OggS"u8.ToArray(), 1, 2, 3]);
        var output = Path.Combine(_update.Root, "sounds");

        var run = () => UpdateCommand.Run(_update.Resources, UpdateFixture.Version, output, 600, null, new PackProgress(TextWriter.Null, false));

        if (whole)
        {
            run();
            Assert.Empty(UpdateFolderChecker.Check(output, UpdateFixture.Version));
            // Builds a separate bundle from the same WAV bytes to show that they load as an
            // AudioClip with all 2000 samples. The bundle inside the update is covered only by the
            // checker above.
            var bundle = AssetBundleBuilder.Build("click", [new BundleAsset("click", "click.wav", File.ReadAllBytes(file))]);
            Assert.Equal(2000, AssetBundle.LoadFromMemory(bundle)!.LoadAsset<AudioClip>("click")!.Samples);
        }
        else
        {
            var error = Assert.Throws<PackException>(run);
            Assert.Contains(name, error.Message, StringComparison.Ordinal);
            Assert.Contains("cannot be bundled", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Maps each catalogued path, hash included, to its stored bytes. Files found on disk are read
    /// first, then the entries of each package.
    /// </summary>
    private Dictionary<string, byte[]> AllFileBytes()
    {
        var bytes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in _update.Catalogue.files.Where(f => File.Exists(Path.Combine(_update.Android, f.path!))))
        {
            bytes[file.path!] = File.ReadAllBytes(Path.Combine(_update.Android, file.path!));
        }

        foreach (var package in _update.Catalogue.zips)
        {
            using var zip = new ZipFile(Path.Combine(_update.Android, package.path!));
            foreach (ZipEntry entry in zip)
            {
                if (entry.IsFile)
                {
                    using var stream = zip.GetInputStream(entry);
                    using var copy = new MemoryStream();
                    stream.CopyTo(copy);
                    // Dropping the folder prefix turns the entry name into the path the catalogue
                    // uses, so both sources share one kind of key.
                    bytes[entry.Name["HotfixResources/".Length..]] = copy.ToArray();
                }
            }
        }

        // Guards every caller: a listed file that is found nowhere, or a package entry the
        // catalogue does not list, fails here.
        Assert.Equal(_update.Catalogue.files.Select(f => f.path).Order(StringComparer.Ordinal), bytes.Keys.Order(StringComparer.Ordinal));
        return bytes;
    }

    private static string Sha256(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    private static AssetBundle Open(Dictionary<string, byte[]> files, string logicalPath)
    {
        // Single throws when no file or more than one has the logical path, so a duplicate cannot
        // go unnoticed.
        var (path, bytes) = files.Single(f => UpdateLayout.LogicalPathOf(f.Key) == logicalPath);
        // A bundle is preceded by as many zero bytes as its catalogue path has characters. The
        // manifest's "assets/android" plus '-' and 16 hex digits makes 14 + 1 + 16 = 31, so its
        // bundle starts at offset 31.
        Assert.Equal(new byte[path.Length], bytes[..path.Length]);
        return AssetBundle.LoadFromMemory(bytes[path.Length..]) ?? throw new InvalidDataException(path + " is not a bundle after its leading bytes.");
    }

    private static List<string> EntryNames(string zipPath)
    {
        using var stream = File.OpenRead(zipPath);
        // ZipInputStream reads the entries in the order they are stored, which is the order an
        // extractor working through the stream meets them in and the one the directory test is
        // about.
        using var zip = new ZipInputStream(stream);
        var names = new List<string>();
        while (zip.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        return names;
    }
}
