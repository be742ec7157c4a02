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
    public static bool Zip(string[]? fileOrDirectoryArray, string? outputPathName, string? password = null, ZipCallback? zipCallback = null)
    {
        if (fileOrDirectoryArray is null || string.IsNullOrEmpty(outputPathName))
        {
            zipCallback?.OnFinished(false);
            return false;
        }

        EnsureCodePage();
        var file = File.Create(outputPathName);
        var writer = new ZipOutputStream(file, Codec) { IsStreamOwner = true };
        writer.SetLevel(CompressionLevel);
        if (!string.IsNullOrEmpty(password))
        {
            writer.Password = password;
        }

        foreach (var path in fileOrDirectoryArray)
        {
            if (!PackTopLevel(path, writer, zipCallback))
            {
                // Closed without a central directory: the partial archive keeps exactly what was written.
                file.Dispose();
                zipCallback?.OnFinished(false);
                return false;
            }
        }

        writer.Finish();
        writer.Dispose();
        zipCallback?.OnFinished(true);
        return true;
    }

    private static bool PackTopLevel(string? path, ZipOutputStream writer, ZipCallback? callback)
    {
        if (Directory.Exists(path))
        {
            return ZipDirectory(path, string.Empty, writer, callback);
        }

        if (File.Exists(path))
        {
            return ZipFile(path, string.Empty, writer, callback);
        }

        Log.Error("[ZipUtility.Zip]: '" + path + "' is neither a file nor a directory; nothing after it was packed.");
        return false;
    }

    private static bool ZipFile(string filePath, string parentRelPath, ZipOutputStream writer, ZipCallback? callback)
    {
        try
        {
            var entry = NewEntry(Join(parentRelPath, Path.GetFileName(filePath)));
            if (callback is not null && !callback.OnPreZip(entry))
            {
                return true;
            }

            var bytes = File.ReadAllBytes(filePath);
            entry.Size = bytes.Length;
            writer.PutNextEntry(entry);
            writer.Write(bytes, 0, bytes.Length);
            callback?.OnPostZip(entry);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipFile]: " + e);
            return false;
        }
    }

    private static bool ZipDirectory(string path, string parentRelPath, ZipOutputStream writer, ZipCallback? callback)
    {
        ZipEntry entry;
        string relative;
        string[] subdirectories;
        try
        {
            relative = Join(parentRelPath, new DirectoryInfo(path).Name);
            entry = NewEntry(relative + "/");
            entry.Size = 0;
            if (callback is not null && !callback.OnPreZip(entry))
            {
                return true;
            }

            writer.PutNextEntry(entry);
            writer.Flush();
            var files = Directory.GetFiles(path);
            subdirectories = Directory.GetDirectories(path);
            foreach (var file in files)
            {
                ZipFile(file, relative, writer, callback);
            }
        }
        catch (Exception e)
        {
            Log.Error("[ZipUtility.ZipDirectory]: " + e);
            return false;
        }

        foreach (var subdirectory in subdirectories)
        {
            if (!ZipDirectory(subdirectory, relative, writer, callback))
            {
                return false;
            }
        }

        callback?.OnPostZip(entry);
        return true;
    }

    // Entry names are relative, so a top-level entry has no leading "/".
    private static string Join(string parent, string name) => string.IsNullOrEmpty(parent) ? name : parent + "/" + name;

    private static ZipEntry NewEntry(string name) => new(name) { DateTime = DateTime.Now, IsUnicodeText = false };
}
