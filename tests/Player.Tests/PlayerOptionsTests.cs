/*
 * Checks how command-line arguments and a JSON settings file become PlayerOptions, and how
 * PlayerWindow sizes the window from the screen and those options. Everything runs in the test
 * process; no Player is started. Bad input must raise an ArgumentException whose message points at
 * the problem. Settings tests write their JSON to a temporary file and pass its path with
 * --settings; a value also given on the command line wins over the file's.
 */
using Lantern.Devices;
using Lantern.Testing.Files;

namespace Lantern.Player.Tests;

public sealed class PlayerOptionsTests : IDisposable
{
    private readonly TempFolder _folder = new("options");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Parse_NoTapTapOptions_PromptOrDesktopUserAndCheckPasses()
    {
        // An absent login option leaves null rather than some default answer, while the
        // anti-addiction code does have a default, 500.
        var options = PlayerOptions.Parse([]);
        Assert.Null(options.TapTap.Login);
        Assert.Equal(500, options.TapTap.AntiAddictionCode);
    }

    [Fact]
    public void Parse_TapTapOptions_ScriptTheAnswers()
    {
        // Colons separate the parts of an answer: here the kind, the code 70001 and the message.
        var options = PlayerOptions.Parse(["--taptap-login", "error:70001:封号", "--taptap-anti-addiction", "9002"]);
        Assert.Equal(LoginAnswer.Error(70001, "封号"), options.TapTap.Login);
        Assert.Equal(9002, options.TapTap.AntiAddictionCode);
    }

    [Fact]
    public void Parse_SettingsFile_ReadAndCommandLineWins()
    {
        var file = Write("""{ "channel": "Google", "env": "Development", "taptapLogin": "cancel", "taptapAntiAddiction": 1000, "updateServer": "https://cdn.example.com/game" }""");

        var fromFile = PlayerOptions.Parse(["--settings", file]);
        Assert.Equal((ChannelType.Google, EnvType.Development, LoginAnswerKind.Cancel, 1000), (fromFile.Channel, fromFile.Environment, fromFile.TapTap.Login!.Kind, fromFile.TapTap.AntiAddictionCode));
        Assert.Equal("https://cdn.example.com/game", fromFile.UpdateServer);

        // One option stands before --settings and two after it, so the command line must win in
        // either order: 500 replaces 1000 and iOS replaces Google. The login is given only in the
        // file and stays.
        var overridden = PlayerOptions.Parse(["--taptap-anti-addiction", "500", "--settings", file, "--channel", "iOS", "--update-server", "http://127.0.0.1:8000"]);
        Assert.Equal((ChannelType.iOS, 500, LoginAnswerKind.Cancel), (overridden.Channel, overridden.TapTap.AntiAddictionCode, overridden.TapTap.Login!.Kind));
        Assert.Equal("http://127.0.0.1:8000", overridden.UpdateServer);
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

    [Fact]
    public void Parse_SdkOptions_ScriptTheStandInsAnswersInTurn()
    {
        // With nothing scripted both answer lists are empty, not null.
        Assert.Equal(([], []), (PlayerOptions.Parse([]).Sdk.Login, PlayerOptions.Parse([]).Sdk.Ad));

        // Commas separate the answers and colons the parts of one, so the login text gives two
        // answers in the order written. In the second, o1, 名字 and t1 fill the open id, the name
        // and the token.
        var options = PlayerOptions.Parse(["--sdk-login", "fail:7:封号,success:o1:名字:t1", "--sdk-ad", "no-fill,closed-early,reward"]);

        Assert.Equal([SdkLoginAnswer.Fail(7, "封号"), SdkLoginAnswer.Success("o1", "名字", "t1")], options.Sdk.Login);
        Assert.Equal([SdkAdOutcome.NoFill, SdkAdOutcome.ClosedEarly, SdkAdOutcome.Reward], options.Sdk.Ad.Select(a => a.Outcome));
    }

    [Fact]
    public void Parse_SdkSettings_ReadFromTheFile_CommandLineWins()
    {
        var file = Write("""{ "sdkLogin": "cancel", "sdkAd": "load-fail:-2:超时", "metaData": { "UMENG_CHANNEL": "taptap" } }""");

        var fromFile = PlayerOptions.Parse(["--settings", file]);
        // A single answer in the file still becomes a list, of one entry. The -2 shows that a
        // failure code may be negative.
        Assert.Equal(SdkLoginOutcome.Cancel, Assert.Single(fromFile.Sdk.Login).Outcome);
        Assert.Equal(SdkAdAnswer.LoadFail(-2, "超时"), Assert.Single(fromFile.Sdk.Ad));
        Assert.Equal("taptap", fromFile.Sdk.MetaData["UMENG_CHANNEL"]);

        // The command line replaces the file's ad answers instead of adding to them, or Single
        // would find two. The choice is made for each setting on its own, so the login still comes
        // from the file.
        var overridden = PlayerOptions.Parse(["--settings", file, "--sdk-ad", "reward"]);
        Assert.Equal(SdkAdOutcome.Reward, Assert.Single(overridden.Sdk.Ad).Outcome);
        Assert.Equal(SdkLoginOutcome.Cancel, Assert.Single(overridden.Sdk.Login).Outcome);
    }

    /// <summary>
    /// "cancel," ends in an empty second answer, which is refused rather than dropped.
    /// </summary>
    [Theory]
    [InlineData("--sdk-login", "maybe", "--sdk-login takes success[:OPENID[:NAME[:TOKEN]]]")]
    [InlineData("--sdk-login", "cancel,", "--sdk-login takes")]
    [InlineData("--sdk-ad", "skip", "--sdk-ad takes reward, closed-early, no-fill or load-fail")]
    [InlineData("--sdk-ad", "load-fail:x", "--sdk-ad takes")]
    public void Parse_BadSdkOption_NamesIt(string option, string value, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse([option, value]));
        // The message must begin with the option, so nothing may be put in front of it.
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Errors from the file name the JSON key, such as sdkAd, and not the matching command-line
    /// option. A number is not turned into text, not even inside metaData.
    /// </summary>
    [Theory]
    [InlineData("{ \"sdkAd\": \"win\" }", "sdkAd in ")]
    [InlineData("{ \"sdkLogin\": 1 }", "must be a text")]
    [InlineData("{ \"metaData\": [\"a\"] }", "\"metaData\" in the settings file ")]
    [InlineData("{ \"metaData\": { \"KEY\": 5 } }", "\"KEY\" is not a text")]
    public void Parse_BadSdkSettings_NamesTheProblem(string content, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--settings", Write(content)]));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Unknown keys are refused, so a misspelt setting cannot go unnoticed; "taptap-login", the
    /// option's spelling, is such a key. Types are strict both ways: 5 is no text and "500" in
    /// quotes is no number.
    /// </summary>
    [Theory]
    [InlineData("[1]", "must hold one JSON object")]
    [InlineData("{ \"taptapLogin\": 5 }", "must be a text")]
    [InlineData("{ \"taptapAntiAddiction\": \"500\" }", "must be a whole number")]
    [InlineData("{ \"taptap-login\": \"cancel\" }", "unknown setting \"taptap-login\"")]
    [InlineData("{ \"taptapLogin\": \"later\" }", "taptapLogin in ")]
    [InlineData("{ broken", "not valid JSON")]
    [InlineData("{ \"updateServer\": \"ftp://host/x\" }", "\"updateServer\" in the settings file ")]
    [InlineData("{ \"updateServer\": 8000 }", "must be a text")]
    public void Parse_BadSettingsFile_NamesTheProblem(string content, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--settings", Write(content)]));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without options the rate is 60 and there is no time limit, which is null rather than 0. A
    /// rate of 0 is a valid value and must not fall back to 60, and the seconds may have a
    /// fraction.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 60, null, false)]
    [InlineData(new[] { "--fps", "0", "--seconds", "1.5", "--hide-fps" }, 0, 1.5, true)]
    [InlineData(new[] { "--fps", "144" }, 144, null, false)]
    public void Parse_Pacing_PacedAtSixtyUnlessTold(string[] args, int frameRate, double? seconds, bool hidden)
    {
        var options = PlayerOptions.Parse(args);
        Assert.Equal((frameRate, seconds, hidden), (options.FrameRate, options.Seconds, options.HideFrameRate));
    }

    /// <summary>
    /// The separator may be x or X. 16384 is the largest side accepted; the bad sizes below include
    /// 16385.
    /// </summary>
    [Theory]
    [InlineData("450x800", 450, 800)]
    [InlineData("1280X720", 1280, 720)]
    [InlineData("1x16384", 1, 16384)]
    public void Parse_Window_NamesTheSize(string value, int width, int height)
    {
        Assert.Equal((width, height), PlayerOptions.ParseWindowSize(value));
        // Without --window the size stays null, which leaves the choice to PlayerWindow.Configure.
        Assert.Null(PlayerOptions.Parse([]).WindowSize);
    }

    /// <summary>
    /// Both numbers must be there, from 1 to 16384, with no sign, no spaces around the x and no
    /// third part.
    /// </summary>
    [Theory]
    [InlineData("450")]
    [InlineData("0x800")]
    [InlineData("450x0")]
    [InlineData("-450x800")]
    [InlineData("450x800x2")]
    [InlineData("wide x tall")]
    [InlineData("16385x800")]
    [InlineData("450 x 800")]
    public void Parse_BadWindow_SaysWhatItTakes(string value)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.ParseWindowSize(value));
        Assert.Contains("--window takes WIDTHxHEIGHT", error.Message, StringComparison.Ordinal);
        Assert.Contains("'" + value + "'", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The address is kept as typed, so a trailing slash is neither added nor removed. The port is
    /// 8765 unless given, and 0 is kept as 0 rather than taken as absent.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--update-server", "http://127.0.0.1:8000" }, "http://127.0.0.1:8000", 8765)]
    [InlineData(new[] { "--update-server", "https://cdn.example.com/game/" }, "https://cdn.example.com/game/", 8765)]
    [InlineData(new[] { "--serve-port", "0" }, null, 0)]
    [InlineData(new[] { "--serve-port", "9000", "--update-server", "http://localhost:9000" }, "http://localhost:9000", 9000)]
    public void Parse_UpdateServerAndPort_Kept(string[] args, string? server, int port)
    {
        var options = PlayerOptions.Parse(args);
        Assert.Equal((server, port), (options.UpdateServer, options.ServePort));
    }

    /// <summary>
    /// Being an absolute URI is not enough: ftp is refused, and so is an address with a query. On
    /// Unix .NET also parses a path such as /srv/update as an absolute file URI, so the scheme has
    /// to be checked. 65536 is one above the highest port.
    /// </summary>
    [Theory]
    [InlineData("--update-server", "127.0.0.1:8000", "--update-server takes the http or https address")]
    [InlineData("--update-server", "ftp://127.0.0.1/update", "--update-server takes the http or https address")]
    [InlineData("--update-server", "/srv/update", "--update-server takes the http or https address")]
    [InlineData("--update-server", "http://127.0.0.1:8000/?v=2", "--update-server takes the http or https address")]
    [InlineData("--serve-port", "65536", "--serve-port takes a port number from 0")]
    [InlineData("--serve-port", "-1", "--serve-port")]
    public void Parse_BadUpdateServerOrPort_SaysWhatItTakes(string option, string value, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse([option, value]));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Parse_WindowHeadless_IsRefused_AndHelpListsWindow()
    {
        // Each option is valid alone; only the pair is refused.
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--headless", "--window", "450x800"]));
        Assert.Contains("--window needs a window", error.Message, StringComparison.Ordinal);
        Assert.Contains("--window WIDTHxHEIGHT", PlayerOptions.Usage, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each expected size is the largest whole multiple of 9x16 within nine tenths of the screen,
    /// up to 80 times. For 1920x1080 the height allows 972, so 60 times: 540x960. For 600x2000 the
    /// width decides: 540 / 9 = 60. For 3840x2160 the height would allow 121, so the limit of 80
    /// gives 720x1280.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 360, 640)]
    [InlineData(1920, 1080, 540, 960)]
    [InlineData(3840, 2160, 720, 1280)]
    [InlineData(800, 1280, 648, 1152)]
    [InlineData(600, 2000, 540, 960)]
    [InlineData(20, 20, 9, 16)]
    public void FitToScreen_PortraitNineBySixteen_WithinScreen_AtMostDesign(int screenWidth, int screenHeight, int width, int height)
    {
        var size = PlayerWindow.FitToScreen(screenWidth, screenHeight);
        Assert.Equal((width, height), size);
        // Multiplying crosswise compares the ratio in whole numbers, without rounding.
        Assert.Equal(size.Width * 16, size.Height * 9);
    }

    [Fact]
    public void Configure_WindowGetsDesignScaling_HeadlessKeepsEngineDefaults()
    {
        var engine = new Lantern.Engine.EngineOptions { DataDirectory = _folder.Path, Headless = false };
        var window = PlayerWindow.Configure(new PlayerOptions { Headless = false }, engine);
        Assert.Equal(PlayerWindow.DesignHeight, window.DesignHeight);
        // Only the ratio is checked here, so the test does not hang on one particular size.
        Assert.Equal(window.WindowWidth * 16, window.WindowHeight * 9);

        // A size from the command line is used as it is, while the design height stays the same.
        var sized = PlayerWindow.Configure(new PlayerOptions { Headless = false, WindowSize = (450, 800) }, engine);
        Assert.Equal((450, 800, PlayerWindow.DesignHeight), (sized.WindowWidth, sized.WindowHeight, sized.DesignHeight));

        var headless = engine with { Headless = true };
        // Headless must hand back the very object it was given, so the comparison is by reference
        // and not by value.
        Assert.Same(headless, PlayerWindow.Configure(new PlayerOptions { Headless = true }, headless));
    }

    private string Write(string content)
    {
        // A fresh name for each call, so that files written by one test cannot overwrite each
        // other.
        var path = Path.Combine(_folder.Path, Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, content);
        return path;
    }
}
