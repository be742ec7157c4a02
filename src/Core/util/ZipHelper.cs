using Lantern.Engine;
using System.IO.Compression;
using System.Text;

/// <summary>Text to Base64 of its gzip-compressed UTF-8 bytes and back: the table database's storage encoding.</summary>
public class ZipHelper
{
    private const int CopyBufferSize = 1024;

    /// <summary>
    /// A gzip member of no data, with the header the runtime writes (deflate, no name, no time, Unix): a final
    /// fixed-Huffman block holding only its end code, then CRC-32 0 and size 0.
    /// </summary>
    private static readonly byte[] EmptyMember =
    [
        0x1f, 0x8b, 0x08, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x03,
        0x03, 0x00,
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
    ];

    /// <summary>While false, the string operations return their input unchanged.</summary>
    public static bool isZip = true;

    public static string? GZipCompressString(string? rawString, bool compress = true)
    {
        if (!isZip)
        {
            return rawString;
        }

        if (string.IsNullOrEmpty(rawString))
        {
            return string.Empty;
        }

        var bytes = Encoding.UTF8.GetBytes(rawString);
        return Convert.ToBase64String(compress ? Compress(bytes) : bytes);
    }

    /// <summary>Reverses <see cref="GZipCompressString"/>; text that is not Base64 or not gzip data is an error.</summary>
    public static string? GZipDecompressString(string? zippedString, bool decompress = true)
    {
        if (!isZip)
        {
            return zippedString;
        }

        if (string.IsNullOrEmpty(zippedString))
        {
            return string.Empty;
        }

        var bytes = Convert.FromBase64String(zippedString);
        return Encoding.UTF8.GetString(decompress ? Decompress(bytes) : bytes);
    }

    /// <summary>One gzip member holding the whole array; an empty array gives the member of empty data.</summary>
    public static byte[] Compress(byte[] rawData)
    {
        ArgumentNullException.ThrowIfNull(rawData);
        if (rawData.Length == 0)
        {
            // The runtime's gzip writer writes nothing at all when it is given no data.
            return EmptyMember.ToArray();
        }

        using var buffer = new MemoryStream();
        using (var gzip = new GZipStream(buffer, CompressionMode.Compress, leaveOpen: true))
        {
            gzip.Write(rawData);
        }

        return buffer.ToArray();
    }

    /// <summary>The data of a gzip stream from any conforming encoder; data that is not gzip is an error.</summary>
    public static byte[] Decompress(byte[] zippedData)
    {
        ArgumentNullException.ThrowIfNull(zippedData);
        using var result = new MemoryStream();
        using (var gzip = new GZipStream(new MemoryStream(zippedData, writable: false), CompressionMode.Decompress))
        {
            var chunk = new byte[CopyBufferSize];
            int read;
            while ((read = gzip.Read(chunk, 0, chunk.Length)) > 0)
            {
                result.Write(chunk, 0, read);
            }
        }

        GzipTrailer.Verify(zippedData, result.GetBuffer().AsSpan(0, (int)result.Length));
        return result.ToArray();
    }

    static ZipHelper() => ProcessState.RegisterReset(typeof(ZipHelper), Reset);

    internal static void Reset() => isZip = true;
}
