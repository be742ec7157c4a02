using System.Buffers.Binary;

/// <summary>
/// Checks the trailer of a gzip stream's last member against the data it decompressed to. The runtime's
/// gzip reader stops quietly at the end of its input, so a cut-off stream would otherwise read as
/// shorter data.
/// </summary>
internal static class GzipTrailer
{
    private const int MinimumMemberLength = 18;
    private static readonly uint[] Table = BuildTable();

    public static void Verify(ReadOnlySpan<byte> gzip, ReadOnlySpan<byte> output)
    {
        if (gzip.Length < MinimumMemberLength)
        {
            throw new InvalidDataException("The data is not a gzip stream: " + gzip.Length + " bytes is shorter than any gzip member.");
        }

        var crc = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^8..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(gzip[^4..]);
        if (size > output.Length || Crc32(output[^(int)size..]) != crc)
        {
            throw new InvalidDataException("The gzip stream is cut off or damaged: its last member's check values do not match its data.");
        }
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
