using System.Security.Cryptography;
using ICSharpCode.SharpZipLib.Zip;
using Lantern.Engine;
using Microsoft.Win32.SafeHandles;

/// <summary>
/// Unpacking archives. Entries come in archive order; a directory's entry must come before the files in
/// it. An entry that would land outside the output directory is refused like a file that cannot be written.
/// Each file is written beside its target and moved over it only once it is whole, so a kill or a full disk
/// part way never leaves a cut file in place.
/// </summary>
public static partial class ZipUtility
{
    /// <summary>Unpacks the archive file; every failure, including a damaged archive, is logged and gives false.</summary>
    public static bool UnzipFile(string? filePathName, string? outputPath, string? password = null, UnzipCallback? unzipCallback = null)
    {
        if (string.IsNullOrEmpty(filePathName) || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }

        try
        {
            // The reader closes the file once it is open; a failure before that (an output folder that cannot be
            // made) must not leave the archive open.
            using var file = File.OpenRead(filePathName);
            return UnzipFile(file, outputPath, password, unzipCallback);
        }
        catch (Exception e)
        {
            LogUnzipFailure(e);
            unzipCallback?.OnFinished(false);
            return false;
        }
    }

    /// <summary>Unpacks archive bytes; a failed entry reaches <see cref="UnzipCallback.OnFinished"/> twice. A damaged archive throws.</summary>
    public static bool UnzipFile(byte[]? fileBytes, string? outputPath, string? password = null, UnzipCallback? unzipCallback = null)
    {
        if (fileBytes is null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }

        var result = UnzipFile(new MemoryStream(fileBytes, writable: false), outputPath, password, unzipCallback);
        if (!result)
        {
            unzipCallback?.OnFinished(false);
        }

        return result;
    }

    /// <summary>Unpacks the archive on the stream and closes it. A failed entry is logged and gives false; a damaged archive throws.</summary>
    public static bool UnzipFile(Stream? inputStream, string? outputPath, string? password = null, UnzipCallback? unzipCallback = null) =>
        UnzipFile(inputStream, outputPath, password, unzipCallback, guard: null);

    /// <summary>The stream unpack, with every written file checked by <paramref name="guard"/> before it is moved into place.</summary>
    internal static bool UnzipFile(Stream? inputStream, string? outputPath, string? password, UnzipCallback? unzipCallback, UnzipGuard? guard)
    {
        if (inputStream is null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }

        EnsureCodePage();
        var root = PrepareOutput(outputPath);
        var buffer = new byte[WriteBufferSize];
        using (var reader = OpenReader(inputStream, password))
        {
            while (reader.GetNextEntry() is { } entry)
            {
                if (Skips(entry, unzipCallback))
                {
                    continue;
                }

                try
                {
                    if (WriteEntry(reader, entry, root, buffer, guard) is { } written)
                    {
                        unzipCallback?.OnPostUnzip(ArchiveEntry.From(entry, written));
                    }
                }
                catch (Exception e)
                {
                    guard?.Failure = e;
                    LogUnzipFailure(e);
                    unzipCallback?.OnFinished(false);
                    return false;
                }
            }
        }

        unzipCallback?.OnFinished(true);
        return true;
    }

    /// <summary>The byte-array unpack across frames: control returns to the main loop once per file.</summary>
    public static async Task<bool> UnzipFileAsync(byte[]? fileBytes, string? outputPath, string? password = null, UnzipCallback? unzipCallback = null)
    {
        if (fileBytes is null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }

        var result = await UnzipFileAsync(new MemoryStream(fileBytes, writable: false), outputPath, password, unzipCallback);
        if (!result)
        {
            unzipCallback?.OnFinished(false);
        }

        return result;
    }

    /// <summary>The stream unpack across frames: after each file's data, a 1 ms wait hands control back to the main loop.</summary>
    public static Task<bool> UnzipFileAsync(Stream? inputStream, string? outputPath, string? password = null, UnzipCallback? unzipCallback = null) =>
        UnzipFileAsync(inputStream, outputPath, password, unzipCallback, guard: null);

    /// <summary>The stream unpack, with every written file checked by <paramref name="guard"/> before it is moved into place.</summary>
    internal static async Task<bool> UnzipFileAsync(Stream? inputStream, string? outputPath, string? password, UnzipCallback? unzipCallback, UnzipGuard? guard)
    {
        if (inputStream is null || string.IsNullOrEmpty(outputPath))
        {
            unzipCallback?.OnFinished(false);
            return false;
        }

        EnsureCodePage();
        var root = PrepareOutput(outputPath);
        var buffer = new byte[WriteBufferSize];
        using (var reader = OpenReader(inputStream, password))
        {
            while (reader.GetNextEntry() is { } entry)
            {
                if (Skips(entry, unzipCallback))
                {
                    continue;
                }

                try
                {
                    if (WriteEntry(reader, entry, root, buffer, guard) is { } written)
                    {
                        await Task.Delay(1);
                        unzipCallback?.OnPostUnzip(ArchiveEntry.From(entry, written));
                    }
                }
                catch (Exception e)
                {
                    guard?.Failure = e;
                    LogUnzipFailure(e);
                    unzipCallback?.OnFinished(false);
                    return false;
                }
            }
        }

        unzipCallback?.OnFinished(true);
        return true;
    }

    private static string PrepareOutput(string outputPath)
    {
        var root = Path.GetFullPath(outputPath);
        Directory.CreateDirectory(root);
        return Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
    }

    private static bool Skips(ZipEntry entry, UnzipCallback? callback) =>
        string.IsNullOrEmpty(entry.Name) || (callback is not null && !callback.OnPreUnzip(ArchiveEntry.From(entry)));

    /// <summary>Creates a directory entry or writes a file entry and moves it into place; the bytes written for a file, null for a directory.</summary>
    private static long? WriteEntry(ZipInputStream reader, ZipEntry entry, string root, byte[] buffer, UnzipGuard? guard)
    {
        var target = TargetPath(entry.Name, root);
        if (entry.IsDirectory)
        {
            Directory.CreateDirectory(target);
            return null;
        }

        var part = target + PartSuffix;
        long length;
        try
        {
            string? sha256;
            using (var file = File.OpenHandle(part, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                (length, sha256) = CopyEntry(reader, file, buffer, guard?.WantsHash(entry.Name) == true);
            }

            if (guard?.Refusal(entry.Name, part, length, sha256) is { } refusal)
            {
                throw new InvalidDataException(refusal);
            }

            File.Move(part, target, overwrite: true);
        }
        catch
        {
            File.Delete(part);
            throw;
        }

        return length;
    }

    /// <summary>
    /// Data comes out of the entry 1024 bytes at a time and goes to disk in larger writes; returns the entry's length
    /// and, when asked, its content hash. An entry that fits in one write is hashed in one call, which for many small
    /// files costs far less than a hasher per entry.
    /// </summary>
    private static (long Length, string? Sha256) CopyEntry(ZipInputStream reader, SafeFileHandle file, byte[] buffer, bool hashed)
    {
        IncrementalHash? hash = null;
        try
        {
            var staged = 0;
            long offset = 0;
            int read;
            while ((read = reader.Read(buffer, staged, Math.Min(CopyBufferSize, buffer.Length - staged))) > 0)
            {
                staged += read;
                if (staged == buffer.Length)
                {
                    RandomAccess.Write(file, buffer, offset);
                    if (hashed)
                    {
                        hash ??= ContentHash.Start();
                        hash.AppendData(buffer);
                    }

                    offset += staged;
                    staged = 0;
                }
            }

            var last = buffer.AsSpan(0, staged);
            RandomAccess.Write(file, last, offset);
            hash?.AppendData(last);
            var sha256 = !hashed ? null : hash is null ? ContentHash.Of(last) : ContentHash.Finish(hash);
            return (offset + staged, sha256);
        }
        finally
        {
            hash?.Dispose();
        }
    }

    private static string TargetPath(string entryName, string root)
    {
        var target = Path.GetFullPath(Path.Combine(root, entryName));
        var inside = target.StartsWith(root, StringComparison.Ordinal)
            || string.Equals(target + Path.DirectorySeparatorChar, root, StringComparison.Ordinal);
        return inside
            ? target
            : throw new IOException("The entry '" + entryName + "' would be written outside the output directory '" + root + "'; it was not unpacked.");
    }

    private static void LogUnzipFailure(Exception e) => Log.Error("[ZipUtility.UnzipFile]: " + e);
}
