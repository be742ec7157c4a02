namespace Lantern.TestServer;

/// <summary>
/// Large, reproducible file content that is never held in memory: byte i is a function of i, so a test
/// can check any range of what it received.
/// </summary>
public static class PatternContent
{
    private const int BlockSize = 1 << 20;
    private static readonly byte[] Block = MakeBlock();

    public static byte ByteAt(long index) => Block[index % BlockSize];

    /// <summary>Fills <paramref name="destination"/> with the content from <paramref name="offset"/> on.</summary>
    public static void Fill(long offset, Span<byte> destination)
    {
        var written = 0;
        while (written < destination.Length)
        {
            var start = (int)((offset + written) % BlockSize);
            var count = Math.Min(BlockSize - start, destination.Length - written);
            Block.AsSpan(start, count).CopyTo(destination[written..]);
            written += count;
        }
    }

    /// <summary>A view of the content from <paramref name="offset"/> on, at most <paramref name="max"/> bytes long.</summary>
    internal static ReadOnlyMemory<byte> Chunk(long offset, int max)
    {
        var start = (int)(offset % BlockSize);
        return Block.AsMemory(start, Math.Min(BlockSize - start, max));
    }

    public static byte[] Bytes(long offset, int count)
    {
        var bytes = new byte[count];
        Fill(offset, bytes);
        return bytes;
    }

    // Printable ASCII so that the same content also reads as text.
    private static byte[] MakeBlock()
    {
        var block = new byte[BlockSize];
        var random = new Random(20240601);
        for (var i = 0; i < block.Length; i++)
        {
            block[i] = (byte)random.Next(33, 127);
        }

        return block;
    }
}
