/*
 * Walks a byte span forward with a single cursor, which the Try methods advance past bytes they
 * have first checked are there. Numbers are little-endian. ManifestTable.Parse shows the intended
 * use: read in stored order, stop at the first false, then require AtEnd so that trailing bytes
 * also reject the payload.
 */
using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>Reads a bundle body; every read checks the bounds, and a bad body reads as an error, never as data.</summary>
internal ref struct BundleReader
{
    private readonly ReadOnlySpan<byte> _body;
    /// <summary>
    /// Stays between 0 and the body's length; a copy of the struct advances its own cursor.
    /// </summary>
    private int _position;

    public BundleReader(ReadOnlySpan<byte> body) => _body = body;

    public readonly bool AtEnd => _position == _body.Length;

    public readonly int Position => _position;

    public bool TryReadByte(out byte value)
    {
        value = 0;
        if (_body.Length - _position < 1)
        {
            return false;
        }

        value = _body[_position++];
        return true;
    }

    public bool TryReadUInt32(out uint value)
    {
        value = 0;
        if (_body.Length - _position < 4)
        {
            return false;
        }

        value = BinaryPrimitives.ReadUInt32LittleEndian(_body[_position..]);
        _position += 4;
        return true;
    }

    /// <summary>A non-empty UTF-8 text with its 16-bit length.</summary>
    public bool TryReadText(out string text)
    {
        text = "";
        if (_body.Length - _position < 2)
        {
            return false;
        }

        var length = BinaryPrimitives.ReadUInt16LittleEndian(_body[_position..]);
        _position += 2;
        // A failure from here on leaves the cursor after the two length bytes, so callers give up
        // rather than retry.
        if (length == 0 || _body.Length - _position < length)
        {
            return false;
        }

        try
        {
            text = BundleFormat.StrictUtf8.GetString(_body.Slice(_position, length));
        }
        catch (ArgumentException)
        {
            return false;
        }

        _position += length;
        return true;
    }

    /// <summary>Skips <paramref name="length"/> bytes, giving where they start.</summary>
    public bool TrySkip(uint length, out int start)
    {
        start = _position;
        // Compared unsigned: with 10 bytes left, 0xFFFFFFFF is refused instead of becoming -1, and
        // any length that passes fits the cast below.
        if ((uint)(_body.Length - _position) < length)
        {
            return false;
        }

        _position += (int)length;
        return true;
    }
}
