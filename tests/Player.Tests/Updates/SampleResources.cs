namespace Lantern.Player.Tests.Updates;

/// <summary>Copies of the sample's resource folders that a test may change: the shipped version 1 and the version 2 update.</summary>
internal static class SampleResources
{
    public const string ServerFile = "updateserver.txt";
    public const string CodeFile = "app.bytes";
    public const string SignatureFile = "appsignature.txt";

    public static string Shipped => Path.Combine(AppContext.BaseDirectory, "Resources");

    public static string VersionTwo => Path.Combine(AppContext.BaseDirectory, "resources-v2");

    /// <summary>The version 2 game assembly, for packing its code again.</summary>
    public static string VersionTwoAssembly => Path.Combine(AppContext.BaseDirectory, "hotfix-v2", "Hotfix.dll");

    /// <summary>Copies <paramref name="source"/> to <paramref name="target"/> with the update server named <paramref name="server"/>.</summary>
    public static string CopyPointingAt(string source, string target, string server)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy, overwrite: true);
        }

        File.WriteAllText(Path.Combine(target, ServerFile), server.TrimEnd('/'));
        return target;
    }

    /// <summary>
    /// Adds large files in a few folders: incompressible bytes from <paramref name="seed"/>, so that packages are
    /// about as large as what they hold and take a while to fetch and unpack.
    /// </summary>
    public static void AddLargeFiles(string folder, int seed, IReadOnlyList<(string Path, int Length)> files)
    {
        var random = new Random(seed);
        foreach (var (path, length) in files)
        {
            var bytes = new byte[length];
            random.NextBytes(bytes);
            var target = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }
}
