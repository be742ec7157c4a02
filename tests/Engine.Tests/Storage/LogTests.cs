/*
 * Checks that one failing log output stops neither the engine nor the other outputs. Each test
 * puts a fault in the log file or the console, starts the engine through Start, logs some lines
 * and compares what reached subscribers, console and file. The constructor shuts the engine down
 * so that Start can apply the test's own options, and Dispose puts back the console writers, which
 * belong to the whole process.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Storage;

public sealed class LogTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<(LogLevel Level, string Text)> _lines = [];
    /// <summary>
    /// Field initializers run before the test body, so these hold the real writers before a test
    /// replaces them.
    /// </summary>
    private readonly TextWriter _stdout = Console.Out;
    private readonly TextWriter _stderr = Console.Error;

    public LogTests() => GameEngine.Shutdown();

    public void Dispose()
    {
        _host.Dispose();
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
    }

    /// <summary>
    /// Evaluated anew on each use, so it includes lines that arrived since the last look.
    /// </summary>
    private IEnumerable<string> Warnings => _lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    [Fact]
    public void LogFileWritesFail_LinesAreDropped_AndStillReachConsoleAndSubscribers_WithOneWarning()
    {
        // /dev/full opens like a file and refuses every write with "no space left on device".
        var directory = Path.Combine(_host.DataDirectory, "full");
        Directory.CreateDirectory(directory);
        var logFile = Path.Combine(directory, "lantern.log");
        File.CreateSymbolicLink(logFile, "/dev/full");
        var console = new StringWriter();
        Console.SetOut(console);
        Console.SetError(console);

        Start(directory, console: true);
        for (var i = 0; i < 3; i++)
        {
            Log.Info("line " + i);
        }

        Log.Error("an error");

        Assert.Equal(logFile, Log.FilePath);
        // The filter drops the engine's own messages, such as the warning, which would upset the
        // exact comparison.
        Assert.Equal(["line 0", "line 1", "line 2", "an error"], _lines.Select(l => l.Text).Where(t => t.StartsWith("line ", StringComparison.Ordinal) || t == "an error"));
        // Four lines are logged against the failing file, yet the warning may appear only once.
        var warning = Assert.Single(Warnings);
        Assert.Contains(logFile, warning, StringComparison.Ordinal);
        Assert.Contains("cannot be written", warning, StringComparison.Ordinal);
        Assert.Contains("[info] line 2", console.ToString(), StringComparison.Ordinal);
        Assert.Contains("[error] an error", console.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void ConsoleWritesFail_LinesStillReachFileAndSubscribers()
    {
        // AutoFlush pushes each write to the device at once, so the failure happens inside the log
        // call and not at some later flush.
        var full = new StreamWriter(new FileStream("/dev/full", FileMode.Open, FileAccess.Write)) { AutoFlush = true };
        Console.SetOut(full);
        Console.SetError(full);

        Start(_host.DataDirectory, console: true);
        Log.Info("to the file");
        Log.Warning("a warning");

        Assert.Contains((LogLevel.Information, "to the file"), _lines);
        Assert.Contains((LogLevel.Warning, "a warning"), _lines);
        // The engine is stopped before its log file is read back.
        GameEngine.Shutdown();
        Assert.Contains("[info] to the file", File.ReadAllText(Path.Combine(_host.DataDirectory, "lantern.log")), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> UnopenableLogFiles => new()
    {
        { "a directory in its place", "lantern.log" },
        { "a file in place of its folder", "blocker/lantern.log" },
    };

    [Theory]
    [MemberData(nameof(UnopenableLogFiles))]
    public void LogFileCannotBeOpened_EngineStartsWithoutOne_AndSaysWhyOnce(string fault, string logFileName)
    {
        var directory = Path.Combine(_host.DataDirectory, "data");
        Directory.CreateDirectory(directory);
        // The slash tells the two faults apart: "blocker/lantern.log" gets a plain file where its
        // folder should be, and "lantern.log" gets a directory under its own name. Neither path
        // can be opened as a file.
        if (logFileName.Contains('/', StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(directory, "blocker"), "not a folder");
        }
        else
        {
            Directory.CreateDirectory(Path.Combine(directory, logFileName));
        }

        Start(directory, console: false, logFileName);
        Log.Info("still logged");
        _host.Step();

        // The fault text serves only as the failure message, to tell which row broke.
        Assert.True(GameEngine.IsStarted, fault);
        // A null path is how the log shows that it has no file, unlike the case where the file
        // opens but refuses writes.
        Assert.Null(Log.FilePath);
        var warning = Assert.Single(Warnings);
        Assert.Contains(Path.Combine(directory, logFileName), warning, StringComparison.Ordinal);
        Assert.Contains("without a log file", warning, StringComparison.Ordinal);
        Assert.Contains((LogLevel.Information, "still logged"), _lines);
    }

    private void Start(string dataDirectory, bool console, string logFileName = "lantern.log")
    {
        // Subscribing comes first because the warning about an unusable log file can be raised
        // while the engine starts.
        Log.MessageLogged += (level, text) => _lines.Add((level, text));
        GameEngine.Start(new EngineOptions
        {
            DataDirectory = dataDirectory,
            ResourceDirectory = Path.Combine(dataDirectory, "Resources"),
            Headless = true,
            Clock = _host.Clock,
            LogToConsole = console,
            LogFileName = logFileName,
        });
    }
}
