namespace Lantern.Pack;

/// <summary>Writes one zip package with the shell's own zip code, so that its unpack reads exactly this.</summary>
internal static class PackageWriter
{
    /// <summary>
    /// Moves the group's staged files into a folder of their own, zips it as "HotfixResources/..." (each
    /// directory's entry before the files under it) and stores the package in the platform folder under a
    /// name tagged with its digest.
    /// </summary>
    public static ZipConfig Write(string stage, string platformFolder, int number, IReadOnlyList<BundleFile> files)
    {
        var packageRoot = Path.Combine(stage, "package" + number);
        var hotfix = Path.Combine(packageRoot, Loader.HotfixResources);
        foreach (var file in files)
        {
            UpdateCommand.MoveInto(Path.Combine(stage, Loader.HotfixResources, file.Path), Path.Combine(hotfix, file.Path));
        }

        var zip = Path.Combine(stage, "package" + number + ".zip");
        if (!ZipUtility.ZipReproducibly([hotfix], zip))
        {
            throw new PackException("The package " + number + " could not be written to " + zip + "; see the error above.");
        }

        var bytes = File.ReadAllBytes(zip);
        var path = "package" + number.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + "-" + UpdateLayout.Tag(bytes) + ".zip";
        UpdateCommand.MoveInto(zip, Path.Combine(platformFolder, path));
        Directory.Delete(packageRoot, recursive: true);
        var package = new ZipConfig { path = path, size = bytes.Length, sha256 = ContentHash.Of(bytes) };
        package.files.AddRange(files.Select(f => f.Path));
        return package;
    }
}
