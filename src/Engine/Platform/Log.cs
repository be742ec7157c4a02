using System.Globalization;

namespace Lantern.Engine;

/// <summary>
/// The engine's log: information, warning and error lines to the console and to a log file in the
/// persistent data directory. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly Lock Gate = new();
    private static FileStream? _file;
    private static bool _fileWriteFailed;
    private static bool _console = true;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogLevel, string>? MessageLogged;

    /// <summary>The file lines are appended to, or null before the engine starts or when it could not be opened.</summary>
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

    /// <summary>
    /// Writes one line. A line the console or the file cannot take is left out there and still reaches
    /// the other outputs and <see cref="MessageLogged"/>: a full disk or a closed console never stops the game.
    /// </summary>
    public static void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var tag = level switch
        {
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => "info",
        };
        string? notice = null;
        lock (Gate)
        {
            if (_console)
            {
                WriteConsole(level, "[" + tag + "] " + message);
            }

            if (_file is not null)
            {
                notice = WriteFile(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + tag + "] " + message + "\n");
            }
        }

        if (notice is not null)
        {
            Write(LogLevel.Warning, notice);
        }

        MessageLogged?.Invoke(level, message);
    }

    internal static void Open(string? filePath, bool console)
    {
        string? notice = null;
        lock (Gate)
        {
            CloseFile();
            _console = console;
            if (filePath is null)
            {
                return;
            }

            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);

                // Unbuffered: each line is one write, so a failed write drops that line and nothing
                // of it is left behind in a buffer to be written in front of a later one.
                _file = new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
                FilePath = filePath;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                notice = "The log file " + filePath + " cannot be opened (" + e.Message + "): the engine runs without a log file.";
            }
        }

        if (notice is not null)
        {
            Warning(notice);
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

    static Log() => ProcessState.RegisterReset(typeof(Log), ClearSubscribers);

    internal static void ClearSubscribers() => MessageLogged = null;

    private static void WriteConsole(LogLevel level, string line)
    {
        try
        {
            var writer = level == LogLevel.Information ? Console.Out : Console.Error;
            writer.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // Nowhere left to say it; the file and the subscribers still get the line.
        }
    }

    /// <summary>Appends a line; returns the warning to log when this is the file's first failed write.</summary>
    private static string? WriteFile(string line)
    {
        try
        {
            _file!.Write(System.Text.Encoding.UTF8.GetBytes(line));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Each later line tries again, so the file picks up once space comes back; only the
            // first failure is reported, or a full disk would double every line with a warning.
            if (_fileWriteFailed)
            {
                return null;
            }

            _fileWriteFailed = true;
            return "The log file " + FilePath + " cannot be written (" + e.Message + "): lines that do not fit are left out of it.";
        }
    }

    private static void CloseFile()
    {
        try
        {
            _file?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so a failing close loses nothing.
        }

        _file = null;
        _fileWriteFailed = false;
        FilePath = null;
    }
}
