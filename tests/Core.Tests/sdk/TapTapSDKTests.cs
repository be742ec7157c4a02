/*
 * Drives the TapTap facade against a fake SDK layer and checks which SDK calls, UI callbacks and
 * log lines come out. The constructor sets the build settings, installs the fakes and hooks the
 * facade's open, close and message callbacks to one list. Login tests start a login, complete the
 * fake's pending task by hand and step the host until the login flag falls. Event tests open a
 * named property map with LogStart, fill it with the LogPut methods and let LogEnd send it as JSON
 * under names prefixed with #.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.sdk;

public sealed class TapTapSDKTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly FakeTapTap _sdks = new();
    /// <summary>
    /// UI callbacks and results share this list, so one comparison checks both what ran and in
    /// which order.
    /// </summary>
    private readonly List<string> _seen = [];
    private readonly BaseSDK _facade;

    public TapTapSDKTests()
    {
        _host.Adopt();
        // Must be set before BaseSDK.Current is read below, because the facade keeps the ids it
        // found when it was created.
        BuildSettings.Current = new BuildSettings { TapTapAppId = "123456", TapTapClientId = "abcdefghij01234567" };
        _sdks.Install();
        _facade = BaseSDK.Current
            .OnOpenUI(delay => _seen.Add("open " + delay))
            .OnCloseUI(() => _seen.Add("close"))
            .OnMsg(msg => _seen.Add("msg " + msg));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Current_ReadTwice_SameTapTapFacadeWithBuildSettings()
    {
        // Replaces the settings after the facade exists; the old ids asserted below show that they
        // are not read again.
        BuildSettings.Current = new BuildSettings { TapTapAppId = "999999", TapTapClientId = "other" };

        Assert.Same(_facade, BaseSDK.Current);
        Assert.IsType<TapTapSDK>(_facade);
        Assert.Equal(("123456", "abcdefghij01234567", string.Empty), (_facade.AppId, _facade.ClientId, _facade.ClientToken));
    }

    /// <summary>
    /// The value 42 has no name in the enum, so its text is the number itself, and that is what
    /// analytics receives as the channel.
    /// </summary>
    [Theory]
    [InlineData(ChannelType.Google, "Google")]
    [InlineData((ChannelType)42, "42")]
    public void Init_Twice_InitialisesEachSdkOnce(ChannelType channel, string channelName)
    {
        AppSettings.channelID = channel;
        AppSettings.SetEnv(new AppSettings { Version = "2.3.4", Env = "Development", Settings = { ["Development"] = new AppSetting() } }, "Development");

        _facade.Init();
        _facade.Init();

        Assert.True(_facade.isInit);
        Assert.Equal(
            [
                "login.init abcdefghij01234567",
                "anti.shared abcdefghij01234567",
                "anti.init abcdefghij01234567 switch=True",
                "analytics.init abcdefghij01234567 " + channelName + " 2.3.4 True",
            ],
            _sdks.Calls);
    }

    /// <summary>
    /// The callback takes the union id first and the open id second. Both are strings, so swapping
    /// them would still compile and only this test would show it.
    /// </summary>
    [Fact]
    public void Login_Succeeds_CallbackGetsUnionIdThenOpenId()
    {
        _facade.Init();
        _facade.Login((first, second) => _seen.Add("login " + first + " " + second));
        Assert.True(_facade.isLoginning);

        // The rest of the login runs while the host steps, hence the wait for the flag instead of
        // an immediate check.
        _sdks.PendingLogin.SetResult("token");
        _host.StepUntil(() => !_facade.isLoginning);

        Assert.Equal(["open -1", "login union-1 open-1"], _seen);
        Assert.Equal(("open-1", "union-1"), (_facade.openid, _facade.unionid));
    }

    [Fact]
    public void Login_WhileLoginRuns_ReturnsAtOnceAndNeverCallsBack()
    {
        _facade.Init();
        _facade.Login((_, _) => _seen.Add("first"));
        // Held in a local so that the result reaches the first login, whatever the second call
        // does to PendingLogin.
        var firstLogin = _sdks.PendingLogin;
        _facade.Login((_, _) => _seen.Add("second"));

        firstLogin.SetResult("token");
        _host.StepUntil(() => !_facade.isLoginning);
        // Three more frames leave room for a wrongly accepted second login to call back.
        _host.Step(3);

        Assert.Equal(["open -1", "first"], _seen);
        Assert.Single(_sdks.Calls, c => c == "login");
    }

    /// <summary>
    /// Each name selects a case in the switch of the test below, and the array is the whole
    /// expected content of _seen, so both must change together. Code 70001 closes the UI without a
    /// message, while an error with empty text still sends a message.
    /// </summary>
    public static TheoryData<string, string[]> LoginFailures => new()
    {
        { "cancel", ["open -1", "close", "msg 取消登录"] },
        { "code 70001", ["open -1", "close"] },
        { "other error", ["open -1", "close", "msg [color=#9a3030]profile service down[/color]"] },
        { "error without text", ["open -1", "close", "msg "] },
    };

    [Theory]
    [MemberData(nameof(LoginFailures))]
    public void Login_Fails_ClosesShowsMessageAndAllowsNewLogin(string failure, string[] expected)
    {
        _facade.Init();
        _facade.Login((_, _) => _seen.Add("callback"));
        switch (failure)
        {
            case "cancel":
                _sdks.PendingLogin.SetException(new TapTapLoginException(80002, "user cancelled"));
                break;
            case "code 70001":
                _sdks.PendingLogin.SetException(new TapTapLoginException(70001, "server refused"));
                break;
            case "other error":
                // Here the login itself succeeds and the profile step after it fails; the outcome
                // must still be that of a failed login, with no open id stored.
                _sdks.ProfileError = new InvalidOperationException("profile service down");
                _sdks.PendingLogin.SetResult("token");
                break;
            default:
                _sdks.ProfileError = new InvalidOperationException(string.Empty);
                _sdks.PendingLogin.SetResult("token");
                break;
        }

        _host.StepUntil(() => !_facade.isLoginning);
        Assert.Equal(expected, _seen);
        Assert.Null(_facade.openid);

        // A new login is accepted right after the failure because the flag has fallen; while it is
        // up, Login returns at once.
        _sdks.ProfileError = null;
        _facade.Login((union, open) => _seen.Add("again " + union + " " + open));
        _sdks.PendingLogin.SetResult("token");
        _host.StepUntil(() => !_facade.isLoginning);
        Assert.Equal("again union-1 open-1", _seen[^1]);
    }

    [Fact]
    public void Login_WithoutCallbacks_FailureSkipsThem()
    {
        // Passing null removes the callbacks set in the constructor, so the failure path has to
        // test each one before calling it.
        _facade.OnOpenUI(null).OnCloseUI(null).OnMsg(null);
        _facade.Init();
        _facade.Login(null);
        _sdks.PendingLogin.SetException(new InvalidOperationException("down"));
        _host.StepUntil(() => !_facade.isLoginning);

        Assert.Empty(_seen);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Login_NoLoginSdkInstalled_ReportsItThroughMessage()
    {
        // Takes away the installed services, so Login finds no SDK. That ends like other failures,
        // with close and then a message, and nothing is thrown to the caller.
        TapTapServices.Reset();
        _facade.Login((_, _) => _seen.Add("callback"));
        _host.StepUntil(() => !_facade.isLoginning);

        Assert.Equal("close", _seen[1]);
        Assert.Contains("No TapTap login SDK is installed", _seen[2], StringComparison.Ordinal);
    }

    /// <summary>
    /// Of these codes, 500 alone reports true. Code 9002 shows a message before it reports false,
    /// and 1000 reports false without one.
    /// </summary>
    [Theory]
    [InlineData(500, new[] { "open -1", "close", "anti True" })]
    [InlineData(9002, new[] { "open -1", "close", "msg [color=#9a3030]请完成实名认证[/color]", "anti False" })]
    [InlineData(1000, new[] { "open -1", "close", "anti False" })]
    public void AntiAddiction_ResultCode_ClosesAndReports(int code, string[] expected)
    {
        _facade.Init();
        _facade.AntiAddiction(ok => _seen.Add("anti " + ok), "user-7", isThirdPartyUser: true);
        // Plays the SDK's answer by calling the handler the fake was given. The text passed here
        // appears in none of the expected entries.
        _sdks.AntiAddictionResult!(code, "ignored");

        Assert.Equal(expected, _seen);
        Assert.Contains("anti.startup user-7 True", _sdks.Calls);
    }

    /// <summary>
    /// Uses 9002 because that code would close the UI, show a message and report a result, so a
    /// missing null check on any of the three would throw here. The open callback stays set, which
    /// explains the one entry.
    /// </summary>
    [Fact]
    public void AntiAddiction_ResultWithoutCallbacks_SkipsThem()
    {
        _facade.OnCloseUI(null).OnMsg(null);
        _facade.Init();
        _facade.AntiAddiction(null, "user-7", isThirdPartyUser: false);
        _sdks.AntiAddictionResult!(9002, string.Empty);

        Assert.Equal(["open -1"], _seen);
    }

    [Fact]
    public void Logout_ExitsCheckAndClearsUser_KeepsIdentity()
    {
        _facade.Init();
        _facade.Login(null);
        _sdks.PendingLogin.SetResult("token");
        _host.StepUntil(() => !_facade.isLoginning);

        _facade.Logout();

        // Looks at the last two calls, since Init and Login have already recorded theirs.
        Assert.Equal(["anti.exit", "analytics.clear"], _sdks.Calls[^2..]);
        Assert.Contains("开始记录ClearUserId", Infos);
        // Logout keeps both ids, so a filled openid does not mean that a user is still logged in.
        Assert.Equal(("open-1", "union-1"), (_facade.openid, _facade.unionid));
    }

    [Fact]
    public void UserProperties_LogThenSetAnalytics()
    {
        _facade.SetUserId("u1");
        _facade.SetServer("s2");
        _facade.SetName("玩家");
        _facade.SetLevel(-3);

        Assert.Equal(["analytics.user u1", "analytics.server s2", "analytics.name 玩家", "analytics.level -3"], _sdks.Calls);
        // The prefix filter keeps other information lines out of the comparison.
        Assert.Equal(["开始记录SetUserId:u1", "开始记录SetServer:s2", "开始记录SetName:玩家", "开始记录SetLevel:-3"], Infos.Where(l => l.StartsWith("开始记录", StringComparison.Ordinal)));
    }

    [Fact]
    public void UpdateGame_AsksForAppIdWithWebFallback()
    {
        _facade.UpdateGame("https://example.invalid/game");
        Assert.Equal(["update 123456 https://example.invalid/game"], _sdks.Calls);
    }

    [Fact]
    public void LogEnd_SendsPrefixedEventWithTypedProperties()
    {
        // The key level is put twice: 8 replaces 7 but keeps the place of the first put, so it
        // stays second in the JSON. The gold value is above the 32-bit limit of 2147483647 and
        // would be damaged if it passed through an int.
        _facade.LogStart("PAGE_LOGIN")
            .LogPutString("PAGE_LOGIN", "name", "五")
            .LogPutInt("PAGE_LOGIN", "level", 7)
            .LogPutLong("PAGE_LOGIN", "gold", 5_000_000_000)
            .LogPutBoolean("PAGE_LOGIN", "first", true)
            .LogPutDouble("PAGE_LOGIN", "ratio", 0.25)
            .LogPutInt("PAGE_LOGIN", "level", 8)
            .LogEnd("PAGE_LOGIN");

        var (name, json) = Assert.Single(_sdks.Tracked);
        Assert.Equal("#PAGE_LOGIN", name);
        Assert.Equal("{\"#name\":\"五\",\"#level\":8,\"#gold\":5000000000,\"#first\":true,\"#ratio\":0.25}", json);
        Assert.Empty(_facade.events);
    }

    /// <summary>
    /// JSON has no number for these three values, so they are sent as quoted names and a warning
    /// gives the key. The properties put before and after show that the rest of the event survives.
    /// </summary>
    [Theory]
    [InlineData(double.NaN, "\"NaN\"")]
    [InlineData(double.PositiveInfinity, "\"Infinity\"")]
    [InlineData(double.NegativeInfinity, "\"-Infinity\"")]
    public void LogEnd_DoubleWithoutJsonNumber_SentAsNamedTextWithWarning_OthersKept(double value, string written)
    {
        _facade.LogStart("PAGE_SIGN")
            .LogPutInt("PAGE_SIGN", "day", 1)
            .LogPutDouble("PAGE_SIGN", "ratio", value)
            .LogPutBoolean("PAGE_SIGN", "first", true)
            .LogEnd("PAGE_SIGN");

        Assert.Equal(("#PAGE_SIGN", "{\"#day\":1,\"#ratio\":" + written + ",\"#first\":true}"), Assert.Single(_sdks.Tracked));
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("#ratio", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null string counts as a value: it is written as JSON null and causes no warning, unlike a
    /// value of an unsupported type.
    /// </summary>
    [Fact]
    public void LogEnd_NullText_SentAsJsonNull()
    {
        _facade.LogStart("PAGE_SIGN")
            .LogPutString("PAGE_SIGN", "name", null)
            .LogPutInt("PAGE_SIGN", "day", 2)
            .LogEnd("PAGE_SIGN");

        Assert.Equal(("#PAGE_SIGN", "{\"#name\":null,\"#day\":2}"), Assert.Single(_sdks.Tracked));
        Assert.DoesNotContain(_host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void LogEnd_ValueOfAnotherType_LeftOutWithWarningNamingKey()
    {
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 3);
        // Written straight into the map to get a DateTime in. Both keys need the # here, which
        // LogStart and the LogPut methods otherwise add.
        _facade.events["#PAGE_SIGN"]["#when"] = new DateTime(2024, 1, 1);
        _facade.LogEnd("PAGE_SIGN");

        Assert.Equal(("#PAGE_SIGN", "{\"#day\":3}"), Assert.Single(_sdks.Tracked));
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("#when", StringComparison.Ordinal));
    }

    [Fact]
    public void LogEnd_AnalyticsSdkFails_LoggedNotThrown_EventClosed()
    {
        // The fake records an event before it runs this hook, so the failed send is still listed
        // in Tracked at the end.
        _sdks.OnTrack = (_, _) => throw new InvalidOperationException("sdk down");
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 1);

        _facade.LogEnd("PAGE_SIGN");

        // The map is removed even though sending failed, so the next LogStart under this name does
        // not meet old properties.
        Assert.Empty(_facade.events);
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("#PAGE_SIGN", StringComparison.Ordinal) && l.Text.Contains("sdk down", StringComparison.Ordinal));
        _sdks.OnTrack = null;
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 2).LogEnd("PAGE_SIGN");
        Assert.Equal([("#PAGE_SIGN", "{\"#day\":1}"), ("#PAGE_SIGN", "{\"#day\":2}")], _sdks.Tracked);
    }

    /// <summary>
    /// Without LogStart there is no map to write to; both calls then do nothing and raise no error.
    /// </summary>
    [Fact]
    public void LogPut_BeforeLogStart_StoresNothingAndLogEndSendsNothing()
    {
        _facade.LogPutInt("PAGE_SIGN", "day", 1).LogEnd("PAGE_SIGN");
        Assert.Empty(_sdks.Tracked);
        Assert.Empty(_facade.events);
    }

    /// <summary>
    /// LogStart replaces a map that is still open under the same name, so day is lost and week
    /// alone is sent.
    /// </summary>
    [Fact]
    public void LogStart_Twice_KeepsOnlyLaterProperties()
    {
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 1);
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "week", 2).LogEnd("PAGE_SIGN");

        Assert.Equal(("#PAGE_SIGN", "{\"#week\":2}"), Assert.Single(_sdks.Tracked));
    }

    /// <summary>
    /// An event without properties is still sent, as an empty object.
    /// </summary>
    [Fact]
    public void LogStart_AfterLogEnd_StartsEmpty()
    {
        _facade.LogStart("PAGE_SIGN").LogPutInt("PAGE_SIGN", "day", 1).LogEnd("PAGE_SIGN");
        _facade.LogStart("PAGE_SIGN").LogEnd("PAGE_SIGN");

        Assert.Equal([("#PAGE_SIGN", "{\"#day\":1}"), ("#PAGE_SIGN", "{}")], _sdks.Tracked);
    }

    /// <summary>
    /// The base class just keeps the maps, with keys as given, and LogEnd drops them. Adding the #
    /// and sending are therefore the work of TapTapSDK.
    /// </summary>
    [Fact]
    public void BaseFacade_KeepsUnprefixedMapsAndSendsNothing()
    {
        var plain = new BaseSDK();
        plain.LogStart("k").LogPutBoolean("k", "flag", false);
        Assert.Equal(false, plain.events["k"]["flag"]);

        plain.LogEnd("k");
        Assert.Empty(plain.events);
        Assert.Empty(_sdks.Tracked);
    }

    [Fact]
    public void Analytics_NotInstalled_EventDroppedWithOneWarning()
    {
        // Both LogEnd and SetName now miss the analytics SDK, yet one warning is expected for the
        // two together.
        TapTapServices.Reset();
        _facade.LogStart("PAGE_QD").LogEnd("PAGE_QD");
        _facade.SetName("n");

        Assert.Single(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("analytics", StringComparison.Ordinal));
        Assert.Empty(_facade.events);
    }

    /// <summary>
    /// Runs the query again on each read, so it shows the logs as they stand at the moment of the
    /// assertion.
    /// </summary>
    private IEnumerable<string> Infos => _host.Logs.Where(l => l.Level == LogLevel.Information).Select(l => l.Text);
}
