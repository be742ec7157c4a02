using System.Text;

/// <summary>Thin wrappers over single file calls, and two asynchronous whole-file readers.</summary>
public static class FileExtensiton
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The file's bytes decoded as UTF-8, or null when it is missing.</summary>
    public static async Task<string?> ReadAllTextAsync(string path)
    {
        var bytes = await ReadAllBytesSync(path);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The whole file read asynchronously (despite the name), or null when it is missing.</summary>
    public static Task<byte[]?> ReadAllBytesSync(string path) => FileHelper.ReadAllBytesAsync(path);

    public static bool Exists(string path) => File.Exists(path);

    public static void Copy(string sourceFileName, string destFileName, bool overwrite) =>
        File.Copy(sourceFileName, destFileName, overwrite);

    public static void Copy(string sourceFileName, string destFileName) => File.Copy(sourceFileName, destFileName);

    /// <summary>Moves the file; fails when the target exists. With <paramref name="autoCreateDir"/> the target's directory is made first.</summary>
    public static void Move(string sourceFileName, string destFileName, bool autoCreateDir)
    {
        if (autoCreateDir)
        {
            var directory = Path.GetDirectoryName(destFileName);
            if (!string.IsNullOrEmpty(directory) && !Directory.Exists(directory))
            {
                Directory.CreateDirectory(directory);
            }
        }

        File.Move(sourceFileName, destFileName);
    }

    public static void Delete(string path) => File.Delete(path);

    public static void WriteAllText(string path, string contents) => File.WriteAllText(path, contents, Utf8NoBom);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static void WriteAllBytes(string path, byte[] bytes) => File.WriteAllBytes(path, bytes);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static void SetAttributes(string path, FileAttributes fileAttributes) => File.SetAttributes(path, fileAttributes);
}
