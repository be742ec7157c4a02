using System.Buffers.Binary;
using ICSharpCode.SharpZipLib.Checksum;

/// <summary>
/// Checks the trailer of a gzip stream's last member against the data it decompressed to. The runtime's
/// gzip reader stops quietly at the end of its input, so a cut-off stream would otherwise read as
/// shorter data.
/// </summary>
internal static class GzipTrailer
{
    private const int MinimumMemberLength = 18;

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
        var crc = new Crc32();
        crc.Update(new ArraySegment<byte>(data.ToArray()));
        return (uint)crc.Value;
    }
}
