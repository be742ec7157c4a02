using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// The byte layout of a bundle: a fixed header with the body's length and SHA-256, then the body (the
/// bundle's name and its entries). All numbers are little-endian; texts are a 16-bit byte count and UTF-8.
/// </summary>
internal static class BundleFormat
{
    public const ushort Version = 1;

    /// <summary>Magic, version, reserved, body length, body digest.</summary>
    public const int HeaderLength = 4 + 2 + 2 + 4 + SHA256.HashSizeInBytes;

    public static ReadOnlySpan<byte> Magic => "LNTB"u8;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Writes header and body into one array.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> body)
    {
        var data = new byte[HeaderLength + body.Length];
        Magic.CopyTo(data);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), Version);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(8), (uint)body.Length);
        SHA256.HashData(body, data.AsSpan(12, SHA256.HashSizeInBytes));
        body.CopyTo(data.AsSpan(HeaderLength));
        return data;
    }

    /// <summary>The body when the header is ours, the length exact and the digest right; otherwise null.</summary>
    public static ReadOnlyMemory<byte>? Open(byte[] data)
    {
        if (data.Length < HeaderLength || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            return null;
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(4));
        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(8));
        if (version != Version || bodyLength != (uint)(data.Length - HeaderLength))
        {
            return null;
        }

        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(data.AsSpan(HeaderLength), digest);
        return digest.SequenceEqual(data.AsSpan(12, SHA256.HashSizeInBytes)) ? data.AsMemory(HeaderLength) : null;
    }

    public static void WriteText(Stream stream, string text, string what)
    {
        var bytes = StrictUtf8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException(what + " '" + text[..40] + "...' is longer than " + ushort.MaxValue + " bytes of UTF-8.");
        }

        Span<byte> length = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(length, (ushort)bytes.Length);
        stream.Write(length);
        stream.Write(bytes);
    }

    public static void WriteUInt32(Stream stream, uint value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
