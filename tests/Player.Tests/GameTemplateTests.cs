/*
 * Both tests begin with CreateGame, which installs the template and creates a project from it, and
 * then build that project through Dotnet with different values of LanternRoot. One build must
 * succeed, and its packed output is checked and then booted by _player; the other must fail with a
 * helpful message. The hive and the game both lie in _folder, so the user's own template store is
 * left alone.
 */
using Lantern.Testing.Files;
using Lantern.Testing.Processes;

namespace Lantern.Player.Tests;

/// <summary>
/// The game template as a newcomer uses it: installed from the repository into a template hive of the
/// test's own, a game created from it, built against this repository's shell (which packs it), and the
/// packed folder booted by the Player.
/// </summary>
public sealed class GameTemplateTests : IDisposable
{
    private const string GameName = "TemplateProbe";

    private readonly TempFolder _folder = new("template");
    private readonly PlayerProcess _player = new();

    /// <summary>
    /// The test binaries lie in a framework folder below the configuration's: from
    /// bin/Debug/net10.0 the parent's name gives Debug. The game is thus built in the configuration
    /// the tests run in.
    /// </summary>
    private static string Configuration => new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;

    private string GameDirectory => _folder["game"];

    public void Dispose()
    {
        // The Player goes first, because it runs on the packed resources inside the folder.
        _player.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void NewGame_BuildsPacksAndBoots()
    {
        CreateGame();
        var (buildCode, buildOutput) = Dotnet("build", GameDirectory, "-c", Configuration, "-p:LanternRoot=" + RepositoryRoot());
        Assert.True(buildCode == 0, buildOutput);

        var packed = Path.Combine(GameDirectory, "bin", Configuration, "net10.0", "packed");
        foreach (var file in new[] { "app.bytes", "appsignature.txt", "assetsconfig.json", "appsettings.json", "title.txt", "AssetsVersions/Android/AssetsVersion.txt" })
        {
            Assert.True(File.Exists(Path.Combine(packed, file)), "The packed game has no " + file + ":\n" + buildOutput);
        }

        // Packing is part of the build, so the packed folder is ready here without another
        // command.
        _player.RunUntilLogged("Launch: AppHotfix.Main returned.", "--headless", "--resources", packed);
        var log = _player.LogText;
        Assert.Contains(GameName + " started (version 1.0.0, channel TapTap).", log, StringComparison.Ordinal);
        Assert.Contains("Title screen: " + GameName + ".", log, StringComparison.Ordinal);
        // The game can reach its title with errors logged on the way, so their absence is checked
        // separately.
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void NewGame_WithoutLanternRoot_FailsNamingTheProperty()
    {
        CreateGame();
        // The property is given, but names an existing folder that is no repository, so the build
        // has to examine the value itself.
        var (code, output) = Dotnet("build", GameDirectory, "-c", Configuration, "-p:LanternRoot=" + _folder.Path);
        Assert.NotEqual(0, code);
        Assert.Contains("which is not a Lantern repository", output, StringComparison.Ordinal);
        Assert.Contains("-p:LanternRoot=", output, StringComparison.Ordinal);
    }

    private void CreateGame()
    {
        var hive = _folder["hive"];
        var template = Path.Combine(RepositoryRoot(), "templates", "lantern-game");
        var (installCode, installOutput) = Dotnet("new", "install", template, "--debug:custom-hive", hive);
        Assert.True(installCode == 0, installOutput);
        var (newCode, newOutput) = Dotnet("new", "lantern-game", "-n", GameName, "-o", GameDirectory, "--debug:custom-hive", hive);
        Assert.True(newCode == 0, newOutput);
        // Shows that the -n name was carried into the project's file name.
        Assert.True(File.Exists(Path.Combine(GameDirectory, GameName + ".csproj")), newOutput);
    }

    private static (int ExitCode, string Output) Dotnet(params string[] args)
    {
        // These are MSBuild switches, so they are added for build and kept away from the "new"
        // commands.
        string[] build = args[0] == "build" ? ["-nologo", "-nodeReuse:false"] : [];

        // The repository is named on the command line only, so that the test shows the property works.
        var environment = new Dictionary<string, string?>
        {
            ["LANTERN_ROOT"] = null,
            ["DOTNET_NOLOGO"] = "1",
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
        };
        // Runs from the system's temporary folder, since dotnet looks for global.json from the
        // working directory upwards.
        return ChildProcess.Run(ChildProcess.DotnetHost, [.. args, .. build], TimeSpan.FromMinutes(5), environment, Path.GetTempPath());
    }

    private static string RepositoryRoot()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Lantern.sln")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Lantern.sln) was not found above " + AppContext.BaseDirectory + ".");
    }
}
