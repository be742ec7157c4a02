namespace Lantern.Player;

/// <summary>Checks, before the engine starts, that the resource folder holds a packed game to run.</summary>
internal static class ResourceFolder
{
    // Resources are found by name without extension, whatever the case, as the engine loads them.
    private const string CodePackage = "App";
    private const string AssetList = "AssetsConfig";

    /// <summary>Why <paramref name="directory"/> cannot be run, or null when it holds a packed game.</summary>
    /// <param name="development">Development mode runs the game assembly unpacked and needs no code package.</param>
    public static string? Problem(string directory, bool development)
    {
        if (File.Exists(directory))
        {
            return "the resource folder " + directory + " is a file, not a folder of packed resources.";
        }

        if (!Directory.Exists(directory))
        {
            return "the resource folder " + directory + " does not exist. Name the output folder of a packed game with --resources.";
        }

        var missing = new List<string>();
        if (!development && !HasResource(directory, CodePackage))
        {
            missing.Add("the code package \"" + CodePackage + "\"");
        }

        if (!HasResource(directory, AssetList))
        {
            missing.Add("the asset list \"" + AssetList + "\"");
        }

        return missing.Count == 0
            ? null
            : "the resource folder " + directory + " holds no packed game: " + string.Join(" and ", missing) + (missing.Count == 1 ? " is" : " are")
              + " missing. Name the output folder of a packed game with --resources.";
    }

    private static bool HasResource(string directory, string name)
    {
        try
        {
            return Directory.EnumerateFiles(directory)
                .Any(file => string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
