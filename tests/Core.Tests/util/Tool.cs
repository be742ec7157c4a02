using System.Diagnostics;

namespace Core.Tests.Util;

/// <summary>Runs a standard command-line tool with an argument list (no shell) and captures its output.</summary>
internal static class Tool
{
    public static (int ExitCode, string Output, byte[] Stdout) Run(string fileName, IEnumerable<string> arguments, string? workingDirectory = null, byte[]? stdin = null)
    {
        var start = new ProcessStartInfo(fileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = stdin is not null,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + fileName + ".");
        var stderr = process.StandardError.ReadToEndAsync();
        if (stdin is not null)
        {
            var writer = process.StandardInput.BaseStream;
            writer.Write(stdin);
            writer.Close();
        }

        using var stdout = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(stdout);
        process.WaitForExit();
        var bytes = stdout.ToArray();
        return (process.ExitCode, System.Text.Encoding.UTF8.GetString(bytes) + stderr.GetAwaiter().GetResult(), bytes);
    }

    /// <summary>Runs the tool and fails the test with its output unless it exits with 0.</summary>
    public static string Check(string fileName, IEnumerable<string> arguments, string? workingDirectory = null)
    {
        var (code, output, _) = Run(fileName, arguments, workingDirectory);
        Assert.True(code == 0, fileName + " " + string.Join(' ', arguments) + " exited with " + code + ":\n" + output);
        return output;
    }
}
