using System.Text;
using ICSharpCode.SharpZipLib.Zip;

namespace Core.Tests.Util;

/// <summary>Hand-made archives that show particular faults: names and order chosen by the test.</summary>
internal static class ZipFixtures
{
    /// <summary>An archive holding the given entries in order; a name ending in "/" is a directory.</summary>
    public static byte[] Archive(params (string Name, string Data)[] entries) => Archive(null, entries);

    public static byte[] Archive(string? password, params (string Name, string Data)[] entries)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipOutputStream(buffer) { IsStreamOwner = false })
        {
            if (password is not null)
            {
                zip.Password = password;
            }

            foreach (var (name, data) in entries)
            {
                var bytes = Encoding.UTF8.GetBytes(data);
                zip.PutNextEntry(new ZipEntry(name) { Size = bytes.Length });
                zip.Write(bytes);
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Offset of the first central directory header.</summary>
    public static int CentralDirectoryOffset(byte[] archive)
    {
        for (var i = archive.Length - 22; i >= 0; i--)
        {
            if (archive[i] == 0x50 && archive[i + 1] == 0x4b && archive[i + 2] == 0x05 && archive[i + 3] == 0x06)
            {
                return BitConverter.ToInt32(archive, i + 16);
            }
        }

        throw new InvalidDataException("No end of central directory record.");
    }

    /// <summary>
    /// The name of every entry as stored in the central directory and in the entry's local header, with the
    /// general purpose flags of each, in central directory order.
    /// </summary>
    public static List<(byte[] CentralName, int CentralFlags, byte[] LocalName, int LocalFlags)> NameRecords(byte[] archive)
    {
        var records = new List<(byte[], int, byte[], int)>();
        var i = CentralDirectoryOffset(archive);
        while (BitConverter.ToUInt32(archive, i) == 0x02014b50)
        {
            var length = BitConverter.ToUInt16(archive, i + 28);
            var local = BitConverter.ToInt32(archive, i + 42);
            var localLength = BitConverter.ToUInt16(archive, local + 26);
            records.Add((
                archive[(i + 46)..(i + 46 + length)],
                BitConverter.ToUInt16(archive, i + 8),
                archive[(local + 30)..(local + 30 + localLength)],
                BitConverter.ToUInt16(archive, local + 6)));
            i += 46 + length + BitConverter.ToUInt16(archive, i + 30) + BitConverter.ToUInt16(archive, i + 32);
        }

        return records;
    }
}
