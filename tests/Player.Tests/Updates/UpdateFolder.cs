using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using Lantern.TestServer;

namespace Lantern.Player.Tests.Updates;

/// <summary>One file of an update catalogue: its path under the hot-update directory, its length and its SHA-256.</summary>
internal sealed record CatalogueFile(string Path, long Size, string Sha256);

/// <summary>One zip package of an update catalogue and the catalogue files it brings.</summary>
internal sealed record CataloguePackage(string Path, long Size, string Sha256, IReadOnlyList<string> Files);

/// <summary>
/// An update folder written by the pack tool ("Android/" with bundle files, packages, catalogue and digest), read
/// back: what the catalogue lists, and the bytes each listed file must have once installed.
/// </summary>
internal sealed class UpdateFolder
{
    public const string Platform = "Android";
    public const string HotfixDirectory = "HotfixResources";
    public const string CatalogueName = "Update-1.json";

    private readonly Dictionary<string, byte[]> _expected = new(StringComparer.Ordinal);

    private UpdateFolder(string root)
    {
        Root = root;
        Catalogue = File.ReadAllBytes(Path.Combine(PlatformFolder, CatalogueName));
        using var json = JsonDocument.Parse(Catalogue);
        Files = [.. json.RootElement.GetProperty("files").EnumerateArray().Select(f => new CatalogueFile(
            f.GetProperty("path").GetString()!, f.GetProperty("size").GetInt64(), f.GetProperty("sha256").GetString()!))];
        Packages = [.. json.RootElement.GetProperty("zips").EnumerateArray().Select(z => new CataloguePackage(
            z.GetProperty("path").GetString()!, z.GetProperty("size").GetInt64(), z.GetProperty("sha256").GetString()!,
            [.. z.GetProperty("files").EnumerateArray().Select(p => p.GetString()!)]))];

        var packaged = Packages.SelectMany(p => p.Files).ToHashSet(StringComparer.Ordinal);
        LooseFiles = [.. Files.Where(f => !packaged.Contains(f.Path))];
        foreach (var file in LooseFiles)
        {
            _expected[file.Path] = File.ReadAllBytes(Path.Combine(PlatformFolder, file.Path));
        }

        foreach (var package in Packages)
        {
            using var zip = ZipFile.OpenRead(Path.Combine(PlatformFolder, package.Path));
            foreach (var path in package.Files)
            {
                var entry = zip.GetEntry(HotfixDirectory + "/" + path) ?? throw new InvalidDataException(package.Path + " lacks " + path + ".");
                using var source = entry.Open();
                using var bytes = new MemoryStream();
                source.CopyTo(bytes);
                _expected[path] = bytes.ToArray();
            }
        }

        foreach (var file in Files)
        {
            Assert.True(
                Convert.ToHexStringLower(SHA256.HashData(_expected[file.Path])) == file.Sha256,
                "The pack tool wrote " + file.Path + " with other bytes than its catalogue record says.");
        }
    }

    /// <summary>The folder that holds "Android/".</summary>
    public string Root { get; }

    public string PlatformFolder => Path.Combine(Root, Platform);

    public byte[] Catalogue { get; }

    public IReadOnlyList<CatalogueFile> Files { get; }

    public IReadOnlyList<CataloguePackage> Packages { get; }

    /// <summary>The catalogue files that no package brings: they are downloaded one by one.</summary>
    public IReadOnlyList<CatalogueFile> LooseFiles { get; }

    /// <summary>What a first download fetches: every package and every loose file, with their lengths.</summary>
    public IEnumerable<(string Path, long Size)> DownloadItems =>
        Packages.Select(p => (p.Path, p.Size)).Concat(LooseFiles.Select(f => (f.Path, f.Size)));

    public IEnumerable<string> PackagedFiles => Packages.SelectMany(p => p.Files);

    /// <summary>Builds the update of <paramref name="resourceFolder"/> into <paramref name="outputFolder"/> with the pack tool.</summary>
    public static UpdateFolder Pack(string resourceFolder, string outputFolder, long? zipSize)
    {
        PackTool.Update(resourceFolder, outputFolder, zipSize);
        return new UpdateFolder(outputFolder);
    }

    /// <summary>The catalogue file for an asset: its logical path with the tag before the extension, as "assets/resources/app" and ".bytes".</summary>
    public CatalogueFile FileOf(string logicalStem, string extension) =>
        Files.Single(f => f.Path.StartsWith(logicalStem + "-", StringComparison.Ordinal) && f.Path.EndsWith(extension, StringComparison.Ordinal)
            && f.Path.Length == logicalStem.Length + 17 + extension.Length);

    public CataloguePackage PackageOf(string path) => Packages.Single(p => p.Files.Contains(path));

    public byte[] ExpectedBytes(string path) => _expected[path];

    /// <summary>Serves every file of "Android/" at "/Android/…"; <paramref name="itemFault"/> applies to each package and loose file.</summary>
    public void PublishOn(LoopbackServer server, ServerFault? itemFault = null)
    {
        foreach (var file in Directory.EnumerateFiles(PlatformFolder, "*", SearchOption.AllDirectories))
        {
            server.AddFile(ServerPath(Path.GetRelativePath(PlatformFolder, file).Replace('\\', '/')), File.ReadAllBytes(file));
        }

        if (itemFault is not null)
        {
            foreach (var (path, _) in DownloadItems)
            {
                server.SetFault(ServerPath(path), itemFault);
            }
        }
    }

    public static string ServerPath(string path) => "/" + Platform + "/" + path;

    /// <summary>
    /// Every catalogue file lies in the data directory's hot-update directory with exactly the server's bytes, the
    /// catalogue is the server's, and no temporary or part file is left.
    /// </summary>
    public void AssertInstalledIn(string dataDirectory, string context)
    {
        var root = Path.Combine(dataDirectory, HotfixDirectory);
        foreach (var file in Files)
        {
            var onDisk = Path.Combine(root, file.Path);
            Assert.True(File.Exists(onDisk), context + ": " + file.Path + " is not installed.");
            Assert.True(File.ReadAllBytes(onDisk).AsSpan().SequenceEqual(_expected[file.Path]), context + ": " + file.Path + " differs from the server's.");
        }

        Assert.True(File.ReadAllBytes(Path.Combine(root, CatalogueName)).AsSpan().SequenceEqual(Catalogue), context + ": the local catalogue is not the server's.");
        var leftovers = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".temp", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.True(leftovers.Count == 0, context + ": left in the hot-update directory: " + string.Join(", ", leftovers));
    }
}
