using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;
using Lantern.TestServer;

namespace Core.Tests.assets;

/// <summary>
/// Puts an update on the loopback server the way the pack tool lays it out: tagged bundle files with their filler,
/// zip packages under "HotfixResources/", the catalogue "Update-{v}.json" and its digest file "MD5-{v}.txt".
/// </summary>
internal sealed class UpdatePublisher(LoopbackServer server, string version)
{
    private readonly List<(string Path, long Size)> _files = [];
    private readonly List<(string Path, long Size, List<string> Files)> _zips = [];

    /// <summary>Catalogue path → the bytes the server holds for it.</summary>
    public Dictionary<string, byte[]> Content { get; } = new(StringComparer.Ordinal);

    public string CatalogName => "Update-" + version + ".json";

    public string CatalogJson { get; private set; } = "";

    /// <summary>Whether the catalogue carries each file's and package's SHA-256, as the pack tool writes it.</summary>
    public bool Hashes { get; set; } = true;

    public static string Remote(string path) => "/Android/" + path;

    /// <summary>The catalogue path of a bundle: its logical path with "-" and the first 16 hex digits of the bundle's MD5 before the extension.</summary>
    public static string TaggedPath(string logicalPath, byte[] bundle)
    {
        var tag = "-" + Convert.ToHexStringLower(MD5.HashData(bundle))[..16];
        var extension = Path.GetExtension(logicalPath);
        return logicalPath[..^extension.Length] + tag + extension;
    }

    /// <summary>The file a bundle is stored as: as many filler bytes as its path has characters, then the bundle.</summary>
    public static byte[] BundleFile(string path, byte[] bundle) => [.. Enumerable.Repeat((byte)'#', path.Length), .. bundle];

    /// <summary>A text or image asset as a one-asset bundle; returns its catalogue path.</summary>
    public string AddBundle(string logicalPath, byte[] content, bool inCatalog = true)
    {
        var bundle = AssetBundleBuilder.Build(logicalPath, [new BundleAsset(logicalPath, Path.GetFileName(logicalPath), content)]);
        var path = TaggedPath(logicalPath, bundle);
        return AddFile(path, BundleFile(path, bundle), inCatalog);
    }

    public string AddBundle(string logicalPath, string text) => AddBundle(logicalPath, Encoding.UTF8.GetBytes(text));

    /// <summary>The manifest bundle "android" with the given dependency table.</summary>
    public string AddManifest(IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies)
    {
        var bundle = AssetBundleBuilder.BuildManifest("assets/android", dependencies);
        var path = "assets/android-" + Convert.ToHexStringLower(MD5.HashData(bundle))[..16];
        return AddFile(path, BundleFile(path, bundle));
    }

    public string AddFile(string path, byte[] bytes, bool inCatalog = true)
    {
        Content[path] = bytes;
        server.AddFile(Remote(path), bytes);
        if (inCatalog)
        {
            _files.Add((path, bytes.Length));
        }

        return path;
    }

    /// <summary>A zip package bringing files added before; its entries are "HotfixResources/" + path, directories first.</summary>
    public string AddZip(string zipPath, params string[] paths)
    {
        var bytes = Zip(paths.Select(p => (p, Content[p])));
        Content[zipPath] = bytes;
        server.AddFile(Remote(zipPath), bytes);
        _zips.Add((zipPath, bytes.Length, [.. paths]));
        return zipPath;
    }

    public static byte[] Zip(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            var directories = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (path, bytes) in files)
            {
                var name = Loader.HotfixResources + "/" + path;
                var parts = name.Split('/');
                for (var i = 1; i < parts.Length; i++)
                {
                    var directory = string.Join('/', parts[..i]) + "/";
                    if (directories.Add(directory))
                    {
                        zip.PutNextEntry(new ZipEntry(directory));
                        zip.CloseEntry();
                    }
                }

                zip.PutNextEntry(new ZipEntry(name) { Size = bytes.Length });
                zip.Write(bytes);
                zip.CloseEntry();
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Writes the catalogue and its digest file on the server; returns the catalogue's text.</summary>
    public string Publish()
    {
        CatalogJson = JsonSerializer.Serialize(new
        {
            files = _files.Select(f => new { path = f.Path, size = f.Size, sha256 = Hash(f.Path) }),
            zips = _zips.Select(z => new { path = z.Path, size = z.Size, sha256 = Hash(z.Path), files = z.Files }),
        });
        server.AddFile(Remote(CatalogName), CatalogJson);
        server.AddFile(Remote("MD5-" + version + ".txt"), Digest(CatalogJson));
        return CatalogJson;
    }

    private string? Hash(string path) => Hashes ? Convert.ToHexStringLower(SHA256.HashData(Content[path])) : null;

    /// <summary>The catalogue digest: bytes 4 to 11 of the MD5 of the UTF-8 text, as lower-case hex.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)), 4, 8);
}
