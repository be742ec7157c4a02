using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Lantern.Testing.Processes;

/// <summary>
/// A program run by a test as its own process, with an argument list (no shell). Both output pipes are read from
/// the start, whether the test looks at them or not: a child that fills a pipe nobody reads blocks for ever.
/// Standard output arrives line by line for <see cref="ReadLine"/>, or as raw bytes for a tool run with
/// <see cref="RunBinary"/>; everything printed is kept for failure messages. Disposing kills a child that is still
/// running with all its descendants, so a failed test leaves nothing behind; children still alive when the test
/// process itself ends are killed then, and a watcher kills a child within a second or so of the test process
/// being killed (a run cut off by a time limit), so no orphan is left running.
/// </summary>
public sealed class ChildProcess : IDisposable
{
    /// <summary>How long a test waits for a child to print or end unless it says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromMinutes(2);

    private static readonly ConcurrentDictionary<ChildProcess, byte> Live = new();

    private readonly Process _process;
    private readonly Channel<string> _lines = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();
    private readonly StringBuilder _both = new();
    private readonly MemoryStream? _bytes;
    private readonly Process? _watcher;
    private readonly Lock _gate = new();
    private readonly Task _drained;
    private readonly string _name;
    private int _disposed;

    static ChildProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        foreach (var child in Live.Keys)
        {
            child.KillTree();
        }
    };

    private ChildProcess(ProcessStartInfo info, bool binary, byte[]? input)
    {
        _name = Path.GetFileName(info.FileName) + " " + string.Join(' ', info.ArgumentList);
        _process = Process.Start(info) ?? throw new InvalidOperationException(info.FileName + " did not start.");
        Live[this] = 0;
        _watcher = Watch(_process.Id);
        _bytes = binary ? new MemoryStream() : null;
        var stdout = binary
            ? Task.Run(() => Copy(_process.StandardOutput.BaseStream, _bytes!))
            : Task.Run(() => Pump(_process.StandardOutput, _stdout, toLines: true));
        var feed = input is null ? Task.CompletedTask : Task.Run(() => Feed(_process.StandardInput.BaseStream, input));
        _drained = Task.WhenAll(stdout, Task.Run(() => Pump(_process.StandardError, _stderr, toLines: false)), feed);
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The exit code; 128 + the signal's number when a signal ended it.</summary>
    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output so far.</summary>
    public string StandardOutput => Snapshot(_stdout);

    public string StandardError => Snapshot(_stderr);

    /// <summary>Standard output as bytes, for a child run with <see cref="RunBinary"/>, once it has ended.</summary>
    public byte[] StandardOutputBytes
    {
        get
        {
            if (_bytes is null)
            {
                throw new InvalidOperationException(_name + " was not started for binary output.");
            }

            lock (_gate)
            {
                return _bytes.ToArray();
            }
        }
    }

    /// <summary>Both outputs so far, line by line in the order they were read.</summary>
    public string Output => Snapshot(_both);

    /// <summary>
    /// Starts <paramref name="fileName"/>; <paramref name="environment"/> adds to or replaces the test's variables,
    /// and a variable given as null is removed.
    /// </summary>
    public static ChildProcess Start(
        string fileName,
        IEnumerable<string> arguments,
        IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null) =>
        new(Info(fileName, arguments, environment, workingDirectory, input: false), binary: false, input: null);

    /// <summary>
    /// Runs a tool whose standard output is data rather than text, with <paramref name="input"/> (when given) as its
    /// standard input, to its end. Output holds what it printed on standard error.
    /// </summary>
    public static (int ExitCode, string Output, byte[] Stdout) RunBinary(
        string fileName,
        IEnumerable<string> arguments,
        byte[]? input = null,
        string? workingDirectory = null,
        TimeSpan? timeout = null)
    {
        using var child = new ChildProcess(Info(fileName, arguments, null, workingDirectory, input is not null), binary: true, input);
        child.WaitForExit(timeout);
        return (child.ExitCode, child.StandardError, child.StandardOutputBytes);
    }

    private static ProcessStartInfo Info(string fileName, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment, string? workingDirectory, bool input)
    {
        ArgumentNullException.ThrowIfNull(arguments);
        var info = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = input,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        return info;
    }

    /// <summary>Runs a managed program (a .dll) under the dotnet host the tests themselves run under.</summary>
    public static ChildProcess StartDotnet(string assembly, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null) =>
        Start(DotnetHost, [assembly, .. arguments], environment);

    /// <summary>Runs a program to its end and returns its exit code and everything it printed.</summary>
    public static (int ExitCode, string Output) Run(string fileName, IEnumerable<string> arguments, TimeSpan? timeout = null, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        using var child = Start(fileName, arguments, environment, workingDirectory);
        child.WaitForExit(timeout);
        return (child.ExitCode, child.Output);
    }

    /// <summary>
    /// The host the SDK runs the tests under; a plain "dotnet" from PATH may be another one.
    /// </summary>
    public static string DotnetHost => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";

    /// <summary>
    /// The next line of standard output, or null once the child closed it; throws when nothing comes in time.
    /// </summary>
    public string? ReadLine(TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        using var cancel = new CancellationTokenSource(limit);
        try
        {
            // Off the caller's context: a test thread may be an engine's main thread.
            return Task.Run(async () => await _lines.Reader.WaitToReadAsync(cancel.Token).ConfigureAwait(false)
                    ? await _lines.Reader.ReadAsync(cancel.Token).ConfigureAwait(false)
                    : null).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException(_name + " printed no line within " + Seconds(limit) + ":\n" + Output);
        }
    }

    /// <summary>Reads lines until one matches and returns it; fails when the output ends first or nothing comes in time.</summary>
    public string ReadLineUntil(Func<string, bool> match, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        var deadline = Deadline.After(timeout ?? DefaultTimeout);
        while (true)
        {
            var line = ReadLine(deadline.Remaining) ?? throw new InvalidOperationException(_name + " ended its output without the line awaited:\n" + Output);
            if (match(line))
            {
                return line;
            }
        }
    }

    /// <summary>Waits for the child to end and for all its output; kills it and throws when it takes too long.</summary>
    public void WaitForExit(TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        if (!_process.WaitForExit(limit))
        {
            Kill();
            throw new TimeoutException(_name + " did not end within " + Seconds(limit) + ":\n" + Output);
        }

        // The pipes close when the child ends, unless a grandchild holds them: then its output is not awaited.
        _drained.Wait(TimeSpan.FromSeconds(10));
    }

    /// <summary>Ends the child and all its descendants at once (SIGKILL), waits until it is gone and its output is read.</summary>
    public void Kill()
    {
        KillTree();
        _process.WaitForExit();
        _drained.Wait(TimeSpan.FromSeconds(10));
        Live.TryRemove(this, out _);
    }

    /// <summary>Sends SIGINT, as Ctrl+C in a terminal does.</summary>
    public void Interrupt()
    {
        var (code, output) = Run("kill", ["-INT", Id.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromSeconds(30));
        if (code != 0 && !HasExited)
        {
            throw new InvalidOperationException("kill -INT " + Id + " failed: " + output);
        }
    }

    public void Dispose()
    {
        // The test's using and the owner's clean-up may both dispose it.
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        if (!_process.HasExited)
        {
            Kill();
        }

        _drained.Wait(TimeSpan.FromSeconds(10));
        Live.TryRemove(this, out _);
        _process.Dispose();
        EndWatcher();
    }

    /// <summary>
    /// A shell that kills the child once the test process is gone, and ends by itself once the child is. It holds
    /// none of the test process's pipes, so a run waiting for them is not kept open.
    /// </summary>
    private static Process? Watch(int child)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        const string Script = "exec </dev/null >/dev/null 2>&1; while kill -0 \"$1\" && kill -0 \"$2\"; do sleep 1; done; kill -0 \"$1\" || kill -KILL \"$2\"";
        var info = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var argument in new[] { "-c", Script, "watch", Environment.ProcessId.ToString(CultureInfo.InvariantCulture), child.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            return Process.Start(info);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Without a shell the child is still killed on dispose and when the test process exits.
            return null;
        }
    }

    private void EndWatcher()
    {
        if (_watcher is null)
        {
            return;
        }

        try
        {
            _watcher.Kill();
            _watcher.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // It had seen the child end.
        }

        _watcher.Dispose();
    }

    private static async Task Feed(Stream input, byte[] bytes)
    {
        try
        {
            await input.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (IOException)
        {
            // The child ended without reading all of it; its exit code and output tell the test why.
        }
        finally
        {
            try
            {
                input.Close();
            }
            catch (IOException)
            {
            }
        }
    }

    private void KillTree()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // It had ended already.
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // A descendant ended while the tree was walked.
        }
    }

    private async Task Copy(Stream output, MemoryStream into)
    {
        var buffer = new byte[81920];
        int read;
        while ((read = await output.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            lock (_gate)
            {
                into.Write(buffer, 0, read);
            }
        }

        _lines.Writer.TryComplete();
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s";

    private string Snapshot(StringBuilder text)
    {
        lock (_gate)
        {
            return text.ToString();
        }
    }

    private async Task Pump(StreamReader reader, StringBuilder own, bool toLines)
    {
        try
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                lock (_gate)
                {
                    own.Append(line).Append('\n');
                    _both.Append(line).Append('\n');
                }

                if (toLines)
                {
                    _lines.Writer.TryWrite(line);
                }
            }
        }
        finally
        {
            if (toLines)
            {
                _lines.Writer.TryComplete();
            }
        }
    }
}
