namespace Lantern.Pack;

/// <summary>One file of a resource folder: where it is, its path inside the folder and its lowercase logical path.</summary>
internal sealed record ResourceFile(string FullPath, string RelativePath, string LogicalPath)
{
    private const string LogicalRoot = "assets/resources/";

    /// <summary>
    /// Every file of the folder that an update may replace, in ordinal order of logical path: not the asset
    /// list (always the shipped one) and not the asset version text (it names the update the shell asks for).
    /// </summary>
    /// <exception cref="PackException">Two files differ only in case.</exception>
    public static List<ResourceFile> List(string folder)
    {
        var platform = FileHelper.GetPlatformFolder();
        var versionFile = (Loader.AssetsVersionsFileName + "/" + platform + "/" + Loader.AssetsVersionFileName).ToLowerInvariant();
        var seen = new Dictionary<string, ResourceFile>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(folder, file).Replace('\\', '/');
            var lower = relative.ToLowerInvariant();
            if (lower == ResourcesCommand.AssetListFile || lower == versionFile || lower.Split('/').Any(s => s.StartsWith('.')))
            {
                continue;
            }

            var resource = new ResourceFile(file, relative, LogicalRoot + lower);
            if (!seen.TryAdd(resource.LogicalPath, resource))
            {
                throw new PackException("Two resources differ only in case: " + seen[resource.LogicalPath].RelativePath + " and " + relative + ". Lowercase logical paths must be unique.");
            }
        }

        return [.. seen.Values.OrderBy(r => r.LogicalPath, StringComparer.Ordinal)];
    }
}
