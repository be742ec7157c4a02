using Lantern.Testing;

namespace Core.Tests.assets;

/// <summary>Writes built-in resources for a test into the host's resource folder.</summary>
internal static class ResourceFolder
{
    public static string Root(EngineTestHost host) => Path.Combine(host.DataDirectory, "Resources");

    public static void Write(EngineTestHost host, string relativePath, string text) =>
        Write(host, relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Write(EngineTestHost host, string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root(host), relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Writes the asset list naming the given logical paths.</summary>
    public static void WriteAssetList(EngineTestHost host, params string[] logicalPaths) =>
        Write(host, "assetsconfig.json", System.Text.Json.JsonSerializer.Serialize(logicalPaths));
}
