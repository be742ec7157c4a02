using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>Digests, AES, Base64 and "\u" escapes of text.</summary>
public static partial class StringExtension
{
    /// <summary>AES-ECB of the UTF-8 bytes as Base64; null for null or empty text.</summary>
    public static string? AesEncrypt(this string? str, string key) =>
        string.IsNullOrEmpty(str) ? null : Convert.ToBase64String(DirectAes.Encrypt(Encoding.UTF8.GetBytes(str), key));

    /// <summary>Reverses <see cref="AesEncrypt"/>; null for null or empty text.</summary>
    public static string? AesDecrypt(this string? str, string key) =>
        string.IsNullOrEmpty(str) ? null : Encoding.UTF8.GetString(DirectAes.Decrypt(Convert.FromBase64String(str), key));

    public static string GetMD5_16(this string value) => Text(value).GetMD5_16();

    public static string GetMD5_32(this string value) => Text(value).GetMD5_32();

    public static string GetMD5_Base64(this string value) => Convert.ToBase64String(MD5.HashData(Text(value)));

    public static string ToBase64(this string value) => Convert.ToBase64String(Text(value));

    public static string FromBase64(this string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Encoding.UTF8.GetString(Convert.FromBase64String(value));
    }

    /// <summary>SHA-256 of the UTF-8 bytes as 64 lower-case hex digits.</summary>
    public static string SHA256(this string data) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Text(data)));

    /// <summary>Every UTF-16 code unit as "\u" and four lower-case hex digits; blank text comes back as it is.</summary>
    public static string? UnicodeEncode(this string? str)
    {
        if (string.IsNullOrWhiteSpace(str))
        {
            return str;
        }

        var builder = new StringBuilder(str.Length * 6);
        foreach (var c in str)
        {
            builder.Append("\\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
        }

        return builder.ToString();
    }

    /// <summary>Decodes backslash escapes as a regular-expression unescape does; blank text comes back as it is.</summary>
    public static string? UnicodeDencode(this string? str) =>
        string.IsNullOrWhiteSpace(str) ? str : Regex.Unescape(str);

    // The platform's default encoding is UTF-8 on every target of this shell.
    private static byte[] Text(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Encoding.UTF8.GetBytes(value);
    }
}
