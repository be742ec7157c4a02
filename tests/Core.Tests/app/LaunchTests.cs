/*
 * Starts the game from a package built into the app and checks what a good, a refused and a
 * missing package lead to. The constructor registers a start scene whose App is configured before
 * it becomes active; each test writes a package, loads that scene and steps the host until a line
 * or an error is logged. Results are read from the host's information lines, its errors and the
 * state of ScriptRuntimeManager. The script domain outlives a scene load and is given up by
 * ScriptRuntimeManager.Dispose, which two of the tests compare.
 */
using Core.Tests.assets;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.app;

public sealed class LaunchTests : IDisposable
{
    private const string StartScene = "Start";
    private readonly EngineTestHost _host = new();
    private readonly GamePackage _package;

    public LaunchTests()
    {
        _host.Adopt();
        _package = new GamePackage(_host);
        SceneManager.Register(StartScene, _ =>
        {
            var obj = new SceneObject("App");
            // App is added while its object is inactive, so that channelID and envType are set by
            // the time activation starts it; with an active object it could start with the default
            // values.
            obj.SetActive(false);
            var app = obj.AddComponent<App>();
            app.channelID = ChannelType.Google;
            app.envType = EnvType.Development;
            obj.SetActive(true);
        });
    }

    public void Dispose()
    {
        // The package was built on the host, so it is disposed first, while the host still exists.
        _package.Dispose();
        _host.Dispose();
    }

    private IEnumerable<string> Infos => _host.Logs.Where(l => l.Level == LogLevel.Information).Select(l => l.Text);

    [Fact]
    public void StartScene_LoadsDecryptsAndStartsGame_AgainOnSecondLoad()
    {
        _package.Write();
        SceneManager.LoadScene(StartScene);
        // Checked before a single frame is stepped: the settings are taken over during the scene
        // load itself.
        Assert.Equal(ChannelType.Google, AppSettings.channelID);
        Assert.Equal(EnvType.Development, AppSettings.envType);
        RunUntilLogged("game main ran 1");
        Assert.True(ScriptRuntimeManager.loaded);
        Assert.False(ScriptRuntimeManager.development);

        // Without Dispose the new package goes into the same domain, as fresh code with fresh statics.
        var domain = ScriptRuntimeManager.appdomain;
        SceneManager.LoadSceneAsync(StartScene);
        RunUntilLogged("game main ran 1", occurrences: 2);
        // The wait above ends at two or more lines, or at an error, so the exact number is checked
        // separately.
        Assert.Equal(2, Infos.Count(l => l.StartsWith("game main ran 1", StringComparison.Ordinal)));
        Assert.Same(domain, ScriptRuntimeManager.appdomain);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Dispose_ThenStartScene_BuildsNewDomain()
    {
        _package.Write();
        SceneManager.LoadScene(StartScene);
        RunUntilLogged("game main ran 1");
        var first = ScriptRuntimeManager.appdomain;

        ScriptRuntimeManager.Dispose();
        // Dispose leaves no domain behind, so the next launch has to build one; the first is kept
        // in a local for the comparison at the end.
        Assert.Null(ScriptRuntimeManager.appdomain);
        SceneManager.LoadSceneAsync(StartScene);
        RunUntilLogged("game main ran 1", occurrences: 2);

        Assert.NotNull(ScriptRuntimeManager.appdomain);
        Assert.NotSame(first, ScriptRuntimeManager.appdomain);
    }

    /// <summary>
    /// The second value is the part of the logged error that tells this refusal from the others.
    /// </summary>
    public static TheoryData<string, string> RefusedPackages => new()
    {
        { "changed byte", "does not match its contents" },
        { "other pass phrase", "packed with another one" },
        { "no signature", "has no signature \"AppSignature\"" },
    };

    [Theory]
    [MemberData(nameof(RefusedPackages))]
    public void RefusedPackage_LogsClearError_GameDoesNotStart_FramesGoOn(string fault, string message)
    {
        switch (fault)
        {
            case "changed byte":
                _package.Write(tamper: bytes => bytes[bytes.Length / 2] ^= 0x40);
                break;
            case "other pass phrase":
                _package.Write(passPhrase: "6f9619ff-8b86-d011-b42d-00c04fc964ff");
                break;
            default:
                _package.Write(sign: false);
                break;
        }

        SceneManager.LoadScene(StartScene);
        _host.StepUntilReal(() => _host.Errors.Any(), what: "no error was logged");
        // The frame number is taken after the refusal; five more steps have to raise it by five,
        // which shows that the refusal did not stop the frame loop.
        var frame = _host.Frame;
        _host.Step(5);

        Assert.Contains(_host.Errors, e => e.Contains(message, StringComparison.Ordinal));
        Assert.DoesNotContain(Infos, l => l.StartsWith("game main ran", StringComparison.Ordinal));
        Assert.Equal(frame + 5, _host.Frame);
    }

    [Fact]
    public void MissingPackage_LogsNotFound()
    {
        // The asset list names just an unrelated resource, so the lookup of the App file finds
        // nothing.
        ResourceFolder.WriteAssetList(_host, "assets/resources/other.txt");
        SceneManager.LoadScene(StartScene);
        _host.StepUntilReal(() => _host.Errors.Any(), what: "no error was logged");
        // Compares the whole list, so a second error after the first would fail the test as well.
        Assert.Equal(["找不到App文件"], _host.Errors);
    }

    [Fact]
    public void GameReferencingMissingShellMember_IsRefusedNamingIt()
    {
        // The game is built against a shell that has a member this one lacks.
        var newerShell = ScriptCompiler.Compile("Core", "public static class Achievements { public static void Unlock(string id) { } }");
        // Achievements exists in the assembly passed as otherShell, so the game compiles, but the
        // running shell has no such type.
        _package.Write("public static class AppHotfix { public static void Main() { Achievements.Unlock(\"first\"); } }", otherShell: newerShell);

        SceneManager.LoadScene(StartScene);
        _host.StepUntilReal(() => _host.Errors.Any(), what: "no error was logged");

        var error = Assert.Single(_host.Errors);
        Assert.Contains("Achievements", error, StringComparison.Ordinal);
        // The refusal has to come before the entry point is called, not out of a failure inside
        // the running game.
        Assert.DoesNotContain(Infos, l => l.Contains("calling AppHotfix.Main", StringComparison.Ordinal));
    }

    /// <summary>
    /// Also stops at any error, so a failed launch ends the wait early; a return therefore does not
    /// prove that the text was logged, and callers check the result themselves.
    /// </summary>
    private void RunUntilLogged(string text, int occurrences = 1) =>
        _host.StepUntilReal(
            () => Infos.Count(l => l.StartsWith(text, StringComparison.Ordinal)) >= occurrences || _host.Errors.Any(),
            what: "\"" + text + "\" was not logged " + occurrences + " time(s)");
}
