using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;

/// <summary>Packing files and directory trees.</summary>
public static partial class ZipUtility
{
    /// <summary>
    /// Packs each path (a file under its bare name, a directory as name/ with everything below it) into
    /// the archive at <paramref name="outputPathName"/> at level 6, encrypted when a password is given.
    /// The first path that fails ends the pack with false; the partly written archive stays.
    /// </summary>
    public static bool Zip(string[]? fileOrDirectoryArray, string? outputPathName, string? password = null, ZipCallback? zipCallback = null) =>
        Zip(fileOrDirectoryArray, outputPathName, password, zipCallback, EntryStamp.Now);

    /// <summary>
    /// Packs like <see cref="Zip(string[], string, string, ZipCallback)"/>, but so that the same files give the
    /// same archive bytes wherever and whenever they are packed: every entry carries <see cref="ReproducibleEntryTime"/>
    /// and each directory's files and subdirectories go in ordinal order of name. Without a password, since
    /// traditional encryption salts every entry with random bytes.
    /// </summary>
    internal static bool ZipReproducibly(string[] fileOrDirectoryArray, string outputPathName) =>
        Zip(fileOrDirectoryArray, outputPathName, null, null, EntryStamp.Fixed);

    /// <summary>The entry time of reproducible archives: the earliest time a zip entry can hold.</summary>
    internal static readonly DateTime ReproducibleEntryTime = new(1980, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private enum EntryStamp
    {
        Now,
        Fixed,
    }

    private static bool Zip(string[]? fileOrDirectoryArray, string? outputPathName, string? password, ZipCallback? zipCallback, EntryStamp stamp)
    {
        if (fileOrDirectoryArray is null || string.IsNullOrEmpty(outputPathName))
        {
            zipCallback?.OnFinished(false);
            return false;
        }

        EnsureCodePage();
        var file = File.Create(outputPathName);
        var writer = new ZipOutputStream(file, WriteCodec) { IsStreamOwner = true };
        writer.SetLevel(CompressionLevel);
        if (!string.IsNullOrEmpty(password))
        {
            writer.Password = password;
        }

        foreach (var path in fileOrDirectoryArray)
        {
            if (!PackTopLevel(path, writer, zipCallback, stamp))
            {
                CloseAfterFailure(writer, file);
                zipCallback?.OnFinished(false);
                return false;
            }
        }

        writer.Finish();
        writer.Dispose();
        zipCallback?.OnFinished(true);
        return true;
    }

    /// <summary>
    /// Ends a failed pack so that the partial archive holds every entry written so far: the last entry's data is
    /// still in the writer until the entry is closed, and without a central directory most readers see nothing.
    /// A writer that fails again here (a full disk) leaves whatever reached the file.
    /// </summary>
    private static void CloseAfterFailure(ZipOutputStream writer, FileStream file)
    {
        try
        {
            writer.Finish();
            writer.Dispose();
        }
        catch (Exception e) when (e is IOException or ZipException or InvalidOperationException)
        {
            Log.Error("[ZipUtility.Zip]: the partial archive could not be finished: " + e);
        }
        finally
        {
            file.Dispose();
        }
    }

    private static bool PackTopLevel(string? path, ZipOutputStream writer, ZipCallback? callback, EntryStamp stamp)
    {
        if (Directory.Exists(path))
        {
            return ZipDirectory(path, string.Empty, writer, callback, stamp);
        }

        if (File.Exists(path))
        {
            return ZipFile(path, string.Empty, writer, callback, stamp);
        }

        Log.Error("[ZipUtility.Zip]: '" + path + "' is neither a file nor a directory; nothing after it was packed.");
        return false;
    }

    private static bool ZipFile(string filePath, string parentRelPath, ZipOutputStream writer, ZipCallback? callback, EntryStamp stamp)
    {
        try
        {
            var entry = NewEntry(Join(parentRelPath, Path.GetFileName(filePath)), stamp);
            if (callback is not null && !callback.OnPreZip(ArchiveEntry.From(entry)))
            {
                return true;
            }

            var bytes = File.ReadAllBytes(filePath);
            entry.Size = bytes.Length;
            writer.PutNextEntry(entry);
            writer.Write(bytes, 0, bytes.Length);
            callback?.OnPostZip(ArchiveEntry.From(entry));
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }
    }

    private static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream writer, ZipCallback? callback, EntryStamp stamp)
    {
        ArchiveEntry seen;
        string relative;
        string[] subdirectories;
        try
        {
            relative = Join(parentRelPath, new DirectoryInfo(path).Name);
            var entry = NewEntry(relative + "/", stamp);
            entry.Size = 0;
            seen = ArchiveEntry.From(entry);
            if (callback is not null && !callback.OnPreZip(seen))
            {
                return true;
            }

            writer.PutNextEntry(entry);
            writer.Flush();
            var files = Directory.GetFiles(path);
            subdirectories = Directory.GetDirectories(path);
            if (stamp == EntryStamp.Fixed)
            {
                // The file system's listing order differs between folders with the same contents.
                Array.Sort(files, StringComparer.Ordinal);
                Array.Sort(subdirectories, StringComparer.Ordinal);
            }

            foreach (var file in files)
            {
                ZipFile(file, relative, writer, callback, stamp);
            }
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }

        foreach (var subdirectory in subdirectories)
        {
            if (!ZipDirectory(subdirectory, relative, writer, callback, stamp))
            {
                return false;
            }
        }

        callback?.OnPostZip(seen);
        return true;
    }

    // Entry names are relative, so a top-level entry has no leading "/".
    private static string Join(string parent, string name) => string.IsNullOrEmpty(parent) ? name : parent + "/" + name;

    /// <summary>
    /// An entry made on a Unix host, so that Info-ZIP takes its name bytes as they are rather than converting
    /// them from a DOS code page, with the permissions a file or directory gets from a default umask.
    /// </summary>
    private static ZipEntry NewEntry(string name, EntryStamp stamp) => new(name)
    {
        DateTime = stamp == EntryStamp.Fixed ? ReproducibleEntryTime : DateTime.Now,
        IsUnicodeText = false,
        HostSystem = (int)HostSystemID.Unix,
        ExternalFileAttributes = name.EndsWith('/') ? UnixDirectoryAttributes : UnixFileAttributes,
    };

    // The Unix mode in the high 16 bits (a regular file 0644, a directory 0755), the DOS attributes in the low byte.
    private const int UnixFileAttributes = 0x81A4 << 16;
    private const int UnixDirectoryAttributes = (0x41ED << 16) | 0x10;
}
