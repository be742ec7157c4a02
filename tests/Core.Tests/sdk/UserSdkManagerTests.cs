/*
 * Tests the C# side of the user, analytics and tools SDKs against a fake of the Java layer. Calls
 * go out through SdkManager and are read back as text with Take; answers come in through Event for
 * logins and logouts, or from Results for calls that return a value at once. The login tests
 * follow three things together: the callback, which is used up by one success, the UI lock, and a
 * single login record that is filled again each time.
 */
using Lantern.Engine;
using Lantern.Testing;
using Tarnik;

namespace Core.Tests.sdk;

public sealed class UserSdkManagerTests : IDisposable
{
    /// <summary>
    /// A distinctive value, so that a search through the logs would find it if it had been written
    /// there.
    /// </summary>
    private const string Token = "TOKEN-7f3a";
    private readonly EngineTestHost _host = new(frameStep: 0.5f);
    private readonly FakeSdkLayer _layer;
    private readonly List<string> _ui = [];
    private readonly List<LoginRet> _logins = [];

    public UserSdkManagerTests()
    {
        // Set far above the half-second frame so that steps are not cut short and the timeout
        // arithmetic below holds.
        Time.MaximumDeltaTime = 100f;
        _layer = new FakeSdkLayer(_host);
        SdkManager.Instance.SetUILock(_ => _ui.Add("open"), () => _ui.Add("close"));
    }

    public void Dispose() => _host.Dispose();

    private static UserSdkManager User => SdkManager.Instance.userSdk;

    [Fact]
    public void Login_Success_CallsBackOnceWithTheReusedRecord_AndClosesTheLock()
    {
        User.Login(LoginType.WeChat, _logins.Add);
        Assert.Equal(["user.login(2)"], _layer.Take());
        Assert.Equal(["open"], _ui);

        // The second number is the outcome: 1 is a successful login, 2 and 3 end one without
        // success, 11 is a successful logout and 12 a failed one.
        _layer.Event(1, 1, "{\"loginType\":2,\"name\":\"阿明\",\"openId\":\"OPEN-1\",\"accessToken\":\"" + Token + "\"}");
        // A second success with no new Login before it: the callback is already used up, but the
        // record is updated and the lock closed again.
        _layer.Event(1, 1, "{\"loginType\":2,\"name\":\"阿明2\"}");

        var login = Assert.Single(_logins);
        // The second JSON has neither openId nor accessToken, so both keep the values of the
        // first, while name is overwritten.
        Assert.Equal((2, "阿明2", "OPEN-1", Token), (login.loginType, login.name, login.openId, login.accessToken));
        Assert.Same(login, User.mLoginRet);
        Assert.Equal(["open", "close", "close"], _ui);
    }

    [Fact]
    public void Login_SuccessWithoutAToken_KeepsTheEarlierToken()
    {
        User.Login(LoginType.QQLogin, _logins.Add);
        _layer.Event(1, 1, "{\"loginType\":1,\"openId\":\"A\",\"accessToken\":\"" + Token + "\"}");
        User.Login(LoginType.QQLogin, _logins.Add);
        _layer.Event(1, 1, "{\"openId\":\"B\"}");

        Assert.Equal(2, _logins.Count);
        // Both callbacks received the same object, so the first entry now shows the second login's
        // data. A caller that needs the old values has to copy them.
        Assert.Same(_logins[0], _logins[1]);
        Assert.Equal(("B", Token), (_logins[1].openId, _logins[1].accessToken));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Login_FailureOrCancel_OnlyClosesTheLock_AndTheCallbackWaitsForTheNextSuccess(int flag)
    {
        User.Login(LoginType.QQLogin, _logins.Add);

        _layer.Event(1, flag);
        Assert.Empty(_logins);
        Assert.Equal(["open", "close"], _ui);

        // The failure left the callback in place, so this success still reaches it although Login
        // was not called again.
        _layer.Event(1, 1, "{\"name\":\"n\"}");
        Assert.Single(_logins);
    }

    [Fact]
    public void Login_TimeOut_ClosesTheLockAndCallsTheTimeoutOnce()
    {
        var timeouts = 0;
        // With frames of 0.5 s, three steps make 1.5 s and stay below the limit of 2 s. Ten more
        // reach 6.5 s, far enough for a repeated timeout to show.
        User.Login(LoginType.QQLogin, _logins.Add, 2f, () => timeouts++);

        _host.Step(3);
        Assert.Equal(0, timeouts);
        _host.Step(10);

        Assert.Equal(1, timeouts);
        Assert.Equal(["open", "close"], _ui);
    }

    [Fact]
    public void Login_SuccessWithAnUnreadableResult_ClosesTheLockWarnsOnceAndNeverLogsTheToken()
    {
        User.Login(LoginType.QQLogin, _logins.Add);

        // The text in loginType makes the result unreadable. The token stands before it, so a
        // reader that filled the record field by field would already hold the token; the last
        // assertion rules that out.
        _layer.Event(1, 1, "{\"accessToken\":\"" + Token + "\",\"loginType\":\"QQ\"}");

        Assert.Empty(_logins);
        Assert.Equal(["open", "close"], _ui);
        Assert.Single(_host.Logs, l => l.Level == LogLevel.Warning);
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains(Token, StringComparison.Ordinal));
        Assert.Null(User.mLoginRet!.accessToken);
    }

    [Fact]
    public void Logout_ClearsTheRecordAndCallsBackOnce_AndAFailureKeepsTheCallback()
    {
        var logouts = 0;
        User.Login(LoginType.WeChat, _logins.Add);
        _layer.Event(1, 1, "{\"loginType\":2,\"name\":\"n\",\"openId\":\"o\",\"accessToken\":\"t\"}");
        // Take also empties the list of recorded calls, so the later check sees the logout alone.
        _layer.Take();

        User.Logout(() => logouts++);
        _layer.Event(1, 12);
        Assert.Equal(0, logouts);
        _layer.Event(1, 11);
        _layer.Event(1, 11);

        Assert.Equal(["user.logout()"], _layer.Take());
        Assert.Equal(1, logouts);
        // Logout wipes the shared record in place, so the object handed out at login loses its
        // values too.
        var record = _logins[0];
        Assert.Equal((0, null, null, null), (record.loginType, record.name, record.openId, record.accessToken));
    }

    [Fact]
    public void Exit_AndTheApplePlatformCalls()
    {
        User.Exit();
        // On this platform the call neither invokes its callback nor reaches the layer, as the
        // single recorded exit call shows.
        User.LoginSignInWithAppleID((_, _) => Assert.Fail("no Apple sign-in here"));
        User.UpdateSignInWithAppleID();

        Assert.Equal(["user.exit()"], _layer.Take());
        Assert.False(User.IsCurrentPlatformSupported());
    }

    [Fact]
    public void Analytics_PassesArgumentsInOrderAndChains()
    {
        var analytics = SdkManager.Instance.analyticsSdk;

        var chained = analytics.LogStart("t").LogPutInt("t", "level", 3).LogEnd("t");
        // 1L << 40 is 1099511627776, which does not fit in 32 bits, so a long cut to an int on the
        // way would show in the expected text.
        analytics.SetUserId("id").SetUserProperty("vip", "1")
            .LogPutString("t", "k", "v").LogPutLong("t", "k", 1L << 40).LogPutBoolean("t", "k", true).LogPutDouble("t", "k", 0.5)
            .LogEndFirebase("t", "fb").LogEndAppsFlyer("t", "af").LogEndSetDefaultEventParametersFirebase("d");

        Assert.Same(analytics, chained);
        Assert.Equal(
            [
                "analytics.logStart(t)", "analytics.logPutInt(t, level, 3)", "analytics.logEnd(t)",
                "analytics.setUserId(id)", "analytics.setUserProperty(vip, 1)", "analytics.logPutString(t, k, v)",
                "analytics.logPutLong(t, k, 1099511627776)", "analytics.logPutBoolean(t, k, true)", "analytics.logPutDouble(t, k, 0.5)",
                "analytics.logEndFirebase(t, fb)", "analytics.logEndAppsFlyer(t, af)", "analytics.logEndSetDefaultEventParametersFirebase(d)",
            ],
            _layer.Take());
    }

    [Fact]
    public void Tools_AnswerAtOnce_AndTheRegionSwitchSkipsTheLayer()
    {
        var tools = SdkManager.Instance.tarnikTools;
        _layer.Results["tools.isCN"] = false;
        _layer.Results["tools.joinQQGroup"] = true;
        _layer.Results["tools.getMetaDataValue"] = "huawei";
        _layer.Results["tools.getSha1"] = "AB:CD";

        Assert.False(tools.IsCN());
        // From here IsCN answers from serverIpCN, which starts as true, and does not ask the
        // layer. That is why tools.isCN() appears once in the expected calls, though IsCN runs
        // three times.
        tools.useServerIpCN = true;
        Assert.True(tools.IsCN());
        tools.serverIpCN = false;
        Assert.False(tools.IsCN());
        Assert.True(tools.JoinQQGroup("k"));
        Assert.Equal("huawei", tools.GetDataValueByKey("CHANNEL"));
        Assert.Equal("AB:CD", tools.GetSha1());
        // Null and empty messages are dropped before the layer, so one toast is expected from
        // three calls.
        tools.ShowMsg(null);
        tools.ShowMsg("");
        tools.ShowMsg("你好");
        tools.Log("line");

        Assert.Equal(
            ["tools.isCN()", "tools.joinQQGroup(k)", "tools.getMetaDataValue(CHANNEL)", "tools.getSha1()", "tools.showToast(你好)", "tools.logInfo(line)"],
            _layer.Take());
    }

    [Fact]
    public void Bridge_WithoutTheLayerClass_FailsWithTheBridgesError()
    {
        // The constructor has already used SdkManager.Instance, so the error below shows that the
        // Java class is looked up when the tools are first read.
        JavaBridge.Unregister("com.tarnik.sdks.SdkManager");

        var e = Assert.Throws<AndroidJavaException>(() => SdkManager.Instance.tarnikTools);

        Assert.Equal("No such class: com.tarnik.sdks.SdkManager", e.Message);
    }
}
