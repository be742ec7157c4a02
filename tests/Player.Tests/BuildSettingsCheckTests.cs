/*
 * Each test hands a settings path to Check, which writes a tiny project into the temporary folder,
 * runs MSBuild on it in a child process and returns the exit code with the output. The tests of
 * bad input assert a non-zero code and also part of the message, so a run that fails for another
 * reason does not pass. WriteSettings makes the files for the table of wrong shapes; the
 * quoted-text case writes its own.
 */
using Lantern.Testing.Files;
using Lantern.Testing.Processes;

namespace Lantern.Player.Tests;

/// <summary>
/// The build's check of the settings file, run through MSBuild on a project that imports only the check,
/// so that each case costs one evaluation and not a build of the shell.
/// </summary>
public sealed class BuildSettingsCheckTests : IDisposable
{
    private readonly TempFolder _folder = new("settings-check");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void DevelopmentSettings_PassTheCheck()
    {
        // Takes the development file kept in the repository, so a change to that file or to the
        // check that makes them disagree fails here.
        var (exitCode, output) = Check(Path.Combine(RepositoryRoot(), "build", "settings.development.json"));
        Assert.True(exitCode == 0, output);
    }

    /// <summary>
    /// The values are raw JSON, quotes included: 123456 without quotes is a number and must be
    /// refused, and null leaves the field out. Each row breaks one field and keeps the other valid,
    /// so only the broken one can be named. The lengths lie just beside the valid ones: 5 and 7
    /// digits around 6, 17 and 19 characters around 18.
    /// </summary>
    [Theory]
    [InlineData("\"12345\"", "\"abcdefghij01234567\"", "tapTapAppId")]
    [InlineData("\"1234567\"", "\"abcdefghij01234567\"", "tapTapAppId")]
    [InlineData("\"lantern-dev-app\"", "\"abcdefghij01234567\"", "tapTapAppId")]
    [InlineData("123456", "\"abcdefghij01234567\"", "tapTapAppId")]
    [InlineData(null, "\"abcdefghij01234567\"", "tapTapAppId")]
    [InlineData("\"123456\"", "\"lantern-dev-client\"", "tapTapClientId")]
    [InlineData("\"123456\"", "\"ABCDEFGHIJ01234567\"", "tapTapClientId")]
    [InlineData("\"123456\"", "\"abcdefghij0123456\"", "tapTapClientId")]
    [InlineData("\"123456\"", "\"abcdefghij012345678\"", "tapTapClientId")]
    [InlineData("\"123456\"", null, "tapTapClientId")]
    public void WrongShape_FailsTheBuild_NamingTheField(string? appId, string? clientId, string field)
    {
        var (exitCode, output) = Check(WriteSettings(appId, clientId));
        Assert.NotEqual(0, exitCode);
        Assert.Contains("build settings: " + field + " must be", output, StringComparison.Ordinal);
    }

    [Fact]
    public void FieldsInsideOtherTexts_AreNotTaken_ForTheirOwn()
    {
        // A comment that quotes a valid field must not hide the bad value beside it.
        var file = Path.Combine(_folder.Path, "quoted.json");
        File.WriteAllText(file, """
            {
              "_comment": "it's \"tapTapClientId\": \"abcdefghij01234567\", as an example",
              "tapTapAppId": "123456",
              "tapTapClientId": "Not-An-Id"
            }
            """);

        var (exitCode, output) = Check(file);
        Assert.NotEqual(0, exitCode);
        Assert.Contains("tapTapClientId must be", output, StringComparison.Ordinal);
        // The bad value in the message proves that the check read the real field and not the text
        // quoted in the comment.
        Assert.Contains("\"Not-An-Id\"", output, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingFile_FailsTheBuild()
    {
        var (exitCode, output) = Check(Path.Combine(_folder.Path, "absent.json"));
        Assert.NotEqual(0, exitCode);
        Assert.Contains("does not exist", output, StringComparison.Ordinal);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries towards the drive root; Parent is null above the root,
        // which ends the loop and leads to the throw.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Lantern.sln")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Lantern.sln) was not found above " + AppContext.BaseDirectory + ".");
    }

    private string WriteSettings(string? appId, string? clientId)
    {
        var fields = new List<string> { "\"packagePassPhrase\": \"9c3baf19-0ccd-4c27-a349-976c957babdc\"" };
        if (appId is not null)
        {
            fields.Add("\"tapTapAppId\": " + appId);
        }

        if (clientId is not null)
        {
            fields.Add("\"tapTapClientId\": " + clientId);
        }

        var file = Path.Combine(_folder.Path, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{\n  " + string.Join(",\n  ", fields) + "\n}\n");
        return file;
    }

    private (int ExitCode, string Output) Check(string settingsFile)
    {
        var project = Path.Combine(_folder.Path, "check.proj");
        var targets = Path.Combine(RepositoryRoot(), "build", "BuildSettings.targets");
        // The project names no SDK, so it declares an empty PrepareForBuild itself; without it the
        // -t switch below could find no such target.
        File.WriteAllText(project, "<Project>\n  <Import Project=\"" + targets + "\" />\n  <Target Name=\"PrepareForBuild\" />\n</Project>\n");

        // A property given with -p is global and wins over a value the imported file assigns. Node
        // reuse is off so that no MSBuild worker process outlives the run.
        return ChildProcess.Run(
            ChildProcess.DotnetHost,
            ["msbuild", project, "-t:PrepareForBuild", "-nologo", "-nodeReuse:false", "-p:LanternBuildSettings=" + settingsFile]);
    }
}
