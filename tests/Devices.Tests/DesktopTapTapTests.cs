/*
 * Drives the BaseSDK facade with scripted answers installed behind it and checks what reaches the
 * game. Install connects the open, close and message callbacks to _seen, so a test compares one
 * ordered list of strings, and answers arrive only as the host steps frames. The prompt tests call
 * LoginPrompt directly and feed it key presses. The analytics tests read the file in the host's
 * data directory, which holds one JSON object per line.
 */
using System.Text.Json;
using Lantern.Engine;
using Lantern.Testing;

namespace Lantern.Devices.Tests;

/// <summary>The facade over the installed desktop stand-ins, as the game meets them in the Player.</summary>
public sealed class DesktopTapTapTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _seen = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so the host and _seen start fresh each time.
    /// </summary>
    public DesktopTapTapTests() => _host.Adopt();

    public void Dispose() => _host.Dispose();

    private string AnalyticsFile => Path.Combine(_host.DataDirectory, "analytics.jsonl");

    /// <summary>
    /// The answer text puts the open id before the union id, while the game's callback takes the
    /// union id first, so "success:o9:u9:…" arrives as "login u9 o9". Null leaves the answer unset
    /// and yields the default ids. Only the cancelled login shows a message; the error row just
    /// closes the UI.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { "open -1", "login desktop-union-id desktop-open-id" })]
    [InlineData("success:o9:u9:tok-secret-9", new[] { "open -1", "login u9 o9" })]
    [InlineData("cancel", new[] { "open -1", "close", "msg 取消登录" })]
    [InlineData("error:70001:refused", new[] { "open -1", "close" })]
    public void Login_ScriptedAnswer_ReachesTheGame(string? answer, string[] expected)
    {
        var facade = Install(new TapTapAnswers { Login = answer is null ? null : LoginAnswer.Parse(answer) });
        facade.Init();
        facade.Login((union, open) => _seen.Add("login " + union + " " + open));
        Assert.True(facade.isLoginning);

        _host.StepUntil(() => !facade.isLoginning);

        Assert.Equal(expected, _seen);
        // A token must not reach the log in any form; the success row is the one that carries this
        // text.
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains("tok-secret-9", StringComparison.Ordinal));
    }

    [Fact]
    public void Login_BeforeInit_ShowsWhatIsMissing()
    {
        var facade = Install(new TapTapAnswers());
        facade.Login((_, _) => _seen.Add("login"));
        _host.StepUntil(() => !facade.isLoginning);

        // Index 0 holds the "open" line, so the close comes second and the message third, with no
        // "login" line before them.
        Assert.Equal("close", _seen[1]);
        Assert.Contains("not initialised", _seen[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// Of these codes only 500 lets the player in. Code 9002 also shows a message, which comes
    /// before the callback with false, while 1000 refuses without one.
    /// </summary>
    [Theory]
    [InlineData(500, new[] { "open -1", "close", "anti True" })]
    [InlineData(9002, new[] { "open -1", "close", "msg [color=#9a3030]请完成实名认证[/color]", "anti False" })]
    [InlineData(1000, new[] { "open -1", "close", "anti False" })]
    public void AntiAddiction_ScriptedCode_ReportedInALaterFrame(int code, string[] expected)
    {
        var facade = Install(new TapTapAnswers { AntiAddictionCode = code });
        facade.Init();
        facade.AntiAddiction(ok => _seen.Add("anti " + ok), "player-1", isThirdPartyUser: false);
        Assert.Equal(["open -1"], _seen);

        _host.Step(2);
        Assert.Equal(expected, _seen);
    }

    /// <summary>
    /// Logout drops the pending answer, so neither the close nor the result arrives. Three frames
    /// are waited, one more than the test above needs for its answer.
    /// </summary>
    [Fact]
    public void AntiAddiction_ExitBeforeResult_ReportsNothing()
    {
        var facade = Install(new TapTapAnswers());
        facade.Init();
        facade.AntiAddiction(ok => _seen.Add("anti " + ok), "player-1", isThirdPartyUser: true);
        facade.Logout();
        _host.Step(3);

        Assert.Equal(["open -1"], _seen);
    }

    /// <summary>
    /// Names of events and properties gain a "#" in the file, so "day" is read back as "#day". User
    /// values are taken when an event ends: clearing the id after the first event leaves "u1" in
    /// line one and gives null in line two.
    /// </summary>
    [Fact]
    public void TrackedEvents_AppendOneJsonLineEachWithUserProperties()
    {
        AppSettings.channelID = ChannelType.TapTap;
        var facade = Install(new TapTapAnswers());
        facade.Init();
        facade.SetUserId("u1");
        facade.SetServer("s1");
        facade.SetName("名字");
        facade.SetLevel(12);
        facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 3).LogEnd("PAGE_SIGN");
        facade.ClearUserId();
        facade.LogStart("PAGE_PROBE").LogEnd("PAGE_PROBE");

        var lines = File.ReadAllLines(AnalyticsFile);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("#PAGE_SIGN", root.GetProperty("event").GetString());
        Assert.Equal(3, root.GetProperty("properties").GetProperty("#day").GetInt32());
        Assert.Equal(
            ("u1", "s1", "名字", 12, "TapTap"),
            (root.GetProperty("user").GetString(), root.GetProperty("server").GetString(), root.GetProperty("name").GetString(), root.GetProperty("level").GetInt32(), root.GetProperty("channel").GetString()));
        Assert.True(root.TryGetProperty("version", out _));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal(JsonValueKind.Null, second.RootElement.GetProperty("user").ValueKind);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Information && l.Text.Contains("#PAGE_SIGN", StringComparison.Ordinal));
        // 0xEF is the first byte of a UTF-8 byte order mark, which would make the first line
        // invalid for a strict JSON reader.
        Assert.NotEqual(0xEF, File.ReadAllBytes(AnalyticsFile)[0]);
    }

    [Fact]
    public void TrackedEvents_AfterALineTornByAKill_StartOnALineOfTheirOwn()
    {
        // The second line stops halfway and has no line break. An event appended directly would
        // join the torn text and be lost with it, so the four lines expected are one whole, one
        // torn and two new.
        File.WriteAllText(AnalyticsFile, "{\"event\":\"#PAGE_QD\"}\n{\"event\":\"#PA");
        var facade = Install(new TapTapAnswers());
        facade.LogStart("PAGE_SIGN").LogEnd("PAGE_SIGN");
        facade.LogStart("PAGE_PROBE").LogEnd("PAGE_PROBE");

        var lines = File.ReadAllLines(AnalyticsFile);
        Assert.Equal(4, lines.Length);
        Assert.Equal("#PAGE_SIGN", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
        Assert.Equal("#PAGE_PROBE", JsonDocument.Parse(lines[3]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void TrackedEvents_FileCannotBeWritten_ReportedOnceAndEventsStillLogged()
    {
        // A folder in the file's place makes opening it for writing fail on each attempt, yet the
        // three events must give just one error.
        Directory.CreateDirectory(AnalyticsFile);
        var facade = Install(new TapTapAnswers());
        for (var i = 0; i < 3; i++)
        {
            facade.LogStart("PAGE_QD").LogPutInt("PAGE_QD", "n", i).LogEnd("PAGE_QD");
        }

        var error = Assert.Single(_host.Errors);
        Assert.Contains(AnalyticsFile, error, StringComparison.Ordinal);
        Assert.Equal(3, _host.Logs.Count(l => l.Level == LogLevel.Information && l.Text.Contains("TapTap analytics event", StringComparison.Ordinal)));
    }

    [Fact]
    public void UpdateGame_IsLogged()
    {
        var facade = Install(new TapTapAnswers());
        facade.UpdateGame("https://example.invalid/download");
        _host.Step();

        Assert.Contains(_host.Logs, l => l.Text.Contains("TapTap game update for app " + facade.AppId, StringComparison.Ordinal) && l.Text.Contains("https://example.invalid/download", StringComparison.Ordinal));
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Space is pressed first to show that other keys leave the prompt waiting.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, LoginAnswerKind.Success)]
    [InlineData(Key.KeypadEnter, LoginAnswerKind.Success)]
    [InlineData(Key.Escape, LoginAnswerKind.Cancel)]
    public async Task Prompt_AnsweredByKey_CompletesAndGoes(Key key, LoginAnswerKind expected)
    {
        var answer = LoginPrompt.AskAsync();
        var host = SceneObject.Find("TapTapLoginPrompt")!;
        ScriptedInput.KeyDown(Key.Space);
        _host.Step(2);
        Assert.False(answer.IsCompleted);

        ScriptedInput.KeyDown(key);
        _host.Step(2);
        Assert.True(answer.IsCompleted);
        Assert.Equal(expected, (await answer).Kind);
        // The reference itself is not null; the scene object converts to false once it has been
        // destroyed.
        Assert.False(host);
    }

    /// <summary>
    /// Without an answer on destruction, whoever awaits the prompt would wait forever.
    /// </summary>
    [Fact]
    public async Task Prompt_DestroyedUnanswered_Cancels()
    {
        var answer = LoginPrompt.AskAsync();
        EngineObject.Destroy(SceneObject.Find("TapTapLoginPrompt"));
        _host.Step();

        Assert.True(answer.IsCompleted);
        Assert.Equal(LoginAnswerKind.Cancel, (await answer).Kind);
    }

    private BaseSDK Install(TapTapAnswers answers)
    {
        // Installing has to come first, because BaseSDK.Current is read right after it to get the
        // facade that the callbacks are attached to.
        DesktopTapTap.Install(answers);
        return BaseSDK.Current
            .OnOpenUI(delay => _seen.Add("open " + delay))
            .OnCloseUI(() => _seen.Add("close"))
            .OnMsg(msg => _seen.Add("msg " + msg));
    }
}
