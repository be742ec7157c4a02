/*
 * Writes each entry's local header and data to the output while a second stream collects the
 * matching directory records, then appends that directory and the end record. Readers find entries
 * through the directory, so its offsets must match the output exactly. Sizes and counts are cast
 * without a range check, which limits this to small archives.
 */
using System.Text;

namespace Core.Tests.Util;

/// <summary>
/// Writes stored zip archives byte by byte, so that a test can hold names a well-behaved writer would
/// clean up: empty, absolute, or climbing with "..".
/// </summary>
internal static class RawZip
{

    public static byte[] Build(params (string Name, string Data)[] entries)
    {
        using var output = new MemoryStream();
        var writer = new BinaryWriter(output);
        var central = new MemoryStream();
        var centralWriter = new BinaryWriter(central);
        foreach (var (name, text) in entries)
        {
            // The header stores the length in bytes, which exceeds the character count for names
            // outside ASCII.
            var nameBytes = Encoding.UTF8.GetBytes(name);
            var data = Encoding.UTF8.GetBytes(text);
            var crc = Crc32(data);
            // Taken before the local header is written, since the directory must point at the
            // header's first byte; the first entry gets 0.
            var offset = (uint)output.Position;
            writer.Write(0x04034b50u);
            WriteCommon(writer, nameBytes, data.Length, crc);
            writer.Write(nameBytes);
            writer.Write(data);

            centralWriter.Write(0x02014b50u);
            // The directory record has one version field more than the local header, ahead of the
            // shared fields.
            centralWriter.Write((ushort)20);
            WriteCommon(centralWriter, nameBytes, data.Length, crc);
            centralWriter.Write((ushort)0);
            centralWriter.Write((ushort)0);
            centralWriter.Write((ushort)0);
            // A trailing slash marks a folder, which gets the DOS directory attribute.
            centralWriter.Write(name.EndsWith('/') ? 0x10u : 0u);
            centralWriter.Write(offset);
            centralWriter.Write(nameBytes);
        }

        var centralOffset = (uint)output.Position;
        writer.Write(central.ToArray());
        writer.Write(0x06054b50u);
        writer.Write((ushort)0);
        writer.Write((ushort)0);
        // The count appears twice: entries on this disk and entries in total.
        writer.Write((ushort)entries.Length);
        writer.Write((ushort)entries.Length);
        writer.Write((uint)central.Length);
        writer.Write(centralOffset);
        writer.Write((ushort)0);
        writer.Flush();
        return output.ToArray();
    }

    // Version, flags (UTF-8 names), method stored, time, date, CRC, sizes, name length, extra length.
    private static void WriteCommon(BinaryWriter writer, byte[] name, int size, uint crc)
    {
        writer.Write((ushort)20);
        writer.Write((ushort)0x0800);
        writer.Write((ushort)0);
        writer.Write((ushort)0);
        // A DOS date packs the month from bit 5 and the day below it, so 0x21 is month 1, day 1 of
        // the base year 1980.
        writer.Write((ushort)0x21);
        writer.Write(crc);
        // Stored data is not compressed, so both sizes are equal.
        writer.Write((uint)size);
        writer.Write((uint)size);
        writer.Write((ushort)name.Length);
        writer.Write((ushort)0);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(data);
        return (uint)crc.Value;
    }
}
