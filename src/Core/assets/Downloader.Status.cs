public partial class Downloader
{
    /// <summary>
    /// The files and packages to fetch: the packages that bring missing files (each missing file with the first
    /// package that lists it), then the missing files that no needed package brings, each in catalogue order.
    /// </summary>
    public static List<DownAssetsInfo> GetDownAssetsInfos()
    {
        var config = GetUpdateConfig();
        if (config is null)
        {
            return [];
        }

        var missing = new Dictionary<string, DownAssetsInfo>(StringComparer.Ordinal);
        var missingOrder = new List<DownAssetsInfo>();
        foreach (var file in config.files ?? [])
        {
            if (!File.Exists(FullName(file.path!)))
            {
                AddUnique(missing, file.path!, file, "file");
                missingOrder.Add(file);
            }
        }

        var needed = new Dictionary<string, ZipConfig>(StringComparer.Ordinal);
        var neededOrder = new List<DownAssetsInfo>();
        foreach (var zip in config.zips ?? [])
        {
            foreach (var path in zip.files ?? [])
            {
                if (!missing.Remove(path))
                {
                    continue;
                }

                if (needed.TryGetValue(zip.path!, out var marked))
                {
                    if (!ReferenceEquals(marked, zip))
                    {
                        AddUnique(needed, zip.path!, zip, "package");
                    }
                }
                else
                {
                    needed.Add(zip.path!, zip);
                    neededOrder.Add(zip);
                }
            }
        }

        var result = neededOrder;
        foreach (var file in missingOrder)
        {
            if (missing.ContainsKey(file.path!) && !needed.ContainsKey(file.path!))
            {
                result.Add(file);
            }
        }

        return result;
    }

    /// <summary>What a download run has to fetch now, or null when nothing is missing (always null in <see cref="LoadAssetType.Editor"/> mode).</summary>
    public static DownloadStatus? GetDownloadStatus()
    {
        if (loadAssetType == LoadAssetType.Editor)
        {
            return null;
        }

        DownloadStatus? status = null;
        foreach (var entry in GetDownAssetsInfos())
        {
            var fullName = FullName(entry.path!);
            if (File.Exists(fullName))
            {
                continue;
            }

            status ??= new DownloadStatus();
            status.DownloadList.Add(entry);
            status.TotalFiles++;
            status.TotalBytes += entry.size - UsableTempLength(fullName + Temp, entry.size);
        }

        return status;
    }

    /// <summary>The length of a temporary file that a run can resume from: 0 when missing or longer than the item.</summary>
    private static long UsableTempLength(string temp, long size)
    {
        var length = FileHelper.GetFileSize(temp);
        return length <= size ? length : 0;
    }

    private static void AddUnique<T>(Dictionary<string, T> map, string path, T value, string what)
    {
        if (!map.TryAdd(path, value))
        {
            throw new InvalidDataException(
                "The update catalogue '" + GetUpdateJsonFullName() + "' lists the " + what + " path '" + path + "' twice; every path must be unique. Publish the update again.");
        }
    }
}
