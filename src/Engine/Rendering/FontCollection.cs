/*
 * Rebuilds one face of a collection as a font file of its own. ExtractFace finds the face's header
 * through the offset list at byte 12, then copies that header, its table records and each table's
 * bytes into a new array. Slice checks the ranges of header, records and tables against the data,
 * so damaged input ends in InvalidDataException.
 */
using System.Buffers.Binary;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file, because the
/// font loader reads only single-face files.
/// </summary>
internal static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == CollectionTag;

    /// <summary>The face's tables rebuilt into a single-face font file.</summary>
    /// <exception cref="InvalidDataException">The data is not a collection or the face does not exist.</exception>
    public static byte[] ExtractFace(ReadOnlySpan<byte> data, int faceIndex)
    {
        if (!IsCollection(data))
        {
            throw new InvalidDataException("The font data is not a font collection.");
        }

        // A count too large for int turns negative here, and the faceIndex test below then rejects
        // it.
        var faceCount = (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (faceIndex < 0 || faceIndex >= faceCount || data.Length < 12 + (4 * faceCount))
        {
            throw new InvalidDataException("The font collection has no face " + faceIndex + ".");
        }

        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(12 + (4 * faceIndex))..]);
        var header = Slice(data, faceOffset, 12);
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(header[4..]);
        var records = Slice(data, faceOffset + 12, 16 * tableCount);

        // Tables start right after the 12-byte header and the 16-byte records. With two tables of
        // 10 and 8 bytes they start at 44 and 56, and the total is 64.
        var directorySize = 12 + (16 * tableCount);
        var total = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            total += Align4((int)BinaryPrimitives.ReadUInt32BigEndian(records[((16 * i) + 12)..]));
        }

        var result = new byte[total];
        header.CopyTo(result);
        var position = directorySize;
        for (var i = 0; i < tableCount; i++)
        {
            var record = records.Slice(16 * i, 16);
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            var target = result.AsSpan(12 + (16 * i), 16);
            record.CopyTo(target);
            // Offsets in a collection count from the start of the whole file, so the copied record
            // must point to the table's new place. Its length stays unpadded.
            BinaryPrimitives.WriteUInt32BigEndian(target[8..], (uint)position);
            Slice(data, offset, length).CopyTo(result.AsSpan(position));
            position += Align4(length);
        }

        return result;
    }

    /// <summary>
    /// Rounds up to a multiple of four: 10 becomes 12, 8 stays 8.
    /// </summary>
    private static int Align4(int length) => (length + 3) & ~3;

    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> data, int offset, int length)
    {
        // Subtracting instead of adding offset and length keeps the check free of integer
        // overflow.
        if (offset < 0 || length < 0 || offset > data.Length - length)
        {
            throw new InvalidDataException("The font collection is truncated or damaged.");
        }

        return data.Slice(offset, length);
    }
}
