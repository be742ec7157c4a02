/// <summary>Copying directory trees and measuring them.</summary>
public static partial class FileHelper
{
    /// <summary>Copies the folder itself into the destination with <paramref name="isCopyRootDir"/>, otherwise its contents.</summary>
    public static bool CopyDir(string sourceFolder, string destFolder, bool isCopyRootDir = false) =>
        isCopyRootDir ? CopyFolder2(sourceFolder, destFolder) : CopyFolder(sourceFolder, destFolder);

    /// <summary>Copies the contents of the source into the destination, replacing files. A failure is logged and gives false.</summary>
    public static bool CopyFolder(string sourceFolder, string destFolder)
    {
        try
        {
            CopyContents(sourceFolder, destFolder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError(nameof(CopyFolder), e);
            return false;
        }
    }

    /// <summary>Copies the source folder itself into the destination, replacing files. A failure is logged and gives false.</summary>
    public static bool CopyFolder2(string sourceFolder, string destFolder)
    {
        try
        {
            var source = new DirectoryInfo(sourceFolder);
            if (!source.Exists)
            {
                throw new DirectoryNotFoundException("Could not find the folder '" + sourceFolder + "' to copy.");
            }

            CopyContents(source.FullName, Path.Combine(destFolder, source.Name));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogError(nameof(CopyFolder2), e);
            return false;
        }
    }

    /// <summary>Sum of the sizes of the files below the directory whose extension is listed (all when none is), reported as it grows.</summary>
    public static async Task<long> CalcTotalSize(string fullName, List<string>? exts, Action<long>? progress)
    {
        if (!Directory.Exists(fullName))
        {
            return 0;
        }

        var files = new List<string>();
        GetDirectory(fullName, files);
        if (exts is { Count: > 0 })
        {
            LowerInPlace(exts);
            files.RemoveAll(f => !exts.Contains(Path.GetExtension(f).ToLowerInvariant()));
        }

        long total = 0;
        foreach (var file in files)
        {
            total += await GetFileSizeAsync(file);
            progress?.Invoke(total);
        }

        return total;
    }

    private static void CopyContents(string sourceFolder, string destFolder)
    {
        var source = new DirectoryInfo(sourceFolder);

        // Listed before the destination is made, so a destination inside the source is not copied into itself.
        var files = source.GetFiles();
        var subs = source.GetDirectories();
        Directory.CreateDirectory(destFolder);
        foreach (var file in files)
        {
            file.CopyTo(Path.Combine(destFolder, file.Name), overwrite: true);
        }

        foreach (var sub in subs)
        {
            CopyContents(sub.FullName, Path.Combine(destFolder, sub.Name));
        }
    }
}
