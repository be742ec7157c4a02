using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// The engine's log: information, warning and error lines to the console and to a log file in the
/// persistent data directory. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static StreamWriter? _file;
    private static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>The file lines are appended to, or null before the engine starts.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>The sink for errors nobody handled: a component callback, a routine or a task.</summary>
    public static void Exception(Exception exception, string? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var text = context is null ? exception.ToString() : context + ": " + exception;
        Write(LogLevel.Error, text);
    }

    public static void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var tag = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        lock (Gate)
        {
            if (_console)
            {
                var writer = level == LogLevel.Information ? Console.Out : Console.Error;
                writer.WriteLine("[" + tag + "] " + message);
            }

            _file?.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + tag + "] " + message);
        }

        MessageLogged?.Invoke(level, message);
    }

    internal static void Open(string? filePath, bool console)
    {
        lock (Gate)
        {
            CloseFile();
            _console = console;
            if (filePath is null)
            {
                return;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            var stream = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = filePath;
        }
    }

    internal static void Close()
    {
        lock (Gate)
        {
            CloseFile();
            _console = true;
        }
    }

    internal static void ClearSubscribers() => MessageLogged = null;

    private static void CloseFile()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }
}
