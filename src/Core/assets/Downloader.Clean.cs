public partial class Downloader
{
    /// <summary>
    /// Deletes every file in the hot-update directory and its subfolders that the local catalogue does not list
    /// (with <paramref name="isDeleteZip"/>, the package files too), then the folders left empty; returns the bytes freed.
    /// </summary>
    public static long DeleteAllInvalidAssets(bool isDeleteZip)
    {
        var config = GetUpdateConfig();
        if (config is null)
        {
            return 0;
        }

        // Full, normalised paths on both sides: the persistent root may be given with a trailing "/" or other
        // spellings, and a listed file must never look unlisted for that.
        var kept = new HashSet<string>(StringComparer.Ordinal) { Path.GetFullPath(GetUpdateJsonFullName()) };
        foreach (var file in config.files ?? [])
        {
            Keep(kept, file.path!);
        }

        if (!isDeleteZip)
        {
            foreach (var zip in config.zips ?? [])
            {
                Keep(kept, zip.path!);
            }
        }

        var root = Path.GetFullPath(Loader.rootPath);
        long deleted = 0;
        foreach (var file in new DirectoryInfo(root).EnumerateFiles("*", SearchOption.AllDirectories).ToList())
        {
            if (!kept.Contains(file.FullName))
            {
                deleted += file.Length;
                file.Delete();
            }
        }

        FileHelper.DeleteAllEmptyFolder(root, deleteSelf: false);
        return deleted;
    }

    private static void Keep(HashSet<string> kept, string path)
    {
        if (!kept.Add(Path.GetFullPath(FullName(path))))
        {
            throw new InvalidDataException(
                "The update catalogue '" + GetUpdateJsonFullName() + "' lists the path '" + path + "' twice; nothing was deleted. Publish the update again with unique paths.");
        }
    }
}
