using Lantern.Testing.Processes;

namespace Core.Tests.Util;

/// <summary>Runs a standard command-line tool with an argument list (no shell) and captures its output.</summary>
internal static class Tool
{
    /// <summary>Runs the tool to its end; Output is its standard output read as UTF-8 followed by its standard error.</summary>
    public static (int ExitCode, string Output, byte[] Stdout) Run(string fileName, IEnumerable<string> arguments, string? workingDirectory = null, byte[]? stdin = null)
    {
        var (code, errors, stdout) = ChildProcess.RunBinary(fileName, arguments, stdin, workingDirectory);
        return (code, System.Text.Encoding.UTF8.GetString(stdout) + errors, stdout);
    }

    /// <summary>Runs the tool and fails the test with its output unless it exits with 0.</summary>
    public static string Check(string fileName, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var (code, output, _) = Run(fileName, arguments, workingDirectory);
        Assert.True(code == 0, fileName + " " + string.Join(' ', arguments) + " exited with " + code + ":\n" + output);
        return output;
    }
}
