using System.Security.Cryptography;
using System.Text;

/// <summary>Reading whole files or their tails, sizes and digests. A missing file reads as null (or 0).</summary>
public static partial class FileHelper
{
    private const int DigestBufferSize = 1 << 20;

    /// <summary>The file's text (UTF-8 unless a byte-order mark names another encoding), or null when missing.</summary>
    public static string? ReadAllText(string path) => File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>The file's bytes decoded as UTF-8 (a byte-order mark is kept), or null when missing.</summary>
    public static async Task<string?> ReadAllTextAsync(string filename)
    {
        var bytes = await ReadAllBytesAsync(filename);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    public static byte[]? ReadAllBytes(string filename) => ReadBytes(filename, 0);

    public static Task<byte[]?> ReadAllBytesAsync(string filename) => ReadBytesAsync(filename, 0);

    /// <summary>The file's length in bytes, 0 when missing.</summary>
    public static long GetFileSize(string filename) => File.Exists(filename) ? new FileInfo(filename).Length : 0;

    public static Task<long> GetFileSizeAsync(string filename) => Task.FromResult(GetFileSize(filename));

    /// <summary>The bytes from <paramref name="position"/> to the end, or null when the file is missing.</summary>
    public static byte[]? ReadBytes(string filename, int position)
    {
        if (!File.Exists(filename))
        {
            return null;
        }

        using var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buffer = new byte[TailLength(stream, filename, position)];
        stream.Seek(position, SeekOrigin.Begin);
        stream.ReadExactly(buffer);
        return buffer;
    }

    public static async Task<byte[]?> ReadBytesAsync(string filename, int position)
    {
        if (!File.Exists(filename))
        {
            return null;
        }

        var stream = new FileStream(filename, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true);
        await using (stream)
        {
            var buffer = new byte[TailLength(stream, filename, position)];
            stream.Seek(position, SeekOrigin.Begin);
            await stream.ReadExactlyAsync(buffer);
            return buffer;
        }
    }

    /// <summary>MD5 of the bytes as 32 lower-case hex digits.</summary>
    public static string GetMD5(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Convert.ToHexStringLower(MD5.HashData(buffer));
    }

    /// <summary>MD5 of the file as 32 lower-case hex digits, or null when missing.</summary>
    public static string? GetMD5(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        // Streamed rather than read whole: the digest is the same, and large packages need no array of their size.
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, DigestBufferSize);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    public static async Task<string?> GetMD5Async(string filePath)
    {
        if (!File.Exists(filePath))
        {
            return null;
        }

        var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, DigestBufferSize, useAsync: true);
        await using (stream)
        {
            return Convert.ToHexStringLower(await MD5.HashDataAsync(stream));
        }
    }

    private static int TailLength(FileStream stream, string filename, int position)
    {
        var length = stream.Length;
        if (position < 0 || position > length)
        {
            throw new ArgumentOutOfRangeException(
                nameof(position), position, "Cannot read '" + filename + "' from offset " + position + ": the file has " + length + " bytes.");
        }

        if (length - position > Array.MaxLength)
        {
            throw new IOException("'" + filename + "' is too large to read into memory at once (" + length + " bytes).");
        }

        return (int)(length - position);
    }
}
