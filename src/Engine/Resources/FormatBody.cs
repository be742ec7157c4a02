using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// The pieces shared by our little-endian binary asset formats (clips, UI packages): a header with magic,
/// version, the body's length and its SHA-256; texts as a 16-bit byte count and strict UTF-8; and a
/// bounds-checked reader of a body whose every fault names what was being read.
/// </summary>
internal static class FormatBody
{
    /// <summary>Magic, version, reserved, body length, body digest.</summary>
    public const int HeaderLength = 4 + 2 + 2 + 4 + SHA256.HashSizeInBytes;

    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>The whole file: the header for <paramref name="magic"/> and <paramref name="version"/>, then the body written so far.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> magic, ushort version, MemoryStream body)
    {
        var data = new byte[HeaderLength + body.Length];
        magic.CopyTo(data);
        BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(8), (uint)body.Length);
        var bodyBytes = body.GetBuffer().AsSpan(0, (int)body.Length);
        SHA256.HashData(bodyBytes, data.AsSpan(12, SHA256.HashSizeInBytes));
        bodyBytes.CopyTo(data.AsSpan(HeaderLength));
        return data;
    }

    /// <summary>The body of a whole, undamaged file of <paramref name="magic"/> and <paramref name="version"/>.</summary>
    /// <param name="kind">What the file is, as messages name it ("a clip file").</param>
    /// <param name="readerName">What reads it, as messages name it ("this engine").</param>
    /// <exception cref="InvalidDataException">The header is foreign, of another version, or does not match the body.</exception>
    public static ReadOnlySpan<byte> Open(ReadOnlySpan<byte> data, ReadOnlySpan<byte> magic, ushort version, string kind, string readerName)
    {
        if (data.Length < HeaderLength || !data[..4].SequenceEqual(magic))
        {
            throw new InvalidDataException("it is not " + kind + " (no " + Encoding.ASCII.GetString(magic) + " header)");
        }

        var fileVersion = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (fileVersion != version)
        {
            throw new InvalidDataException("it is " + kind + " of version " + fileVersion + "; " + readerName + " reads version " + version);
        }

        var bodyLength = BinaryPrimitives.ReadUInt32LittleEndian(data[8..]);
        if (bodyLength != (uint)(data.Length - HeaderLength))
        {
            throw new InvalidDataException("it holds " + (data.Length - HeaderLength) + " bytes after its header where the header says " + bodyLength + " (a cut or padded file)");
        }

        Span<byte> digest = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(data[HeaderLength..], digest);
        if (!digest.SequenceEqual(data.Slice(12, SHA256.HashSizeInBytes)))
        {
            throw new InvalidDataException("its contents do not match their checksum (a damaged file)");
        }

        return data[HeaderLength..];
    }

    public static void WriteText(BinaryWriter writer, string text)
    {
        var bytes = StrictUtf8.GetBytes(text);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException("The text '" + text[..40] + "...' is longer than " + ushort.MaxValue + " bytes of UTF-8.", nameof(text));
        }

        writer.Write((ushort)bytes.Length);
        writer.Write(bytes);
    }
}

/// <summary>Reads a format's body; a read past the end or an invalid text throws, naming what was being read.</summary>
internal ref struct FormatReader(ReadOnlySpan<byte> body)
{
    private readonly ReadOnlySpan<byte> _body = body;
    private int _position;

    public readonly bool AtEnd => _position == _body.Length;

    public byte Byte(string what) => Take(1, what)[0];

    public float Float(string what) => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

    public int Int(string what) => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

    /// <summary>A count of items of at least <paramref name="itemLength"/> bytes each, no more than the rest of the body can hold.</summary>
    public int Count(string what, int itemLength)
    {
        var count = BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));
        if (count > (uint)((_body.Length - _position) / itemLength))
        {
            throw new InvalidDataException(what + " is " + count + ", more than the file has room for");
        }

        return (int)count;
    }

    public string Text(string what)
    {
        var length = BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));
        var bytes = Take(length, what);
        try
        {
            return FormatBody.StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new InvalidDataException(what + " is not valid UTF-8");
        }
    }

    private ReadOnlySpan<byte> Take(int length, string what)
    {
        if (_body.Length - _position < length)
        {
            throw new InvalidDataException("the file ends inside " + what);
        }

        var slice = _body.Slice(_position, length);
        _position += length;
        return slice;
    }
}
