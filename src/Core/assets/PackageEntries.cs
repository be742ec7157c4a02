using ICSharpCode.SharpZipLib.Zip;

/// <summary>
/// Checks the entries of an update package before it is unpacked. A package may only bring files into the
/// hot-update directory, even though it unpacks into the persistent root, and may bring no symbolic link.
/// </summary>
internal static class PackageEntries
{
    private const int UnixHost = 3;
    private const int FileTypeMask = 0xF000;
    private const int SymbolicLink = 0xA000;

    /// <summary>Why the package must not be unpacked, or null when every entry is a plain file or directory under the hot-update directory.</summary>
    public static string? Refusal(byte[] bytes, string packagePath)
    {
        ZipUtility.EnsureCodePage();
        try
        {
            using var archive = new ZipFile(new MemoryStream(bytes, writable: false));
            foreach (ZipEntry entry in archive)
            {
                if (Problem(entry) is { } problem)
                {
                    return "The package '" + packagePath + "' holds the entry '" + entry.Name + "', " + problem
                        + "; the package was refused and nothing of it was unpacked. Publish the update again with every entry a plain file under \"" + Loader.HotfixResources + "/\".";
                }
            }
        }
        catch (ZipException e)
        {
            return "The package '" + packagePath + "' is not a readable zip archive (" + e.Message + "); nothing of it was unpacked.";
        }

        return null;
    }

    private static string? Problem(ZipEntry entry)
    {
        var name = FileHelper.FormatPath(entry.Name);
        var prefix = UpdateLayout.EntryPrefix;
        var inside = name.StartsWith(prefix, StringComparison.Ordinal)
            && (name.Length == prefix.Length || CataloguePaths.Problem(name[prefix.Length..]) is null);
        if (!inside)
        {
            return "which lies outside \"" + prefix + "\"";
        }

        return entry.HostSystem == UnixHost && ((entry.ExternalFileAttributes >> 16) & FileTypeMask) == SymbolicLink
            ? "which is a symbolic link"
            : null;
    }
}
