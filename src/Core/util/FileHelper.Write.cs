/*
 * Writes whole text or byte content to a path, replacing what was there, and creates directories.
 * Each writer makes the missing parent directory before it opens the file. The asynchronous text
 * writer encodes its text and hands the bytes to the byte writer.
 */
using System.Text;

/// <summary>Creating directories and writing whole files.</summary>
public static partial class FileHelper
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Creates the directory with missing parents; with <paramref name="isSetAttr"/> a new directory's attributes are cleared.</summary>
    public static void CreateDir(string sdir, bool isSetAttr = false)
    {
        if (Directory.Exists(sdir))
        {
            return;
        }

        var created = Directory.CreateDirectory(sdir);
        if (isSetAttr)
        {
            // Reaches only the last directory of the path; parents made along the way keep their
            // defaults.
            created.Attributes = FileAttributes.Normal;
        }
    }

    public static void CreateOrReplaceFile(string path, string text)
    {
        CreateParentDirectory(path);
        File.WriteAllText(path, text, Utf8NoBom);
    }

    public static void CreateOrReplaceFile(string path, byte[] data)
    {
        CreateParentDirectory(path);
        File.WriteAllBytes(path, data);
    }

    public static Task CreateOrReplaceFileAsync(string path, string data)
    {
        // This method is not async, so null throws at the call itself, before any directory is
        // made.
        ArgumentNullException.ThrowIfNull(data);
        CreateParentDirectory(path);
        return CreateOrReplaceFileAsync(path, Utf8NoBom.GetBytes(data));
    }

    /// <summary>Writes the bytes asynchronously; afterwards the file holds exactly these bytes.</summary>
    public static async Task CreateOrReplaceFileAsync(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CreateParentDirectory(path);
        // Create truncates an existing file, so shorter content leaves no old tail.
        var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 4096, useAsync: true);
        await using (stream)
        {
            await stream.WriteAsync(bytes);
        }
    }

    private static void CreateParentDirectory(string path)
    {
        var parent = Path.GetDirectoryName(path);
        // A bare name such as "a.txt" gives an empty parent, a root path null; neither needs a
        // directory.
        if (!string.IsNullOrEmpty(parent) && !Directory.Exists(parent))
        {
            Directory.CreateDirectory(parent);
        }
    }
}
