namespace Lantern.Pack;

/// <summary>Groups bundle files into packages of about a given size.</summary>
internal static class PackageGrouper
{
    /// <summary>
    /// Packages in path order, each closed once it reaches <paramref name="zipSize"/> bytes; a file that
    /// is that large on its own stays loose (a package would only add to it), and a package of a single
    /// file is left loose too. A size of 0 makes no packages.
    /// </summary>
    public static List<List<BundleFile>> Group(IReadOnlyList<BundleFile> files, long zipSize)
    {
        var groups = new List<List<BundleFile>>();
        if (zipSize == 0)
        {
            return groups;
        }

        var current = new List<BundleFile>();
        long bytes = 0;
        foreach (var file in files.Where(f => f.Size < zipSize))
        {
            current.Add(file);
            bytes += file.Size;
            if (bytes >= zipSize)
            {
                groups.Add(current);
                current = [];
                bytes = 0;
            }
        }

        groups.Add(current);
        return [.. groups.Where(g => g.Count > 1)];
    }
}
