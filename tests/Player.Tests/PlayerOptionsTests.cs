using Lantern.Devices;

namespace Lantern.Player.Tests;

public sealed class PlayerOptionsTests : IDisposable
{
    private readonly string _directory = Path.Combine(Path.GetTempPath(), "lantern-options-" + Guid.NewGuid().ToString("N"));

    public PlayerOptionsTests() => Directory.CreateDirectory(_directory);

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Parse_NoTapTapOptions_PromptOrDesktopUserAndCheckPasses()
    {
        var options = PlayerOptions.Parse([]);
        Assert.Null(options.TapTap.Login);
        Assert.Equal(500, options.TapTap.AntiAddictionCode);
    }

    [Fact]
    public void Parse_TapTapOptions_ScriptTheAnswers()
    {
        var options = PlayerOptions.Parse(["--taptap-login", "error:70001:封号", "--taptap-anti-addiction", "9002"]);
        Assert.Equal(LoginAnswer.Error(70001, "封号"), options.TapTap.Login);
        Assert.Equal(9002, options.TapTap.AntiAddictionCode);
    }

    [Fact]
    public void Parse_SettingsFile_ReadAndCommandLineWins()
    {
        var file = Write("""{ "channel": "Google", "env": "Development", "taptapLogin": "cancel", "taptapAntiAddiction": 1000 }""");

        var fromFile = PlayerOptions.Parse(["--settings", file]);
        Assert.Equal((ChannelType.Google, EnvType.Development, LoginAnswerKind.Cancel, 1000), (fromFile.Channel, fromFile.Environment, fromFile.TapTap.Login!.Kind, fromFile.TapTap.AntiAddictionCode));

        var overridden = PlayerOptions.Parse(["--taptap-anti-addiction", "500", "--settings", file, "--channel", "iOS"]);
        Assert.Equal((ChannelType.iOS, 500, LoginAnswerKind.Cancel), (overridden.Channel, overridden.TapTap.AntiAddictionCode, overridden.TapTap.Login!.Kind));
    }

    [Theory]
    [InlineData("--taptap-login", "maybe", "--taptap-login takes success:OPENID:UNIONID:TOKEN")]
    [InlineData("--taptap-anti-addiction", "ok", "--taptap-anti-addiction takes a whole number")]
    [InlineData("--settings", "missing.json", "cannot be read")]
    public void Parse_BadTapTapOption_NamesIt(string option, string value, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse([option, value]));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("[1]", "must hold one JSON object")]
    [InlineData("{ \"taptapLogin\": 5 }", "must be a text")]
    [InlineData("{ \"taptapAntiAddiction\": \"500\" }", "must be a whole number")]
    [InlineData("{ \"taptap-login\": \"cancel\" }", "unknown setting \"taptap-login\"")]
    [InlineData("{ \"taptapLogin\": \"later\" }", "taptapLogin in ")]
    [InlineData("{ broken", "not valid JSON")]
    public void Parse_BadSettingsFile_NamesTheProblem(string content, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--settings", Write(content)]));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private string Write(string content)
    {
        var path = Path.Combine(_directory, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        return path;
    }
}
