/// <summary>
/// Checks the paths of an update catalogue before anything acts on them. The catalogue comes from a server,
/// so a path that is absolute or climbs out of the hot-update directory is refused rather than followed.
/// </summary>
internal static class CataloguePaths
{
    /// <summary>
    /// Throws when any file path, package path or package entry of <paramref name="config"/> is unsafe, or a path is
    /// used twice (by two files, two packages, or a package and a file): every stage keys its work by path.
    /// </summary>
    public static void Check(UpdateConfig config, string source)
    {
        var paths = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in config.files ?? [])
        {
            Check(file?.path, "file", source);
            Unique(paths, file!.path!, source);
        }

        foreach (var zip in config.zips ?? [])
        {
            Check(zip?.path, "package", source);
            Unique(paths, zip!.path!, source);
            foreach (var entry in zip.files ?? [])
            {
                Check(entry, "entry of the package '" + zip.path + "'", source);
            }
        }
    }

    /// <summary>Throws when any entry of <paramref name="entries"/> has an unsafe path.</summary>
    public static void Check(IEnumerable<DownAssetsInfo?> entries, string source)
    {
        foreach (var entry in entries)
        {
            Check(entry?.path, entry is ZipConfig ? "package" : "file", source);
        }
    }

    /// <summary>The reason <paramref name="path"/> cannot name a file in the hot-update directory, or null when it can.</summary>
    public static string? Problem(string? path)
    {
        if (UpdateLayout.PathProblem(path) is { } problem)
        {
            return problem;
        }

        // Whatever the separators and dots, the joined path must still lie below the directory.
        var root = Path.GetFullPath(Loader.rootPath);
        var full = Path.GetFullPath(Path.Combine(root, FileHelper.FormatPath(path!)));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length
            ? null
            : "leads outside the hot-update directory";
    }

    private static void Unique(HashSet<string> paths, string path, string source)
    {
        if (!paths.Add(path))
        {
            throw new InvalidDataException(
                "The update catalogue " + source + " lists the path '" + path + "' twice; the catalogue was refused and nothing was written or deleted. Publish the update again with unique paths.");
        }
    }

    private static void Check(string? path, string what, string source)
    {
        if (Problem(path) is { } problem)
        {
            throw new InvalidDataException(
                "The update catalogue " + source + " lists a " + what + " path '" + path + "' that " + problem + " ('" + Loader.rootPath
                + "'); the catalogue was refused and nothing was written or deleted. Publish the update again with relative paths under the platform folder.");
        }
    }
}
