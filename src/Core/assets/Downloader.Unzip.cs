using ICSharpCode.SharpZipLib.Zip;

public partial class Downloader
{
    /// <summary>The packages of the local catalogue whose files lie in the hot-update directory, in catalogue order.</summary>
    public static List<ZipConfig> GetZipConfigs()
    {
        var config = GetUpdateConfig();
        if (config is null)
        {
            return [];
        }

        return [.. (config.zips ?? []).Where(zip => File.Exists(FullName(zip.path!)))];
    }

    /// <summary>
    /// Unpacks the packages into the persistent root, one after another. <paramref name="unzipProgress"/> hears
    /// (null, 0) first, then (package path, share of all listed files done) after each file, then (null, 1).
    /// Yields false, without the last report, when a package is missing or an entry could not be written.
    /// </summary>
    public static async Task<bool> UnZipAllFileAsync(List<ZipConfig> zips, Action<string?, double>? unzipProgress)
    {
        ArgumentNullException.ThrowIfNull(zips);
        CataloguePaths.Check(zips, "package list");
        unzipProgress?.Invoke(null, 0);
        long total = zips.Sum(zip => (long)(zip.files?.Count ?? 0));
        long done = 0;
        foreach (var zip in zips)
        {
            var bytes = await FileHelper.ReadAllBytesAsync(FullName(zip.path!));
            if (bytes is not null)
            {
                CheckEntries(bytes, zip.path!);
            }

            var callback = new OnUnzipCallback(_ =>
            {
                done++;
                unzipProgress?.Invoke(zip.path, done / (double)total);
            });
            if (!await ZipUtility.UnzipFileAsync(bytes, FileHelper.ROOT_PATH, null, callback))
            {
                return false;
            }
        }

        unzipProgress?.Invoke(null, 1);
        return true;
    }

    /// <summary>Deletes the file of the catalogue's package with exactly this path; anything else deletes nothing.</summary>
    public static void DeleteZip(string zipPath)
    {
        if (string.IsNullOrEmpty(zipPath) || GetUpdateConfig() is not { } config)
        {
            return;
        }

        var zip = (config.zips ?? []).FirstOrDefault(z => z.path == zipPath);
        if (zip is not null)
        {
            FileHelper.DeleteFile(FullName(zip.path!));
        }
    }

    /// <summary>
    /// Deletes every file directly in the hot-update directory that the local catalogue does not list (with
    /// <paramref name="isDeleteZip"/>, the package files too); returns the bytes freed.
    /// </summary>
    public static long DeleteAllInvalidAssets(bool isDeleteZip)
    {
        var config = GetUpdateConfig();
        if (config is null)
        {
            return 0;
        }

        var kept = new HashSet<string>(StringComparer.Ordinal);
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

        var names = new List<string>();
        FileHelper.GetFileName(Loader.rootPath, names);
        var catalog = FileHelper.FormatPath(GetUpdateJsonFullName());
        long deleted = 0;
        foreach (var name in names)
        {
            if (name == catalog || kept.Contains(name))
            {
                continue;
            }

            deleted += FileHelper.GetFileSize(name);
            File.Delete(name);
        }

        return deleted;
    }

    private static void Keep(HashSet<string> kept, string path)
    {
        if (!kept.Add(FullName(path)))
        {
            throw new InvalidDataException(
                "The update catalogue '" + GetUpdateJsonFullName() + "' lists the path '" + path + "' twice; nothing was deleted. Publish the update again with unique paths.");
        }
    }

    /// <summary>A package may only bring files into the hot-update directory, even though it unpacks into the persistent root.</summary>
    private static void CheckEntries(byte[] bytes, string packagePath)
    {
        ZipUtility.EnsureCodePage();
        try
        {
            using var archive = new ZipFile(new MemoryStream(bytes, writable: false));
            foreach (ZipEntry entry in archive)
            {
                var name = FileHelper.FormatPath(entry.Name);
                var inside = name.StartsWith(Loader.HotfixResources + "/", StringComparison.Ordinal)
                    && (name.Length == Loader.HotfixResources.Length + 1 || CataloguePaths.Problem(name[(Loader.HotfixResources.Length + 1)..]) is null);
                if (!inside)
                {
                    throw new InvalidDataException(
                        "The package '" + packagePath + "' holds the entry '" + entry.Name + "' outside \"" + Loader.HotfixResources
                        + "/\"; the package was refused and nothing of it was unpacked. Publish the update again with every entry under \"" + Loader.HotfixResources + "/\".");
                }
            }
        }
        catch (ZipException)
        {
            // A damaged archive is reported by the unpack itself, as for any package.
        }
    }
}
