using System.Security.Cryptography;

/// <summary>AES and MD5 over byte arrays.</summary>
public static class BytesExtension
{
    /// <summary>AES-ECB (PKCS#7) ciphertext with the UTF-8 bytes of <paramref name="key"/> as the key; null for null.</summary>
    public static byte[]? AesEncrypt(this byte[]? toEncryptArray, string key) =>
        toEncryptArray is null ? null : DirectAes.Encrypt(toEncryptArray, key);

    /// <summary>The plain bytes of AES-ECB (PKCS#7) ciphertext; null for null. A wrong key shows as invalid padding.</summary>
    public static byte[]? AesDecrypt(this byte[]? toEncryptArray, string key) =>
        toEncryptArray is null ? null : DirectAes.Decrypt(toEncryptArray, key);

    /// <summary>The middle eight bytes of the MD5 digest as 16 upper-case hex digits.</summary>
    public static string GetMD5_16(this byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexString(MD5.HashData(value), 4, 8);
    }

    /// <summary>The MD5 digest as 32 upper-case hex digits.</summary>
    public static string GetMD5_32(this byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexString(MD5.HashData(value));
    }
}
