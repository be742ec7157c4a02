using System.Security.Cryptography;

/// <summary>
/// How the files of a hot update are named and laid out: the tag a bundle file carries before its extension,
/// the filler in front of its bundle, the logical path it maps to, the manifest bundle, the package entries
/// and which catalogue paths are safe. The loader, the catalogue checks and the packing tool all read these
/// rules from here, so that what is packed is what the shell reads.
/// </summary>
public static class UpdateLayout
{
    /// <summary>Characters of the tag in front of a bundle file's extension: "-" and 16 hex digits.</summary>
    public const int TagLength = 17;

    public static string PlatformFolder => FileHelper.GetPlatformFolder();

    /// <summary>The short name under which the shell finds the manifest bundle: the lowercase platform folder.</summary>
    public static string ManifestShortName => PlatformFolder.ToLowerInvariant();

    /// <summary>The logical path of the manifest bundle.</summary>
    public static string ManifestLogicalPath => "assets/" + ManifestShortName;

    /// <summary>Package entries are relative to the persistent root, so they start with the hot-update directory's name.</summary>
    public static string EntryPrefix => Loader.HotfixResources + "/";

    public static string CatalogueName(string version) => Loader.GetUpdateAssetsVersion(Downloader.UpdateJsonName, version);

    public static string DigestName(string version) => Loader.GetUpdateAssetsVersion(Downloader.MD5TxtName, version);

    /// <summary>The key of a path in the shell's short-name table: its file name without the extension.</summary>
    public static string ShortName(string path) => Path.GetFileNameWithoutExtension(path[(path.LastIndexOf('/') + 1)..]);

    /// <summary>The first 16 lowercase hex digits of the data's MD5.</summary>
    public static string Tag(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data))[..16];

    /// <summary>
    /// Bytes in front of the bundle in a downloaded bundle file: as many as its catalogue path (under the
    /// hot-update directory, with "/" separators) has characters.
    /// </summary>
    public static int FillerLength(string catalogPath) => catalogPath.Length;

    /// <summary>The catalogue path of a bundle: its logical path with the tag before the extension.</summary>
    public static string TaggedPath(string logicalPath, string tag)
    {
        var slash = logicalPath.LastIndexOf('/');
        var directory = slash < 0 ? "" : logicalPath[..(slash + 1)];
        return directory + Loader.GetUpdateAssetsVersion(logicalPath[(slash + 1)..], tag);
    }

    /// <summary>The logical path a catalogue path maps to: the path with the tag before the extension removed; null when the name is too short for a tag.</summary>
    public static string? LogicalPathOf(string catalogPath)
    {
        var path = FileHelper.FormatPath(catalogPath);
        var slash = path.LastIndexOf('/');
        var fileName = path[(slash + 1)..];
        var stem = Path.GetFileNameWithoutExtension(fileName);
        if (stem.Length < TagLength)
        {
            return null;
        }

        return path[..(slash + 1)] + stem[..^TagLength] + Path.GetExtension(fileName);
    }

    /// <summary>Whether a name ends in "-" and 16 lowercase hex digits before its extension.</summary>
    public static bool HasTag(string catalogPath, out string tag)
    {
        var stem = ShortName(catalogPath);
        tag = stem.Length >= TagLength ? stem[^16..] : "";
        return stem.Length >= TagLength && stem[^TagLength] == '-' && tag.All(c => c is (>= '0' and <= '9') or (>= 'a' and <= 'f'));
    }

    /// <summary>
    /// Why <paramref name="path"/> cannot name a file below the folder it is relative to (it is empty, absolute or
    /// climbs out), or null when it can. Either separator counts, as the shell reads both.
    /// </summary>
    public static string? PathProblem(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return "is empty";
        }

        var formatted = FileHelper.FormatPath(path);
        if (formatted[0] == '/' || Path.IsPathRooted(formatted) || (formatted.Length > 1 && formatted[1] == ':'))
        {
            return "is absolute";
        }

        return formatted.Split('/').Contains("..") ? "climbs out of the hot-update directory" : null;
    }
}
