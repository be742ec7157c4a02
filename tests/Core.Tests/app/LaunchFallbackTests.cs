/*
 * Launches the app with a downloaded code package that is altered, wrongly signed or unreadable,
 * and checks that the built-in game runs in its place. The constructor writes the built-in game
 * and registers the start scene; a test then publishes an update, installs it, calls Launch and
 * reads the outcome from the host's log. Each compiled game logs its own name followed by " ran",
 * which is how the tests tell whose code was started. The log keeps growing over the launches of
 * one test, so Launch waits for a count to rise and not for a text to appear.
 */
using System.Security.Cryptography;
using Core.Tests.assets;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.app;

/// <summary>A downloaded code package that cannot be trusted never runs: it is set aside and the built-in game starts in the same launch.</summary>
public sealed class LaunchFallbackTests : UpdateFixture
{
    private const string StartScene = "Start";
    private const string CodePath = "assets/resources/app.bytes";
    private const string SignaturePath = "assets/resources/appsignature.txt";
    private readonly GamePackage _builtIn;

    public LaunchFallbackTests()
    {
        Host.Adopt();
        _builtIn = new GamePackage(Host);
        _builtIn.Write(Game("built-in"));
        SceneManager.Register(StartScene, _ => new SceneObject("App").AddComponent<App>());
    }

    /// <summary>
    /// Evaluated again at each use, so a condition polled between frames sees the lines logged
    /// since the last poll.
    /// </summary>
    private IEnumerable<string> Infos => Host.Logs.Where(l => l.Level == LogLevel.Information).Select(l => l.Text);

    public static TheoryData<string> Tampered => ["changed byte", "no signature", "other key", "other pass phrase", "not an assembly"];

    /// <summary>
    /// Each tampered update is refused, and then the fix a publisher would ship installs: the genuine code under the
    /// signature that was published with it, the same code signed again, or new code.
    /// </summary>
    [Theory]
    [MemberData(nameof(Tampered))]
    public void DownloadedCodeRefused_BuiltInGameStartsInTheSameLaunch_PublishersFixInstalls(string fault)
    {
        using var otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The random bytes are still encrypted with the right pass phrase and signed with the
        // right key, so this case has to be refused for its content alone.
        var assembly = fault == "not an assembly" ? RandomNumberGenerator.GetBytes(4000) : Compile("downloaded");
        var package = CodePackage.Encrypt(assembly, fault == "other pass phrase" ? "6f9619ff-8b86-d011-b42d-00c04fc964ff" : GamePackage.PassPhrase);
        // Copied before the bit is flipped, because the flip changes the array in place and the
        // fix has to ship the undamaged bytes.
        var genuine = (byte[])package.Clone();
        // Signed before the flip too, so for "changed byte" the signature belongs to the genuine
        // package and can be published again with it.
        var signature = CodePackage.Sign(package, fault == "other key" ? otherKey : _builtIn.Key);
        if (fault == "changed byte")
        {
            package[package.Length / 2] ^= 0x40;
        }

        var code = Publisher.AddBundle(CodePath, package);
        if (fault != "no signature")
        {
            Publisher.AddBundle(SignaturePath, signature);
        }

        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>>());
        InstallUpdate();

        Launch();

        Assert.Contains("built-in ran", Infos);
        Assert.DoesNotContain("downloaded ran", Infos);
        Assert.Contains("Launch: the downloaded code package was refused; starting the built-in game.", Host.Logs.Select(l => l.Text));
        Assert.False(File.Exists(Root + code));
        // The refused file keeps its relative path under the set-aside directory.
        Assert.True(File.Exists(Path.Combine(SetAside.Root, code)));

        // The same update served again is refused, so the game never loops through download and restart.
        Assert.True(Download()!.IsNetworkError);

        // The first three faults leave the compiled code itself good, so its genuine bytes go out
        // again; the other two need a newly compiled game.
        var (fixedPackage, expected) = fault switch
        {
            "changed byte" or "no signature" or "other key" => (genuine, "downloaded ran"),
            _ => (CodePackage.Encrypt(Compile("good update"), GamePackage.PassPhrase), "good update ran"),
        };
        var fix = new UpdatePublisher(Server, Version);
        fix.AddBundle(CodePath, fixedPackage);
        fix.AddBundle(SignaturePath, fault == "changed byte" ? signature : CodePackage.Sign(fixedPackage, _builtIn.Key));
        fix.AddManifest(new Dictionary<string, IReadOnlyList<string>>());
        fix.Publish();
        // The new catalogue has to be on disk before Download, which would otherwise still work
        // from the refused update's list.
        Assert.True(Host.Run(Downloader.UpdateCatalogs()).IsOk());
        var status = Download()!;
        Assert.False(status.IsNetworkError, status.Error);
        Launch();
        Assert.Contains(expected, Infos);
    }

    [Fact]
    public void DownloadedCodeDamagedHere_OnlyTheDamagedFileSetAside_NextDownloadRepairsIt()
    {
        var package = CodePackage.Encrypt(Compile("downloaded"), GamePackage.PassPhrase);
        var code = Publisher.AddBundle(CodePath, package);
        var signature = Publisher.AddBundle(SignaturePath, CodePackage.Sign(package, _builtIn.Key));
        Publisher.AddManifest(new Dictionary<string, IReadOnlyList<string>>());
        InstallUpdate();
        var local = File.ReadAllBytes(Root + code);
        // Flips one bit in the installed copy; the published copy stays intact, so a new download
        // can repair it.
        local[^7] ^= 1;
        File.WriteAllBytes(Root + code, local);

        Launch();

        Assert.Contains("built-in ran", Infos);
        // The signature file stays where it is, which is why the next download below fetches one
        // file and not two.
        Assert.Equal((false, true), (File.Exists(Root + code), File.Exists(Root + signature)));
        var status = Download()!;
        Assert.Equal((false, 1), (status.IsNetworkError, status.DownloadedFiles));
        Launch();
        Assert.Contains("downloaded ran", Infos);
    }

    private static string Game(string name) =>
        "public static class AppHotfix { public static void Main() { Lantern.Engine.Log.Info(\"" + name + " ran\"); } }";

    private static byte[] Compile(string name) =>
        ScriptCompiler.Compile("Hotfix", Game(name), typeof(Log).Assembly, typeof(App).Assembly);

    /// <summary>Loads the start scene and runs frames until the launch has started a game or given up.</summary>
    private void Launch()
    {
        // Counted before the scene loads: on a second launch one " ran" line is already there, so
        // the wait has to go on until there are two.
        var started = Infos.Count(l => l.EndsWith(" ran", StringComparison.Ordinal));
        SceneManager.LoadScene(StartScene);
        Host.StepUntilReal(
            () => Infos.Count(l => l.EndsWith(" ran", StringComparison.Ordinal)) > started || Host.Errors.Contains("找不到App文件"),
            what: "the launch neither started a game nor gave up");
    }
}
