/*
 * Each call builds its own Aes through Create, which checks the key, and disposes it on return, so
 * calls share no state.
 */
using System.Security.Cryptography;
using System.Text;

/// <summary>AES in ECB mode with PKCS#7 padding, keyed by the UTF-8 bytes of a key text.</summary>
internal static class DirectAes
{
    public static byte[] Encrypt(byte[] data, string key)
    {
        using var aes = Create(key);
        return aes.EncryptEcb(data, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] data, string key)
    {
        // Checked before the key, so a 20-byte input (20 % 16 = 4) is reported as a length error
        // even when the key is wrong too; zero bytes pass this test.
        if (data.Length % 16 != 0)
        {
            throw new CryptographicException("The ciphertext is " + data.Length + " bytes long; AES ciphertext is a whole number of 16-byte blocks.");
        }

        using var aes = Create(key);
        return aes.DecryptEcb(data, PaddingMode.PKCS7);
    }

    private static Aes Create(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var keyBytes = Encoding.UTF8.GetBytes(key);
        // Bytes count, not characters: 16 characters with one "é" make 17 bytes and are refused.
        if (keyBytes.Length is not (16 or 24 or 32))
        {
            throw new ArgumentException(
                "The AES key is " + keyBytes.Length + " bytes in UTF-8; it must be 16, 24 or 32 bytes.", nameof(key));
        }

        var aes = Aes.Create();
        aes.Key = keyBytes;
        return aes;
    }
}
