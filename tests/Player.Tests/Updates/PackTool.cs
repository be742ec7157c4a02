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
        Run(null, zipSize is { } size ? [.. args, "--zip-size", size.ToString(System.Globalization.CultureInfo.InvariantCulture)] : args);
    }

    /// <summary>
    /// Packs and signs a game assembly into <paramref name="outputFolder"/>; with <paramref name="keyHome"/> the tool
    /// uses (and makes) the development key pair there instead of the one the shell was built to trust.
    /// </summary>
    public static void Code(string assembly, string outputFolder, string? keyHome = null) =>
        Run(keyHome, "code", "--assembly", assembly, "--out", outputFolder);

    private static void Run(string? keyHome, params string[] args)
    {
        var environment = keyHome is null ? null : new Dictionary<string, string?> { ["LANTERN_HOME"] = keyHome };
        using var process = ChildProcess.StartDotnet(ToolPath, args, environment);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "lantern-pack " + string.Join(' ', args) + " failed:\n" + process.Output);
    }
}
