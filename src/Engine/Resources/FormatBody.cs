using System.Buffers.Binary;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// The pieces shared by our little-endian binary asset formats (clips, UI packages): texts as a 16-bit byte
/// count and strict UTF-8, and a bounds-checked reader of a body whose every fault names what was being read.
/// </summary>
internal static class FormatBody
{
    public static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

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
