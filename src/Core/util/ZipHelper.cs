using Lantern.Engine;
using System.Buffers;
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

        if (!compress)
        {
            return Convert.ToBase64String(Encoding.UTF8.GetBytes(rawString));
        }

        // The text, the compressed member and the copy buffer live in buffers kept per thread, so that a
        // table of many records allocates little beyond each stored text.
        var raw = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(rawString.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(rawString, raw);
            var member = Scratch(ref _compressed);
            using (var gzip = new GZipStream(member, CompressionMode.Compress, leaveOpen: true))
            {
                gzip.Write(raw, 0, length);
            }

            return Convert.ToBase64String(member.GetBuffer(), 0, (int)member.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(raw);
        }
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

        if (!decompress)
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(zippedString));
        }

        var zipped = ArrayPool<byte>.Shared.Rent(zippedString.Length / 4 * 3 + 3);
        try
        {
            if (!Convert.TryFromBase64String(zippedString, zipped, out var length))
            {
                // The runtime's own message for text that is not Base64.
                _ = Convert.FromBase64String(zippedString);
            }

            var result = Scratch(ref _decompressed);
            DecompressInto(zipped.AsSpan(0, length), new MemoryStream(zipped, 0, length, writable: false), result);
            return Encoding.UTF8.GetString(result.GetBuffer(), 0, (int)result.Length);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(zipped);
        }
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
        DecompressInto(zippedData, new MemoryStream(zippedData, writable: false), result);
        return result.ToArray();
    }

    /// <summary>Appends the data of the gzip stream <paramref name="source"/> (whose bytes are <paramref name="zipped"/>) to <paramref name="result"/>, read in chunks of 1024 bytes.</summary>
    private static void DecompressInto(ReadOnlySpan<byte> zipped, Stream source, MemoryStream result)
    {
        var chunk = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
        try
        {
            using (var gzip = new GZipStream(source, CompressionMode.Decompress))
            {
                int read;
                while ((read = gzip.Read(chunk, 0, CopyBufferSize)) > 0)
                {
                    result.Write(chunk, 0, read);
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }

        GzipTrailer.Verify(zipped, result.GetBuffer().AsSpan(0, (int)result.Length));
    }

    /// <summary>The calling thread's buffer, emptied; one that grew past 1 MB is let go so that one huge text does not stay.</summary>
    private static MemoryStream Scratch(ref MemoryStream? kept)
    {
        if (kept is null || kept.Capacity > 1 << 20)
        {
            kept = new MemoryStream();
        }

        kept.SetLength(0);
        return kept;
    }

    [ThreadStatic]
    private static MemoryStream? _compressed;

    [ThreadStatic]
    private static MemoryStream? _decompressed;

    static ZipHelper() => ProcessState.RegisterReset(typeof(ZipHelper), Reset);

    internal static void Reset() => isZip = true;
}
