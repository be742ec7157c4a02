using System.Globalization;

namespace Lantern.Engine;

/// <summary>Where the application keeps its files, and the device's culture and clipboard.</summary>
public static class Platform
{
    private static string? _persistentDataPath;
    private static string? _resourcePath;
    private static CultureInfo? _culture;
    private static string _fallbackClipboard = string.Empty;

    /// <summary>The application's writable data directory; it exists once the engine has started.</summary>
    public static string PersistentDataPath =>
        _persistentDataPath ?? throw new InvalidOperationException("The engine has not started: the persistent data directory is not set.");

    /// <summary>The read-only folder of the application's built-in resources.</summary>
    public static string ResourcePath =>
        _resourcePath ?? throw new InvalidOperationException("The engine has not started: the resource folder is not set.");

    /// <summary>The device's culture for dates and numbers; the process culture unless overridden.</summary>
    public static CultureInfo Culture
    {
        get => _culture ?? CultureInfo.CurrentCulture;
        set => _culture = value;
    }

    /// <summary>Clipboard text: the desktop clipboard when a window is open, a process-local one otherwise.</summary>
    public static string ClipboardText
    {
        get => ClipboardBackend?.Get() ?? _fallbackClipboard;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ClipboardBackend is { } backend)
            {
                backend.Set(value);
            }
            else
            {
                _fallbackClipboard = value;
            }
        }
    }

    internal static IClipboard? ClipboardBackend { get; set; }

    internal static void Configure(string persistentDataPath, string resourcePath)
    {
        _persistentDataPath = Path.GetFullPath(persistentDataPath);
        _resourcePath = Path.GetFullPath(resourcePath);
        Directory.CreateDirectory(_persistentDataPath);
    }

    static Platform() => ProcessState.RegisterReset(typeof(Platform), Reset);

    internal static void Reset()
    {
        _persistentDataPath = null;
        _resourcePath = null;
        _culture = null;
        _fallbackClipboard = string.Empty;
        ClipboardBackend = null;
    }
}

/// <summary>A system clipboard.</summary>
internal interface IClipboard
{
    string Get();

    void Set(string text);
}
