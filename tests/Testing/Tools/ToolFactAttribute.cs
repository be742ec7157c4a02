using Xunit;

namespace Lantern.Testing.Tools;

/// <summary>A test that runs standard command-line tools; skipped, naming them, when any is not on the PATH.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToolFactAttribute : FactAttribute
{
    public ToolFactAttribute(params string[] tools) => Skip = ToolPath.SkipReason(tools);
}

/// <summary>A theory that runs standard command-line tools; skipped, naming them, when any is not on the PATH.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools) => Skip = ToolPath.SkipReason(tools);
}

/// <summary>Finds command-line tools on the PATH.</summary>
public static class ToolPath
{
    /// <summary>Why a test that needs <paramref name="tools"/> cannot run here, or null when all are present.</summary>
    public static string? SkipReason(params string[] tools)
    {
        var missing = tools.Where(t => !IsPresent(t)).ToList();
        return missing.Count == 0
            ? null
            : "Needs " + string.Join(", ", missing) + " on the PATH (scripts/install-deps installs zip and unzip).";
    }

    public static bool IsPresent(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty)
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(directory => File.Exists(Path.Combine(directory, tool)));
}
