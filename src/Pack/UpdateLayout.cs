using System.Security.Cryptography;

namespace Lantern.Pack;

/// <summary>Where the files of an update folder go and how they are named, exactly as the shell reads them.</summary>
internal static class UpdateLayout
{
    /// <summary>The logical path of the manifest bundle; its short name is the lowercase platform folder.</summary>
    public const string ManifestLogicalPath = "assets/android";

    /// <summary>Characters of the tag in front of a bundle file's extension: "-" and 16 hex digits.</summary>
    public const int TagLength = 17;

    public static string PlatformFolder => FileHelper.GetPlatformFolder();

    /// <summary>The short name under which the shell finds the manifest bundle: the lowercase platform folder.</summary>
    public static string ManifestShortName => PlatformFolder.ToLowerInvariant();

    /// <summary>Package entries are relative to the persistent root, so they start with the hot-update directory's name.</summary>
    public static string EntryPrefix => Loader.HotfixResources + "/";

    public static string CatalogueName(string version) => Loader.GetUpdateAssetsVersion(Downloader.UpdateJsonName, version);

    public static string DigestName(string version) => Loader.GetUpdateAssetsVersion(Downloader.MD5TxtName, version);

    /// <summary>The key of a logical path in the shell's short-name table: its file name without the extension.</summary>
    public static string ShortName(string logicalPath) => Path.GetFileNameWithoutExtension(logicalPath[(logicalPath.LastIndexOf('/') + 1)..]);

    /// <summary>The first 16 lowercase hex digits of the data's MD5.</summary>
    public static string Tag(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data))[..16];

    /// <summary>The catalogue path of a bundle: its logical path with the tag before the extension.</summary>
    public static string TaggedPath(string logicalPath, string tag)
    {
        var slash = logicalPath.LastIndexOf('/');
        var directory = slash < 0 ? "" : logicalPath[..(slash + 1)];
        return directory + Loader.GetUpdateAssetsVersion(logicalPath[(slash + 1)..], tag);
    }

    /// <summary>The logical path a catalogue path maps to, as the loader derives it; null when the name is too short for a tag.</summary>
    public static string? LogicalPathOf(string taggedPath)
    {
        var slash = taggedPath.LastIndexOf('/');
        var fileName = taggedPath[(slash + 1)..];
        var stem = Path.GetFileNameWithoutExtension(fileName);
        if (stem.Length < TagLength)
        {
            return null;
        }

        return taggedPath[..(slash + 1)] + stem[..^TagLength] + Path.GetExtension(fileName);
    }

    /// <summary>Whether a name ends in "-" and 16 lowercase hex digits before its extension.</summary>
    public static bool HasTag(string taggedPath, out string tag)
    {
        var stem = Path.GetFileNameWithoutExtension(taggedPath[(taggedPath.LastIndexOf('/') + 1)..]);
        tag = stem.Length >= TagLength ? stem[^16..] : "";
        return stem.Length >= TagLength && stem[^TagLength] == '-' && tag.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
    }
}
