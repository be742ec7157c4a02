/// <summary>Listing files and directories, in the order the file system gives them.</summary>
public static partial class FileHelper
{
    /// <summary>True when a file (not a directory) exists at the path.</summary>
    public static bool Exists(string fullName) => File.Exists(fullName);

    /// <summary>Appends the full path of every file directly inside <paramref name="path"/>.</summary>
    public static void GetFileName(string path, List<string> fileNames)
    {
        ArgumentNullException.ThrowIfNull(fileNames);
        foreach (var file in new DirectoryInfo(path).EnumerateFiles())
        {
            fileNames.Add(FormatPath(file.FullName));
        }
    }

    /// <summary>Appends every file below <paramref name="path"/>, depth first: a directory's own files before its subdirectories.</summary>
    public static void GetDirectory(string path, List<string> fileNames)
    {
        GetFileName(path, fileNames);
        foreach (var directory in new DirectoryInfo(path).EnumerateDirectories())
        {
            GetDirectory(directory.FullName, fileNames);
        }
    }

    /// <summary>
    /// Files below <paramref name="path"/> whose lower-case extension (with its dot) is listed. The caller's
    /// extension list is lowered in place. With <paramref name="withStart"/>, that many leading characters
    /// are cut from every result.
    /// </summary>
    public static List<string> GetFiles(string path, List<string> extensions, string? withStart = null)
    {
        ArgumentNullException.ThrowIfNull(extensions);
        LowerInPlace(extensions);
        var all = new List<string>();
        GetDirectory(path, all);
        var kept = new List<string>();
        foreach (var file in all)
        {
            if (extensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
            {
                kept.Add(string.IsNullOrEmpty(withStart) ? file : file[withStart.Length..]);
            }
        }

        return kept;
    }

    public static string GetDirectoryParent(string path) =>
        FormatPath(Directory.GetParent(Path.GetFullPath(path))?.FullName
            ?? throw new ArgumentException("'" + path + "' has no parent directory.", nameof(path)));

    private static void LowerInPlace(List<string> values)
    {
        for (var i = 0; i < values.Count; i++)
        {
            values[i] = values[i].ToLowerInvariant();
        }
    }
}
