using System.Globalization;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Pack;

/// <summary>
/// Writes the asset list "AssetsConfig" (the lowercase logical path of every file of a resource folder)
/// and the asset version and date texts into that folder.
/// </summary>
internal static class ResourcesCommand
{
    public const string AssetListFile = "assetsconfig.json";
    private const string LogicalRoot = "assets/resources/";

    /// <summary>
    /// The build's date: the day of SOURCE_DATE_EPOCH (seconds since 1970, the reproducible-builds
    /// convention) when it is set, so a release rebuilt later packs the same bytes; otherwise today (UTC).
    /// </summary>
    public static string DefaultDate()
    {
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        DateTime day;
        if (string.IsNullOrEmpty(epoch))
        {
            day = DateTime.UtcNow;
        }
        else if (long.TryParse(epoch, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds <= 253402300799)
        {
            day = DateTimeOffset.FromUnixTimeSeconds(seconds).UtcDateTime;
        }
        else
        {
            throw new PackException("SOURCE_DATE_EPOCH must be a count of seconds since 1970-01-01, not \"" + epoch + "\".");
        }

        return day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
    }

    public static void Run(string resourceDirectory, string version, string? date, TextWriter output)
    {
        if (!Directory.Exists(resourceDirectory))
        {
            throw new PackException("The resource folder " + resourceDirectory + " does not exist.");
        }

        if (string.IsNullOrWhiteSpace(version))
        {
            throw new PackException("The asset version must not be empty.");
        }

        var platform = FileHelper.GetPlatformFolder();
        WriteText(resourceDirectory, Loader.AssetsVersionsFileName + "/" + platform + "/" + Loader.AssetsVersionFileName, version);
        WriteText(resourceDirectory, Loader.AssetsDatesFileName + "/" + platform + "/" + Loader.AssetsDateFileName,
            date ?? DefaultDate());

        var paths = new List<string>();
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(resourceDirectory, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(resourceDirectory, file).Replace('\\', '/');
            if (relative.Equals(AssetListFile, StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var logical = LogicalRoot + relative.ToLowerInvariant();
            if (seen.TryGetValue(logical, out var other))
            {
                throw new PackException("Two resources differ only in case: " + other + " and " + relative + ". Lowercase logical paths must be unique.");
            }

            seen[logical] = relative;
            paths.Add(logical);
            WarnOfManifestName(relative, logical, output);
        }

        WholeFile.Write(Path.Combine(resourceDirectory, AssetListFile), JsonSerializer.Serialize(paths));
        output.WriteLine("Listed " + paths.Count + " assets in " + Path.Combine(resourceDirectory, AssetListFile) + " (version " + version + ").");
    }

    /// <summary>The update refuses such a file, since it would take the manifest bundle's place; saying so now spares a failed update later.</summary>
    private static void WarnOfManifestName(string relative, string logical, TextWriter output)
    {
        var manifestName = UpdateLayout.ManifestShortName;
        if (UpdateLayout.ShortName(logical) == manifestName)
        {
            output.WriteLine("warning: " + relative + " has the short name '" + manifestName + "' of the update's manifest bundle; `update` refuses it. Rename the file.");
        }
    }

    private static void WriteText(string root, string relativePath, string text)
    {
        var path = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        WholeFile.Write(path, text);
    }
}
