using Lantern.Engine;

/// <summary>
/// Files of the hot update that cannot be trusted: a code package that fails its check, a catalogue or bundle
/// that cannot be read, a file whose size is not the catalogue's. Each is moved out of the hot-update directory
/// into "HotfixSetAside/" at the same relative path, so that it is no longer served, is kept for diagnosis, and
/// is fetched again by the next update. A copy fetched again with exactly the set-aside bytes is refused: the
/// server still serves what failed, and taking it again would only fail again.
/// </summary>
internal static class SetAside
{
    public const string FolderName = "HotfixSetAside";

    public static string Root => FileHelper.DataPath(FolderName);

    /// <summary>Moves a file of the hot-update directory aside and logs why; nothing when it is missing.</summary>
    public static void Move(string fullName, string reason)
    {
        if (!File.Exists(fullName))
        {
            return;
        }

        var target = Path.Combine(Root, RelativePath(fullName));
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(fullName, target, overwrite: true);
            Log.Error("[Loader.SetAside]: " + reason + " '" + fullName + "' was set aside as '" + target + "'; the next update fetches it again.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that cannot be moved must still not be served again.
            File.Delete(fullName);
            Log.Error("[Loader.SetAside]: " + reason + " '" + fullName + "' could not be set aside (" + e.Message + ") and was deleted.");
        }
    }

    /// <summary>
    /// Sets aside the files behind a failure that cannot tell which of them is at fault: those whose bytes differ
    /// from the catalogue's hash when any does (damaged here: the next update fetches the server's copy), else all
    /// of them (the server's own files are at fault, and fetching them again must not bring them back).
    /// </summary>
    public static void MoveCulprits(IReadOnlyList<string> fullNames, string reason)
    {
        var records = new Dictionary<string, DownAssetsInfo>(StringComparer.Ordinal);
        foreach (var file in Downloader.GetUpdateConfig()?.files ?? [])
        {
            records.TryAdd(FileHelper.FormatPath(file.path!), file);
        }

        var damaged = fullNames.Where(fullName => records.TryGetValue(RelativePath(fullName), out var record)
            && !string.IsNullOrEmpty(record.sha256) && !ContentHash.Matches(record.sha256, ContentHash.OfFile(fullName) ?? "")).ToList();
        foreach (var fullName in damaged.Count > 0 ? damaged : fullNames)
        {
            Move(fullName, reason);
        }
    }

    /// <summary>Whether freshly written bytes for <paramref name="relativePath"/> are exactly those of the copy set aside for it.</summary>
    public static bool IsRefusedCopy(string relativePath, string writtenPath, long length, string? sha256)
    {
        var copy = Path.Combine(Root, relativePath);
        if (!File.Exists(copy) || new FileInfo(copy).Length != length)
        {
            return false;
        }

        return (sha256 ?? ContentHash.OfFile(writtenPath)) == ContentHash.OfFile(copy);
    }

    /// <summary>The refusal text for a copy that <see cref="IsRefusedCopy"/> recognised.</summary>
    public static string Refused(string relativePath) =>
        "The server serves '" + relativePath + "' with the same bytes as the copy that was set aside in '" + Root
        + "' because it failed its check; it was not taken again. Publish a new update.";

    private static string RelativePath(string fullName) =>
        FileHelper.FormatPath(Path.GetRelativePath(Path.GetFullPath(Loader.rootPath), Path.GetFullPath(fullName)));
}
