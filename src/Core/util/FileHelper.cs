using Lantern.Engine;

/// <summary>
/// File and directory helpers over the platform's file system, and the path conventions the loader and
/// the update pipeline share. Most operations come synchronously and as awaitable tasks.
/// </summary>
public static partial class FileHelper
{
    public const string Android = "Android";
    public const string IOS = "IOS";

    // Desktop builds serve the Android asset layout, so the Windows folder is the Android one.
    public const string Windows = "Android";

    /// <summary>The persistent root: the engine's writable data directory for this installation.</summary>
    public static string ROOT_PATH => Platform.PersistentDataPath;

    /// <summary>Every "\" becomes "/"; null or empty text comes back as it is.</summary>
    public static string FormatPath(string path) =>
        string.IsNullOrEmpty(path) ? path : path.Replace('\\', '/');

    /// <summary>Removes one trailing "/"; null or empty text comes back as it is.</summary>
    public static string FormatDir(string path) =>
        string.IsNullOrEmpty(path) || path[^1] != '/' ? path : path[..^1];

    /// <summary>A folder under the persistent root, always ending with "/".</summary>
    public static string DataPath(string sub) => FormatPath(ROOT_PATH + "/" + sub + "/");

    public static string GetPlatformFolder() => Android;
}
