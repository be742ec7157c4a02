using System.Buffers;

namespace Lantern.Engine;

/// <summary>
/// Resource paths: relative to the resource folder, "/"-separated, without the file extension. Paths that
/// would leave the folder are refused.
/// </summary>
internal static class ResourcePath
{
    private static readonly SearchValues<char> InvalidSegmentChars = SearchValues.Create("\0:*?\"<>|");

    /// <summary>The path with "\" as "/", or null when it is empty, absolute or leaves the folder.</summary>
    public static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        var normalized = path.Replace('\\', '/');
        if (normalized.StartsWith('/') || Path.IsPathRooted(path))
        {
            return null;
        }

        foreach (var segment in normalized.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == ".." || segment.IndexOfAny(InvalidSegmentChars) >= 0)
            {
                return null;
            }
        }

        return normalized;
    }

    private static readonly EnumerationOptions AnyCase = new() { MatchCasing = MatchCasing.CaseInsensitive, IgnoreInaccessible = true };

    /// <summary>
    /// The first file that is named by the resource path and holds one of the kinds; null when there is
    /// none. Names match regardless of case, as asset paths are lowercase while files keep their own
    /// spelling; an exact spelling wins, then ordinal name order. Runs file-system queries, so any thread.
    /// </summary>
    public static (string File, ResourceKind Kind)? Find(string root, string normalizedPath, IReadOnlyList<ResourceKind> kinds)
    {
        var fullRoot = Path.GetFullPath(root);
        if (!Directory.Exists(fullRoot))
        {
            return null;
        }

        var slash = normalizedPath.LastIndexOf('/');
        var directory = slash < 0 ? fullRoot : ResolveDirectory(fullRoot, normalizedPath[..slash]);
        var name = normalizedPath[(slash + 1)..];
        if (directory is null || !IsInside(fullRoot, directory))
        {
            return null;
        }

        var candidates = Directory.GetFiles(directory, name + "*", AnyCase);
        Array.Sort(candidates, (a, b) =>
        {
            var exact = ExactName(b, name).CompareTo(ExactName(a, name));
            return exact != 0 ? exact : string.CompareOrdinal(a, b);
        });
        foreach (var kind in kinds)
        {
            foreach (var file in candidates)
            {
                if (NamesResource(Path.GetFileName(file), name) && kind.Handles(file))
                {
                    return (file, kind);
                }
            }
        }

        return null;
    }

    private static bool NamesResource(string fileName, string name) =>
        fileName.Equals(name, StringComparison.OrdinalIgnoreCase)
        || Path.GetFileNameWithoutExtension(fileName).Equals(name, StringComparison.OrdinalIgnoreCase);

    private static bool ExactName(string file, string name)
    {
        var fileName = Path.GetFileName(file);
        return fileName == name || Path.GetFileNameWithoutExtension(fileName) == name;
    }

    /// <summary>The directory named by a relative path, each segment matched regardless of case; null when absent.</summary>
    private static string? ResolveDirectory(string root, string relative)
    {
        var current = root;
        foreach (var segment in relative.Split('/'))
        {
            var exact = Path.Combine(current, segment);
            if (Directory.Exists(exact))
            {
                current = exact;
                continue;
            }

            var matches = Directory.GetDirectories(current, segment, AnyCase);
            if (matches.Length == 0)
            {
                return null;
            }

            Array.Sort(matches, StringComparer.Ordinal);
            current = matches[0];
        }

        return Path.GetFullPath(current);
    }

    private static bool IsInside(string root, string directory)
    {
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return directory.Equals(root, comparison)
            || directory.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, comparison);
    }
}
