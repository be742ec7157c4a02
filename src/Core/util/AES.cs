using System.Security.Cryptography;
using System.Text;

/// <summary>
/// AES-256-CBC with a key derived from a key text and the build's salt and initialisation vector, and
/// whole-file encryption in place behind the "AESEncrypt" header.
/// </summary>
public static class AES
{
    public const string AES_HEAD = "AESEncrypt";

    private static readonly byte[] Header = Encoding.ASCII.GetBytes(AES_HEAD);

    public static byte[] AESEncrypt(byte[] EncryptByte, string EncryptKey)
    {
        ArgumentNullException.ThrowIfNull(EncryptByte);
        if (EncryptByte.Length == 0)
        {
            throw Refused("明文不得为空");
        }

        using var aes = Create(EncryptKey);
        return aes.EncryptCbc(EncryptByte, aes.IV, PaddingMode.PKCS7);
    }

    public static byte[] AESDecrypt(byte[] DecryptByte, string DecryptKey)
    {
        ArgumentNullException.ThrowIfNull(DecryptByte);
        if (DecryptByte.Length == 0)
        {
            throw Refused("密文不得为空");
        }

        using var aes = Create(DecryptKey);
        return aes.DecryptCbc(DecryptByte, aes.IV, PaddingMode.PKCS7);
    }

    public static string AESEncrypt(string EncryptString, string EncryptKey)
    {
        ArgumentNullException.ThrowIfNull(EncryptString);
        return Convert.ToBase64String(AESEncrypt(Encoding.UTF8.GetBytes(EncryptString), EncryptKey));
    }

    public static string AESDecrypt(string DecryptString, string DecryptKey)
    {
        ArgumentNullException.ThrowIfNull(DecryptString);
        return Encoding.UTF8.GetString(AESDecrypt(Convert.FromBase64String(DecryptString), DecryptKey));
    }

    /// <summary>Encrypts the file in place unless it already carries the header. The file changes only once encryption succeeded.</summary>
    public static void AESFileEncrypt(string path, string EncrptyKey)
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        if (HasHeader(stream))
        {
            return;
        }

        var cipher = AESEncrypt(ReadFrom(stream, 0), EncrptyKey);
        stream.SetLength(0);
        stream.Write(Header);
        stream.Write(cipher);
    }

    /// <summary>Decrypts the file in place when it carries the header. The file changes only once decryption succeeded.</summary>
    public static void AESFileDecrypt(string path, string EncrptyKey)
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        if (!HasHeader(stream))
        {
            return;
        }

        var plain = AESDecrypt(ReadFrom(stream, Header.Length), EncrptyKey);
        stream.SetLength(0);
        stream.Write(plain);
    }

    /// <summary>
    /// The decrypted content of an encrypted file, leaving the file as it is; null when the file is missing,
    /// not encrypted, or cannot be decrypted (logged). Only <paramref name="EncrptyKey"/> is used.
    /// </summary>
    public static byte[]? AESFileByteDecrypt(string path, string EncrptyKey, string? EncrptyKey1, string? EncrptyKey2)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            return HasHeader(stream) ? AESDecrypt(ReadFrom(stream, Header.Length), EncrptyKey) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException or InvalidOperationException or FormatException)
        {
            Lantern.Engine.Log.Error("[AES.AESFileByteDecrypt]: " + e);
            return null;
        }
    }

    /// <summary>
    /// The 32-byte key: the first block is PBKDF1 with SHA-1 over 100 iterations, and its extension block is
    /// SHA-1 of "1" followed by the 99th hash value.
    /// </summary>
    internal static byte[] DeriveKey(string keyText, byte[] salt)
    {
        var password = Encoding.UTF8.GetBytes(keyText);
        var hash = SHA1.HashData([.. password, .. salt]);
        for (var i = 0; i < 98; i++)
        {
            hash = SHA1.HashData(hash);
        }

        var first = SHA1.HashData(hash);
        var second = SHA1.HashData([(byte)'1', .. hash]);
        return [.. first, .. second.AsSpan(0, 32 - first.Length)];
    }

    private static Aes Create(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            throw Refused("密钥不得为空");
        }

        var settings = BuildSettings.Current;
        var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = DeriveKey(key, Setting(settings.FileCipherSalt, "fileCipherSalt"));
        aes.IV = Setting(settings.FileCipherIV, "fileCipherIV");
        return aes;
    }

    /// <summary>
    /// An argument error whose message is the text alone: naming the parameter would append
    /// " (Parameter '...')" to it, and callers match these texts exactly.
    /// </summary>
    private static ArgumentException Refused(string message) => new(message);

    private static byte[] Setting(string base64, string name)
    {
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException("The build setting " + name + " is not Base64 text; rebuild with a valid settings file.", e);
        }

        return bytes.Length == 16
            ? bytes
            : throw new InvalidOperationException("The build setting " + name + " must hold 16 bytes, not " + bytes.Length + "; rebuild with a valid settings file.");
    }

    private static bool HasHeader(FileStream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        Span<byte> head = stackalloc byte[Header.Length];
        var read = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return read == Header.Length && head.SequenceEqual(Header);
    }

    private static byte[] ReadFrom(FileStream stream, int offset)
    {
        var buffer = new byte[stream.Length - offset];
        stream.Seek(offset, SeekOrigin.Begin);
        stream.ReadExactly(buffer);
        return buffer;
    }
}
