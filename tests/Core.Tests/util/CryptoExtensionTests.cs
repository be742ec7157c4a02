/*
 * Checks the string and byte-array extensions for digests, Base64, Unicode escapes and AES.
 * Digests are compared with known values for "abc", and the AES calls are tested by round trips,
 * by cipher lengths and against the openssl command, which must be runnable on the machine. The
 * AES key is given as text and its UTF-8 bytes are used directly, with no derivation step, so its
 * byte length decides whether it is accepted.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.Testing.Files;

namespace Core.Tests.Util;

public sealed class CryptoExtensionTests
{
    /// <summary>
    /// 32 ASCII characters are 32 bytes in UTF-8, which selects AES-256.
    /// </summary>
    private const string Key32 = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void Digests_HaveTheirCaseAndLength()
    {
        // The hex case is part of the contract: MD5 is upper case and SHA-256 lower case, so a
        // caller that compares digests as text depends on it.
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", "abc".GetMD5_32());
        Assert.Equal("3CD24FB0D6963F7D", "abc".GetMD5_16());
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", "abc".SHA256());
        Assert.Equal("kAFQmDzST7DWlj99KOF/cg==", "abc".GetMD5_Base64());
        Assert.Equal("900150983CD24FB0D6963F7D28E17F72", "abc"u8.ToArray().GetMD5_32());
        Assert.Equal("3CD24FB0D6963F7D", "abc"u8.ToArray().GetMD5_16());
    }

    [Theory]
    [InlineData("")]
    [InlineData("中文")]
    [InlineData("a longer text, 123")]
    public void GetMD5_16_IsTheMiddleOfGetMD5_32(string text)
    {
        Assert.Equal(text.GetMD5_32()[8..24], text.GetMD5_16());
        Assert.Matches("^[0-9A-F]{32}$", text.GetMD5_32());
        Assert.Matches("^[0-9a-f]{64}$", text.SHA256());
        // 16 digest bytes always give 22 Base64 characters and two padding signs.
        Assert.Matches("^.{22}==$", text.GetMD5_Base64());
    }

    [Fact]
    public void Base64_RoundTrips_AndRejectsInvalidText()
    {
        Assert.Equal("5Lit5paH", "中文".ToBase64());
        Assert.Equal("中文", "5Lit5paH".FromBase64());
        Assert.Throws<FormatException>(() => "not base64!".FromBase64());
    }

    [Theory]
    [InlineData("A中", "\\u0041\\u4e2d")]
    [InlineData("\n\\", "\\u000a\\u005c")]
    public void UnicodeEncode_WritesFourLowerHexDigitsPerCodeUnit(string text, string encoded)
    {
        Assert.Equal(encoded, text.UnicodeEncode());
        Assert.Equal(text, encoded.UnicodeDencode());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void UnicodeEncodeAndDencode_BlankText_ComesBackUnchanged(string? text)
    {
        // Same compares references, so blank text must come back as the very same object, not as
        // an equal copy.
        Assert.Same(text, text.UnicodeEncode());
        Assert.Same(text, text.UnicodeDencode());
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("\\x41\\t\\101\\cA\\\\\\.", "A\tA\u0001\\.")]
    public void UnicodeDencode_DecodesRegexEscapes(string text, string decoded)
    {
        // In the second case \x41 and \101, hexadecimal and octal, both give A, \cA gives the
        // control character 1, and an escaped backslash or dot gives the character itself.
        Assert.Equal(decoded, text.UnicodeDencode());
    }

    [Fact]
    public void UnicodeDencode_UnknownLetterEscape_Throws()
    {
        // ThrowsAny also accepts subclasses of ArgumentException, whereas Throws demands the exact
        // type.
        Assert.ThrowsAny<ArgumentException>(() => "\\q".UnicodeDencode());
    }

    [Fact]
    public void StringAes_RoundTrips_AndNullOrEmptyGiveNull()
    {
        var cipher = "秘密 text".AesEncrypt(Key32);
        Assert.Equal("秘密 text", cipher.AesDecrypt(Key32));
        Assert.Null("".AesEncrypt(Key32));
        Assert.Null(((string?)null).AesEncrypt(Key32));
        Assert.Null("".AesDecrypt(Key32));
        Assert.Null(((byte[]?)null).AesEncrypt(Key32));
        Assert.Null(((byte[]?)null).AesDecrypt(Key32));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(24, true)]
    [InlineData(32, true)]
    [InlineData(10, false)]
    [InlineData(31, false)]
    public void AesEncrypt_AcceptsOnlyAesKeyLengths(int keyLength, bool valid)
    {
        var key = new string('k', keyLength);
        if (valid)
        {
            Assert.Equal("text", "text".AesEncrypt(key).AesDecrypt(key));
        }
        else
        {
            var error = Assert.Throws<ArgumentException>(() => "text".AesEncrypt(key));
            Assert.Contains("16, 24 or 32", error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void AesEncrypt_MultiByteKeyIsMeasuredInUtf8()
    {
        // This character takes three bytes in UTF-8, so 16 of them make 48 bytes. A check on the
        // character count would wrongly accept the key.
        Assert.Throws<ArgumentException>(() => "text".AesEncrypt(new string('中', 16)));
    }

    [Theory]
    [InlineData(15, 16)]
    [InlineData(16, 32)]
    [InlineData(0, 16)]
    public void BytesAesEncrypt_PadsToWholeBlocks(int plainLength, int cipherLength)
    {
        var plain = new byte[plainLength];
        var cipher = plain.AesEncrypt(Key32)!;
        // Padding is always added: 15 bytes fill one block, 16 need a second one, and an empty
        // array still becomes 16 bytes. Empty text, in contrast, gives null.
        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(plain, cipher.AesDecrypt(Key32));
    }

    [Fact]
    public void AesDecrypt_BadInput_Throws()
    {
        var cipher = "some text here".AesEncrypt(Key32)!;
        Assert.Throws<CryptographicException>(() => Convert.FromBase64String(cipher).AesDecrypt(new string('w', 32)));
        // 17 bytes are not a whole number of 16-byte blocks.
        Assert.Throws<CryptographicException>(() => new byte[17].AesDecrypt(Key32));
        Assert.Throws<FormatException>(() => "%%%".AesDecrypt(Key32));
        Assert.Throws<ArgumentException>(() => cipher.AesDecrypt("short"));
    }

    [Fact]
    public void DirectAes_AgreesWithOpensslAes256Ecb()
    {
        var plain = Encoding.UTF8.GetBytes("code package bytes 代码包 " + new string('x', 100));
        // The -K option takes the raw key in hexadecimal, so openssl uses the same 32 bytes and
        // derives nothing.
        var hexKey = Convert.ToHexString(Encoding.UTF8.GetBytes(Key32));
        using var dir = new TempFolder("util");
        var plainFile = dir.Write("plain.bin", plain);
        Tool.Check("openssl", ["enc", "-aes-256-ecb", "-K", hexKey, "-in", plainFile, "-out", dir["openssl.bin"]]);
        var fromOpenssl = File.ReadAllBytes(dir["openssl.bin"]);
        Assert.Equal(fromOpenssl, plain.AesEncrypt(Key32));
        Assert.Equal(plain, fromOpenssl.AesDecrypt(Key32));

        // The second half checks the other direction, so both tools must agree on padding as well
        // as on the block mode.
        var ours = dir.Write("ours.bin", plain.AesEncrypt(Key32)!);
        Tool.Check("openssl", ["enc", "-d", "-aes-256-ecb", "-K", hexKey, "-in", ours, "-out", dir["back.bin"]]);
        Assert.Equal(plain, File.ReadAllBytes(dir["back.bin"]));
    }
}
