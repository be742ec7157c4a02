using Lantern.Testing.Processes;

namespace Lantern.Player.Tests.Updates;

/// <summary>The built pack tool, run as its own process the way a publisher runs it.</summary>
internal static class PackTool
{
    private static string ToolPath => File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "pack-tool.txt")).Trim();

    /// <summary>Builds an update folder for installed games of asset version 1, with the tool's package size unless one is given.</summary>
    public static void Update(string resourceFolder, string outputFolder, long? zipSize)
    {
        string[] args = ["update", "--folder", resourceFolder, "--version", "1", "--out", outputFolder];
        Run(zipSize is { } size ? [.. args, "--zip-size", size.ToString(System.Globalization.CultureInfo.InvariantCulture)] : args);
    }

    private static void Run(params string[] args)
    {
        using var process = ChildProcess.StartDotnet(ToolPath, args, null);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "lantern-pack " + string.Join(' ', args) + " failed:\n" + process.Output);
    }
}
