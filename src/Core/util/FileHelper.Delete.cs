using Lantern.Engine;

/// <summary>Deleting files and directory trees, and pruning empty directories.</summary>
public static partial class FileHelper
{
    /// <summary>Deletes the file when it exists; true when it did.</summary>
    public static bool DeleteFile(string fullName)
    {
        if (!File.Exists(fullName))
        {
            return false;
        }

        File.Delete(fullName);
        return true;
    }

    /// <summary>Empties the directory: its files and its subdirectory trees go, the directory itself stays.</summary>
    public static void DeleteAllFile(string fullName)
    {
        if (!Directory.Exists(fullName))
        {
            return;
        }

        var directory = new DirectoryInfo(fullName);
        foreach (var file in directory.GetFiles())
        {
            file.Delete();
        }

        // DeleteDir removes a link to a directory as a link, so nothing outside this tree is reached.
        foreach (var sub in directory.GetDirectories())
        {
            DeleteDir(sub.FullName);
        }
    }

    /// <summary>Deletes every file below the directory; directories stay unless <paramref name="deleteEmpty"/> prunes the empty ones.</summary>
    public static void DeleteAllFile(string fullName, bool deleteEmpty)
    {
        if (!Directory.Exists(fullName))
        {
            return;
        }

        var entries = new List<FileSystemInfo>();
        AddDeletable(new DirectoryInfo(fullName), entries);
        foreach (var entry in entries)
        {
            entry.Delete();
        }

        if (deleteEmpty)
        {
            DeleteAllEmptyFolder(fullName, false);
        }
    }

    /// <summary>
    /// Deletes every file below the directory, one file per main-loop turn, reporting (index, count) after
    /// each file.
    /// </summary>
    public static async Task DeleteAllFileAsync(string fullName, bool deleteEmpty, Action<int, int>? progress)
    {
        if (!Directory.Exists(fullName))
        {
            return;
        }

        var entries = new List<FileSystemInfo>();
        AddDeletable(new DirectoryInfo(fullName), entries);
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            entries[i].Delete();
            await Task.Delay(1);
            progress?.Invoke(i, count);
        }

        if (deleteEmpty)
        {
            DeleteAllEmptyFolder(fullName, false);
        }
    }

    /// <summary>Removes empty directories below <paramref name="fullName"/>, deepest first; with <paramref name="deleteSelf"/> the directory itself too.</summary>
    public static void DeleteAllEmptyFolder(string fullName, bool deleteSelf)
    {
        if (!Directory.Exists(fullName))
        {
            return;
        }

        var levels = new List<List<string>> { deleteSelf ? [fullName] : [] };
        AddTreeFolders(new DirectoryInfo(fullName), 0, levels);
        for (var level = levels.Count - 1; level >= 0; level--)
        {
            foreach (var directory in levels[level])
            {
                if (Directory.Exists(directory) && !Directory.EnumerateFileSystemEntries(directory).Any())
                {
                    Directory.Delete(directory);
                }
            }
        }
    }

    /// <summary>Adds the full path of every directory k steps below <paramref name="root"/> to <c>lists[index + k]</c>.</summary>
    public static void AddAllFolder(DirectoryInfo root, int index, List<List<string>> lists)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(lists);
        var level = index + 1;
        while (lists.Count <= level)
        {
            lists.Add([]);
        }

        foreach (var sub in root.GetDirectories())
        {
            lists[level].Add(sub.FullName);
            AddAllFolder(sub, level, lists);
        }
    }

    /// <summary>
    /// Like <see cref="AddAllFolder"/>, but a link to a directory is neither listed nor entered: the empty
    /// directories it reaches are not part of this tree.
    /// </summary>
    private static void AddTreeFolders(DirectoryInfo root, int index, List<List<string>> lists)
    {
        var level = index + 1;
        while (lists.Count <= level)
        {
            lists.Add([]);
        }

        foreach (var sub in root.GetDirectories())
        {
            if (sub.LinkTarget is null)
            {
                lists[level].Add(sub.FullName);
                AddTreeFolders(sub, level, lists);
            }
        }
    }

    /// <summary>
    /// Appends every entry below <paramref name="directory"/> that a file pass deletes, in the order of
    /// <see cref="GetDirectory"/>: files, and links of every kind, which are removed as links and never
    /// followed, so a link to a directory outside the tree leaves that directory as it is.
    /// </summary>
    private static void AddDeletable(DirectoryInfo directory, List<FileSystemInfo> entries)
    {
        var subdirectories = new List<DirectoryInfo>();
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo sub && sub.LinkTarget is null)
            {
                subdirectories.Add(sub);
            }
            else
            {
                entries.Add(entry);
            }
        }

        foreach (var sub in subdirectories)
        {
            AddDeletable(sub, entries);
        }
    }

    /// <summary>
    /// Removes a directory tree. Links inside it are removed as links; a path that is itself a link to a
    /// directory loses the link only. Failures are written to standard output, never thrown.
    /// </summary>
    public static void DeleteDir(string file)
    {
        try
        {
            var directory = new DirectoryInfo(file);
            if (directory.LinkTarget is not null)
            {
                // The link's target is outside what the caller named; neither its attributes nor its
                // entries are touched. A link that leads to no directory is not a directory to remove.
                if (directory.Exists)
                {
                    directory.Delete();
                }

                return;
            }

            directory.Attributes = FileAttributes.Normal;
            if (!directory.Exists)
            {
                return;
            }

            foreach (var entry in directory.GetFileSystemInfos())
            {
                // A link is removed itself; following it would delete files outside this tree.
                if (entry is DirectoryInfo sub && sub.LinkTarget is null)
                {
                    DeleteDir(sub.FullName);
                }
                else
                {
                    entry.Delete();
                }
            }

            directory.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or System.Security.SecurityException)
        {
            Console.WriteLine(e.Message);
        }
    }

    internal static void LogError(string operation, Exception e) => Log.Error("[FileHelper." + operation + "]: " + e);
}
