using System.Security.Cryptography;

/// <summary>The content hash of the update catalogue: SHA-256 as 64 lowercase hex digits.</summary>
internal static class ContentHash
{
    private const int FileBufferSize = 1 << 20;

    public static string Of(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>The hash of a file, streamed; null when the file is missing.</summary>
    public static string? OfFile(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileBufferSize);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    /// <summary>A hasher fed piece by piece, for bytes hashed as they are written.</summary>
    public static IncrementalHash Start() => IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

    public static string Finish(IncrementalHash hash) => Convert.ToHexStringLower(hash.GetHashAndReset());

    /// <summary>Whether <paramref name="actual"/> is what the catalogue expects; a catalogue without a hash expects anything.</summary>
    public static bool Matches(string? expected, string actual) =>
        string.IsNullOrEmpty(expected) || string.Equals(expected, actual, StringComparison.OrdinalIgnoreCase);
}
