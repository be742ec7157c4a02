using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Lantern.Bench;

/// <summary>What a result file says about where its numbers come from: the commit and the machine.</summary>
internal static class RunInfo
{
    /// <summary>
    /// The short commit of the working tree around <paramref name="directory"/>, with "dirty" when it has
    /// changes that are not committed.
    /// </summary>
    public static string Commit(string directory)
    {
        var head = Git(directory, "rev-parse", "--short", "HEAD");
        if (head is null)
        {
            return "unknown (not run inside a git checkout)";
        }

        var changes = Git(directory, "status", "--porcelain");
        return changes is { Length: > 0 } ? head + " dirty" : head;
    }

    /// <summary>CPU model, logical cores, operating system and .NET runtime.</summary>
    public static string Machine() =>
        CpuModel() + ", " + Environment.ProcessorCount + " cores, " + RuntimeInformation.OSDescription + ", " +
        RuntimeInformation.FrameworkDescription + " " + RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();

    private static string CpuModel()
    {
        const string cpuInfo = "/proc/cpuinfo";
        if (File.Exists(cpuInfo))
        {
            foreach (var line in File.ReadLines(cpuInfo))
            {
                if (line.StartsWith("model name", StringComparison.Ordinal) && line.IndexOf(':', StringComparison.Ordinal) is var colon and > 0)
                {
                    return line[(colon + 1)..].Trim();
                }
            }
        }

        return "unknown CPU";
    }

    private static string? Git(string directory, params string[] arguments)
    {
        var start = new ProcessStartInfo("git")
        {
            WorkingDirectory = directory, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var git = Process.Start(start);
            if (git is null)
            {
                return null;
            }

            _ = git.StandardError.ReadToEndAsync();
            var output = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit();
            return git.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
