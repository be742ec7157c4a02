using Lantern.Engine;

/// <summary>
/// Files of the hot update that cannot be trusted: a code package that fails its check, a catalogue or bundle
/// that cannot be read, a file whose size is not the catalogue's. Each is moved out of the hot-update directory
/// into "HotfixSetAside/" at the same relative path, so that it is no longer served, is kept for diagnosis, and
/// is fetched again by the next update.
/// <para>
/// Files that failed as published (not damaged here) are also refused, as a group: the code package with its
/// signature, or one bundle. While the catalogue lists the whole group again unchanged, a copy fetched or unpacked
/// again with the set-aside bytes is not taken, since it would only fail again and the game would loop through
/// download, restart and refusal. A group that comes back with any member changed (a new signature for the same
/// code, new code for the same signature) is taken.
/// </para>
/// </summary>
internal static class SetAside
{
    public const string FolderName = "HotfixSetAside";

    /// <summary>Stands for a file of the group that the catalogue did not have, followed by its short name.</summary>
    private const char Absent = '!';
    private const string RefusalsFileName = "refused.txt";

    public static string Root => FileHelper.DataPath(FolderName);

    private static string RefusalsFile => Path.Combine(Root, RefusalsFileName);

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
    /// Sets aside downloaded files that could not be used together. Those whose bytes differ from the catalogue's hash
    /// are damaged here: only they are set aside, and the next download fetches the server's copies. Otherwise the
    /// files are as published, and all of them are set aside and refused as a group. <paramref name="members"/> are
    /// full names of downloaded files, or for a part that came from the built-in resources, its short name after "!".
    /// </summary>
    public static void Unusable(IReadOnlyList<string> members, string reason)
    {
        var records = CatalogueRecords();
        var files = members.Where(m => m[0] != Absent).ToList();
        var damaged = files.Where(fullName => records.TryGetValue(RelativePath(fullName), out var record)
            && !string.IsNullOrEmpty(record.sha256) && !ContentHash.Matches(record.sha256, ContentHash.OfFile(fullName) ?? "")).ToList();
        if (damaged.Count > 0)
        {
            damaged.ForEach(fullName => Move(fullName, reason));
            return;
        }

        var group = string.Join('\t', members.Select(m => m[0] == Absent ? m : RelativePath(m)));
        files.ForEach(fullName => Move(fullName, reason));
        try
        {
            Directory.CreateDirectory(Root);
            File.AppendAllLines(RefusalsFile, [group]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[Loader.SetAside]: the refusal of '" + group + "' could not be recorded (" + e.Message + ").");
        }
    }

    /// <summary>Whether freshly written bytes for <paramref name="relativePath"/> belong to a refused group that the catalogue lists again unchanged.</summary>
    public static bool IsRefusedCopy(string relativePath, string writtenPath, long length, string? sha256)
    {
        var copy = Path.Combine(Root, relativePath);
        if (!File.Exists(copy) || new FileInfo(copy).Length != length)
        {
            return false;
        }

        var groups = Refusals().Where(g => g.Contains(relativePath)).ToList();
        if (groups.Count == 0 || (sha256 ?? ContentHash.OfFile(writtenPath)) != ContentHash.OfFile(copy))
        {
            return false;
        }

        var records = CatalogueRecords();
        return groups.Any(group => group.All(member => member == relativePath || ComesBack(member, records)));
    }

    /// <summary>The refusal text for a copy that <see cref="IsRefusedCopy"/> recognised.</summary>
    public static string Refused(string relativePath) =>
        "The server serves '" + relativePath + "' with the same bytes as the copy that was set aside in '" + Root
        + "' because it failed its check; it was not taken again. Publish a new update.";

    /// <summary>A member of a refused group is back when the catalogue lists it as set aside (or, for a missing part, still lacks it).</summary>
    private static bool ComesBack(string member, Dictionary<string, DownAssetsInfo> records)
    {
        if (member[0] == Absent)
        {
            var name = member[1..];
            return !records.Keys.Any(path => UpdateLayout.LogicalPathOf(path) is { } logical && Path.GetFileNameWithoutExtension(logical) == name);
        }

        var copy = new FileInfo(Path.Combine(Root, member));
        return records.TryGetValue(member, out var record) && copy.Exists && copy.Length == record.size
            && (string.IsNullOrEmpty(record.sha256) || ContentHash.Matches(record.sha256, ContentHash.OfFile(copy.FullName)!));
    }

    private static List<string[]> Refusals()
    {
        try
        {
            return File.Exists(RefusalsFile) ? [.. File.ReadAllLines(RefusalsFile).Where(l => l.Length > 0).Select(l => l.Split('\t'))] : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return [];
        }
    }

    private static Dictionary<string, DownAssetsInfo> CatalogueRecords()
    {
        var records = new Dictionary<string, DownAssetsInfo>(StringComparer.Ordinal);
        foreach (var file in Downloader.GetUpdateConfig()?.files ?? [])
        {
            records.TryAdd(FileHelper.FormatPath(file.path!), file);
        }

        return records;
    }

    private static string RelativePath(string fullName) =>
        FileHelper.FormatPath(Path.GetRelativePath(Path.GetFullPath(Loader.rootPath), Path.GetFullPath(fullName)));
}
