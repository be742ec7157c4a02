/*
 * Tests ZipHelper's gzip functions, for byte arrays and for strings carried as Base64 of their
 * UTF-8 bytes. Round trips and header bytes show the format, while damaged, cut and foreign data
 * must end in an exception and not in partial output. ZipHelper.isZip is static and one test turns
 * it off, so the process state is reset both before and after each test.
 */
using Lantern.Engine;
using System.Text;

namespace Core.Tests.Util;

public sealed class ZipHelperTests : IDisposable
{
    public ZipHelperTests() => ProcessState.ResetAll();

    public void Dispose() => ProcessState.ResetAll();

    [Theory]
    [InlineData("hello")]
    [InlineData("表格数据 ✓ emoji 😀")]
    [InlineData("{\"id\":1,\"name\":\"x\"}")]
    public void GZipStrings_RoundTrip(string text)
    {
        var packed = ZipHelper.GZipCompressString(text);
        Assert.Equal(text, ZipHelper.GZipDecompressString(packed));
        // Every gzip member starts with 1f 8b, so this shows that the text is Base64 over real
        // gzip data.
        Assert.Equal([0x1f, 0x8b], Convert.FromBase64String(packed!)[..2]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void GZipStrings_NullOrEmpty_GiveEmpty(string? text)
    {
        Assert.Equal(string.Empty, ZipHelper.GZipCompressString(text));
        Assert.Equal(string.Empty, ZipHelper.GZipDecompressString(text));
    }

    [Fact]
    public void GZipStrings_WithoutCompression_ArePlainBase64()
    {
        var packed = ZipHelper.GZipCompressString("中文", compress: false);
        Assert.Equal(Convert.ToBase64String(Encoding.UTF8.GetBytes("中文")), packed);
        Assert.Equal("中文", ZipHelper.GZipDecompressString(packed, decompress: false));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not base64!")]
    public void GZipStrings_WhileIsZipIsOff_ReturnTheirArgument(string? text)
    {
        ZipHelper.isZip = false;
        // With the switch off the same reference comes back, so null stays null and text that is
        // not Base64 raises no error.
        Assert.Same(text, ZipHelper.GZipCompressString(text));
        Assert.Same(text, ZipHelper.GZipDecompressString(text));
    }

    [Fact]
    public void GZipDecompressString_InvalidBase64_Throws()
    {
        Assert.Throws<FormatException>(() => ZipHelper.GZipDecompressString("@@@"));
    }

    /// <summary>
    /// The first array lacks the gzip magic. The second has a valid ten-byte header, but its body
    /// starts with 0xff, whose low bits select the reserved deflate block type.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 0xff, 0xff })]
    public void Decompress_NotGzip_Throws(byte[] data)
    {
        Assert.Throws<InvalidDataException>(() => ZipHelper.Decompress(data));
        Assert.Throws<InvalidDataException>(() => ZipHelper.GZipDecompressString(Convert.ToBase64String(data)));
    }

    [Fact]
    public void Decompress_DamagedOrTruncatedStream_Throws()
    {
        var packed = ZipHelper.Compress(Encoding.UTF8.GetBytes(new string('q', 10_000) + "tail"));
        var damaged = (byte[])packed.Clone();
        // The last eight bytes are the CRC-32 and then the size, four bytes each. Index ^6 falls
        // in the CRC, so the data unpacks but fails its check; cutting four bytes below removes
        // the size.
        damaged[^6] ^= 0xFF;
        Assert.Throws<InvalidDataException>(() => ZipHelper.Decompress(damaged));
        Assert.Throws<InvalidDataException>(() => ZipHelper.Decompress(packed[..^4]));
        Assert.Throws<InvalidDataException>(() => ZipHelper.Decompress([]));
    }

    [Fact]
    public void Compress_EmptyArray_GivesOneGzipMemberThatReadsBackEmpty()
    {
        var packed = ZipHelper.Compress([]);

        // Header (magic, deflate), a final deflate block, then CRC-32 and size, both 0.
        Assert.Equal([0x1f, 0x8b, 8], packed[..3]);
        // Ten bytes of header, at least two for an empty final block and eight of trailer make 20.
        Assert.True(packed.Length >= 20, "a gzip member of empty data has at least 20 bytes, not " + packed.Length);
        Assert.Equal(new byte[8], packed[^8..]);
        Assert.Empty(ZipHelper.Decompress(packed));
        // A member without data must not end the reading: the member after it still has to be
        // unpacked.
        Assert.Equal("x"u8.ToArray(), ZipHelper.Decompress([.. packed, .. ZipHelper.Compress("x"u8.ToArray())]));
    }

    [Fact]
    public void Decompress_ConcatenatedMembers_AreReadWhole()
    {
        // Each member has its own header and trailer, so a reader that stops at the first trailer
        // would return only ab.
        var joined = ZipHelper.Compress("ab"u8.ToArray()).Concat(ZipHelper.Compress("cd"u8.ToArray())).ToArray();
        Assert.Equal("abcd"u8.ToArray(), ZipHelper.Decompress(joined));
    }
}
