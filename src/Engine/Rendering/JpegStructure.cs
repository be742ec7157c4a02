namespace Lantern.Engine.Rendering;

/// <summary>
/// Checks that every marker segment of a JPEG file fits inside the data. The decoder loops forever on a
/// segment whose length runs past the end, so damaged files are refused before they reach it.
/// </summary>
internal static class JpegStructure
{
    private const byte StartOfScan = 0xDA;
    private const byte EndOfImage = 0xD9;

    public static bool IsJpeg(ReadOnlySpan<byte> data) => data.Length >= 2 && data[0] == 0xFF && data[1] == 0xD8;

    /// <exception cref="InvalidDataException">A segment is cut off or the file ends before its image data.</exception>
    public static void Validate(ReadOnlySpan<byte> data)
    {
        var position = 2;
        var sawScan = false;
        while (true)
        {
            if (position >= data.Length)
            {
                if (sawScan)
                {
                    return;
                }

                throw new InvalidDataException("The JPEG data ends before its image data.");
            }

            if (data[position] != 0xFF)
            {
                throw new InvalidDataException("The JPEG data is damaged: a marker was expected at byte " + position + ".");
            }

            while (position < data.Length && data[position] == 0xFF)
            {
                position++;
            }

            if (position >= data.Length)
            {
                continue;
            }

            var marker = data[position++];
            if (marker == EndOfImage)
            {
                if (!sawScan)
                {
                    throw new InvalidDataException("The JPEG data has no image data.");
                }

                return;
            }

            if (marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7))
            {
                continue;
            }

            if (position + 2 > data.Length)
            {
                throw new InvalidDataException("The JPEG data is truncated inside a segment header.");
            }

            var length = (data[position] << 8) | data[position + 1];
            if (length < 2 || position + length > data.Length)
            {
                throw new InvalidDataException("The JPEG data is truncated: a segment at byte " + (position - 2) + " runs past the end.");
            }

            position += length;
            if (marker == StartOfScan)
            {
                sawScan = true;
                position = SkipEntropyCodedData(data, position);
            }
        }
    }

    /// <summary>The position of the next marker after compressed scan data (0xFF 0x00 and restart markers belong to it).</summary>
    private static int SkipEntropyCodedData(ReadOnlySpan<byte> data, int position)
    {
        while (position < data.Length - 1)
        {
            if (data[position] == 0xFF)
            {
                var next = data[position + 1];
                if (next != 0x00 && next != 0xFF && (next < 0xD0 || next > 0xD7))
                {
                    return position;
                }
            }

            position++;
        }

        return data.Length;
    }
}
