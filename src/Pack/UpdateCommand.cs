using Lantern.Engine;

namespace Lantern.Pack;

/// <summary>
/// Builds an update folder from a resource folder: one bundle per asset with its tagged name and filler,
/// the manifest bundle, zip packages that group the bundle files, the catalogue and its digest, all
/// under "Android/" as the shell fetches them.
/// </summary>
internal static class UpdateCommand
{
    /// <summary>Package size used when none is given.</summary>
    public const long DefaultZipSize = 4 * 1024 * 1024;

    private const string StageFolder = ".lantern-stage";

    public static UpdateSummary Run(string resourceFolder, string version, string outputFolder, long zipSize, string? previousFolder, PackProgress progress)
    {
        CheckArguments(resourceFolder, version, outputFolder, zipSize, previousFolder);
        var resources = ResourceFile.List(resourceFolder);
        if (previousFolder is not null)
        {
            resources = [.. resources.Where(r => !SameAsPrevious(r, previousFolder))];
        }

        RefuseManifestNames(resources);

        var platformFolder = PrepareOutput(outputFolder);
        var stage = Path.Combine(outputFolder, StageFolder);
        Directory.CreateDirectory(stage);
        try
        {
            var bundles = new List<BundleFile>();
            progress.ForEach("Bundling resources", "resources bundled", resources, resource => bundles.Add(WriteBundle(stage, resource)));
            bundles.Add(WriteManifest(stage, bundles));
            bundles.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));

            var groups = PackageGrouper.Group(bundles, zipSize);
            var packaged = groups.SelectMany(g => g).ToHashSet();
            foreach (var loose in bundles.Where(b => !packaged.Contains(b)))
            {
                MoveInto(Path.Combine(stage, Loader.HotfixResources, loose.Path), Path.Combine(platformFolder, loose.Path));
            }

            var packages = new List<ZipConfig>();
            var numbered = groups.Select((files, index) => (files, index)).ToList();
            progress.ForEach("Writing zip packages", "zip packages written", numbered, group => packages.Add(PackageWriter.Write(stage, platformFolder, group.index + 1, group.files)));

            var catalogue = new UpdateConfig
            {
                files = [.. bundles.Select(b => new DownAssetsInfo(b.Path) { size = b.Size, sha256 = b.Sha256 })],
                zips = packages,
            };
            var text = CatalogueText.Write(catalogue);
            WholeFile.Write(Path.Combine(platformFolder, UpdateLayout.CatalogueName(version)), text);
            WholeFile.Write(Path.Combine(platformFolder, UpdateLayout.DigestName(version)), CatalogueText.Digest(text));

            var summary = new UpdateSummary(platformFolder, bundles.Count, packages.Count, bundles.Count - packaged.Count, bundles.Sum(b => b.Size));
            progress.Output.WriteLine(
                "Wrote " + summary.Bundles + " bundles (" + summary.LooseFiles + " loose, the rest in " + summary.Packages + " packages) and "
                + UpdateLayout.CatalogueName(version) + " into " + platformFolder + ".");
            return summary;
        }
        finally
        {
            Directory.Delete(stage, recursive: true);
        }
    }

    private static void CheckArguments(string resourceFolder, string version, string outputFolder, long zipSize, string? previousFolder)
    {
        if (!Directory.Exists(resourceFolder))
        {
            throw new PackException("The resource folder " + resourceFolder + " does not exist.");
        }

        if (previousFolder is not null && !Directory.Exists(previousFolder))
        {
            throw new PackException("The previous resource folder " + previousFolder + " does not exist.");
        }

        if (string.IsNullOrWhiteSpace(version) || version.IndexOfAny(['/', '\\']) >= 0 || version.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || version.Contains("..", StringComparison.Ordinal))
        {
            throw new PackException("The version '" + version + "' cannot be part of a file name; use letters, digits, '.', '-' or '_'.");
        }

        if (zipSize < 0)
        {
            throw new PackException("The package size must be 0 (no packages) or a number of bytes.");
        }

        if (string.IsNullOrWhiteSpace(outputFolder))
        {
            throw new PackException("The output folder must be given.");
        }
    }

    /// <summary>
    /// The shell adds each downloaded bundle to its short-name table in catalogue order and finds the manifest
    /// there by the manifest's short name, so an asset of that short name would take the manifest's place.
    /// </summary>
    private static void RefuseManifestNames(List<ResourceFile> resources)
    {
        var manifestName = UpdateLayout.ManifestShortName;
        if (resources.FirstOrDefault(r => UpdateLayout.ShortName(r.LogicalPath) == manifestName) is { } clash)
        {
            throw new PackException(
                "The resource " + clash.RelativePath + " has the short name '" + manifestName + "', which the update's manifest bundle needs: the shell "
                + "would take it for the manifest. Rename the file (for example to " + manifestName + "-icon" + Path.GetExtension(clash.RelativePath) + ") and pack again.");
        }
    }

    /// <summary>A file the shipped application already holds with the same bytes needs no update.</summary>
    private static bool SameAsPrevious(ResourceFile resource, string previousFolder)
    {
        var previous = Path.Combine(previousFolder, resource.RelativePath);
        if (!File.Exists(previous) || new FileInfo(previous).Length != new FileInfo(resource.FullPath).Length)
        {
            return false;
        }

        return File.ReadAllBytes(previous).AsSpan().SequenceEqual(File.ReadAllBytes(resource.FullPath));
    }

    /// <summary>The output's platform folder, emptied; only a folder that holds an earlier update is replaced.</summary>
    private static string PrepareOutput(string outputFolder)
    {
        var platformFolder = Path.Combine(Path.GetFullPath(outputFolder), UpdateLayout.PlatformFolder);
        if (Directory.Exists(platformFolder))
        {
            var isUpdate = Directory.EnumerateFiles(platformFolder, "Update-*.json").Any();
            if (!isUpdate && Directory.EnumerateFileSystemEntries(platformFolder).Any())
            {
                throw new PackException(platformFolder + " already holds files that are not an update; choose an empty output folder.");
            }

            Directory.Delete(platformFolder, recursive: true);
        }

        Directory.CreateDirectory(platformFolder);
        var stage = Path.Combine(outputFolder, StageFolder);
        if (Directory.Exists(stage))
        {
            Directory.Delete(stage, recursive: true);
        }

        return platformFolder;
    }

    private static BundleFile WriteBundle(string stage, ResourceFile resource)
    {
        byte[] bundle;
        try
        {
            bundle = AssetBundleBuilder.Build(resource.LogicalPath, [new BundleAsset(resource.LogicalPath, resource.RelativePath, File.ReadAllBytes(resource.FullPath))]);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(resource.RelativePath + " cannot be bundled: " + e.Message);
        }

        return WriteStaged(stage, resource.LogicalPath, bundle);
    }

    private static BundleFile WriteManifest(string stage, List<BundleFile> bundles)
    {
        // One asset per bundle: no bundle needs another loaded beside it.
        var dependencies = bundles.ToDictionary(b => b.LogicalPath, IReadOnlyList<string> (_) => [], StringComparer.Ordinal);
        return WriteStaged(stage, UpdateLayout.ManifestLogicalPath, AssetBundleBuilder.BuildManifest(UpdateLayout.ManifestLogicalPath, dependencies));
    }

    /// <summary>Writes the downloaded form of a bundle: as many filler bytes as its path has characters, then the bundle.</summary>
    private static BundleFile WriteStaged(string stage, string logicalPath, byte[] bundle)
    {
        var path = UpdateLayout.TaggedPath(logicalPath, UpdateLayout.Tag(bundle));
        var file = Path.Combine(stage, Loader.HotfixResources, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new byte[path.Length + bundle.Length];
        bundle.CopyTo(bytes, path.Length);
        File.WriteAllBytes(file, bytes);
        return new BundleFile(path, logicalPath, bytes.Length, ContentHash.Of(bytes));
    }

    internal static void MoveInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Move(from, to, overwrite: true);
    }
}

/// <summary>One bundle file of an update: its catalogue path, the logical path it maps to, its length and the SHA-256 of its bytes.</summary>
internal sealed record BundleFile(string Path, string LogicalPath, long Size, string Sha256);

/// <summary>What an update build wrote.</summary>
internal sealed record UpdateSummary(string PlatformFolder, int Bundles, int Packages, int LooseFiles, long Bytes);
