/*
 * Checks the AES helper from key derivation up to whole files. Two tests rebuild the expected key
 * and ciphertext with the platform's own classes, taking salt and vector from
 * BuildSettings.Current; the others go through the helper's calls on text, bytes and files. xUnit
 * builds a new instance for each test case, so no case sees another's temporary folder, and
 * Dispose ends both the folder and the engine host. The host also collects the logged errors that
 * the byte-returning file decryption leaves instead of throwing.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Core.Tests.Util;

public sealed class AESTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly TempFolder _dir = new("util");

    public void Dispose()
    {
        _dir.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void DeriveKey_MatchesPbkdf1WithItsExtensionBlock()
    {
        var salt = Convert.FromBase64String(BuildSettings.Current.FileCipherSalt);
#pragma warning disable SYSLIB0041
        using var reference = new PasswordDeriveBytes("my key", salt, "SHA1", 100);
#pragma warning restore SYSLIB0041
#pragma warning disable CA5373
        // A SHA-1 digest has 20 bytes, so the last 12 of these 32 come from the way
        // PasswordDeriveBytes stretches PBKDF1. A plain PBKDF1 would not match, and existing files
        // would no longer decrypt.
        Assert.Equal(reference.GetBytes(32), AES.DeriveKey("my key", salt));
#pragma warning restore CA5373
    }

    [Fact]
    public void Cipher_IsCbcWithTheBuildSettingsVector()
    {
        // These 18 bytes pad to two 16-byte blocks, so the comparison covers the chaining between
        // blocks as well as the vector.
        var plain = Encoding.UTF8.GetBytes("derived key scheme");
        using var aes = Aes.Create();
        aes.Key = AES.DeriveKey("k", Convert.FromBase64String(BuildSettings.Current.FileCipherSalt));
        var expected = aes.EncryptCbc(plain, Convert.FromBase64String(BuildSettings.Current.FileCipherIV));
        Assert.Equal(expected, AES.AESEncrypt(plain, "k"));
    }

    [Fact]
    public void Text_RoundTrips()
    {
        var cipher = AES.AESEncrypt("配置 text", "key");
        Assert.Equal("配置 text", AES.AESDecrypt(cipher, "key"));
        Assert.Equal([1, 2, 3], AES.AESDecrypt(AES.AESEncrypt([1, 2, 3], "key"), "key"));
    }

    [Theory]
    [InlineData(true, "明文不得为空")]
    [InlineData(false, "密文不得为空")]
    public void EmptyInput_FailsWithItsMessage(bool encrypt, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => encrypt ? AES.AESEncrypt([], "key") : AES.AESDecrypt([], "key"));
        Assert.Equal(message, error.Message);
        var textError = Assert.Throws<ArgumentException>(() => encrypt ? AES.AESEncrypt("", "key") : AES.AESDecrypt("", "key"));
        Assert.Equal(message, textError.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void EmptyKey_FailsWithItsMessage(string? key)
    {
        Assert.Equal("密钥不得为空", Assert.Throws<ArgumentException>(() => AES.AESEncrypt([1], key!)).Message);
        Assert.Equal("密钥不得为空", Assert.Throws<ArgumentException>(() => AES.AESDecrypt(new byte[16], key!)).Message);
        Assert.Equal("密钥不得为空", Assert.Throws<ArgumentException>(() => AES.AESEncrypt("text", key!)).Message);
    }

    [Fact]
    public void Decrypt_WrongKey_FailsOnPadding()
    {
        // The test relies on fixed inputs: a wrong key can by chance leave valid padding, in
        // roughly 1 of 256 cases, so changing the keys, the salt or the vector could change the
        // outcome.
        var cipher = AES.AESEncrypt(new byte[40], "right");
        Assert.Throws<CryptographicException>(() => AES.AESDecrypt(cipher, "wrong"));
    }

    [Fact]
    public void FileEncrypt_TwiceEncryptsOnce_AndDecryptRestores()
    {
        var original = Encoding.UTF8.GetBytes("file content 文件");
        var path = _dir.Write("f.bin", original);
        AES.AESFileEncrypt(path, "key");
        var once = File.ReadAllBytes(path);
        // An encrypted file starts with these ten ASCII bytes. The second call below finds them
        // and leaves the file as it is, which prevents double encryption.
        Assert.Equal("AESEncrypt"u8.ToArray(), once[..10]);
        AES.AESFileEncrypt(path, "key");
        Assert.Equal(once, File.ReadAllBytes(path));

        Assert.Equal(original, AES.AESFileByteDecrypt(path, "key", "ignored", null));
        Assert.Equal(once, File.ReadAllBytes(path));

        AES.AESFileDecrypt(path, "key");
        Assert.Equal(original, File.ReadAllBytes(path));
    }

    [Fact]
    public void FileDecrypt_WithoutHeader_LeavesTheFile()
    {
        // Nine characters, one short of the header, so the file counts as not encrypted and stays
        // untouched.
        var path = _dir.Write("plain.bin", "AESEncryp");
        AES.AESFileDecrypt(path, "key");
        Assert.Null(AES.AESFileByteDecrypt(path, "key", null, null));
        Assert.Equal("AESEncryp", File.ReadAllText(path));
        Assert.Null(AES.AESFileByteDecrypt(_dir["none"], "key", null, null));
        AES.AESFileDecrypt(_dir["none"], "key");
        AES.AESFileEncrypt(_dir["none"], "key");
        Assert.False(File.Exists(_dir["none"]));
    }

    [Fact]
    public void FileDecrypt_WrongKey_ThrowsAndKeepsTheCiphertext()
    {
        var path = _dir.Write("f.bin", new byte[64]);
        AES.AESFileEncrypt(path, "right");
        var encrypted = File.ReadAllBytes(path);
        Assert.Throws<CryptographicException>(() => AES.AESFileDecrypt(path, "wrong"));
        Assert.Equal(encrypted, File.ReadAllBytes(path));

        // Unlike the in-place form above, this one catches the failure, logs it under its own name
        // and returns null.
        Assert.Null(AES.AESFileByteDecrypt(path, "wrong", null, null));
        Assert.Contains(_host.Errors, e => e.StartsWith("[AES.AESFileByteDecrypt]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void FileEncrypt_EmptyFile_FailsAndStaysEmpty()
    {
        var path = _dir.Write("empty.bin", []);
        Assert.Equal("明文不得为空", Assert.Throws<ArgumentException>(() => AES.AESFileEncrypt(path, "key")).Message);
        Assert.Empty(File.ReadAllBytes(path));
    }
}
