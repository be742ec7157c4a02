/// <summary>
/// The facade over the TapTap SDKs: login, the anti-addiction check, analytics and the game update.
/// Everything runs on the main thread; the asynchronous operations resume there.
/// </summary>
public partial class TapTapSDK : BaseSDK
{
    private const int AntiAddictionPassed = 500;
    private const int AntiAddictionNeedsRealName = 9002;
    private const string LoginCancelledMessage = "取消登录";
    private const string RealNameMessage = "请完成实名认证";

    public override void Init()
    {
        if (isInit)
        {
            return;
        }

        // Set before the SDK calls, so a repeat Init returns above and the anti-addiction callback
        // is registered once; an SDK has to be installed before the first Init to be initialised
        // here.
        isInit = true;
        TapTapServices.Optional(TapTapServices.Login, "login")?.Initialise(ClientId);
        if (TapTapServices.Optional(TapTapServices.AntiAddiction, "anti-addiction") is { } antiAddiction)
        {
            antiAddiction.SetSharedGameIdentifier(ClientId);
            var config = new TapTapAntiAddictionConfig { GameIdentifier = ClientId, ShowSwitchAccount = true };
            antiAddiction.Initialise(config, OnAntiAddictionResult);
        }

        TapTapServices.Optional(TapTapServices.Analytics, "analytics")
            ?.Initialise(ClientId, AppSettings.channelID.ToString(), AppSettings.version ?? string.Empty, isMainland: true);
    }

    /// <summary>Logs in and fetches the profile; <paramref name="cb"/> receives the union id, then the open id.</summary>
    public override async void Login(Action<string, string>? cb)
    {
        // A call made while a login runs is dropped, and its callback is never invoked.
        if (isLoginning)
        {
            return;
        }

        isLoginning = true;
        try
        {
            CallOpenUI(-1);
            await LogInAndFetchProfileAsync(cb);
        }
        finally
        {
            // Runs only after the callback has returned, so a Login started from inside that
            // callback is still ignored.
            isLoginning = false;
        }
    }

    public override void AntiAddiction(Action<bool>? cb, string userId, bool isThirdPartyUser)
    {
        // Looked up first, so a missing SDK throws before the callback is replaced or the UI
        // opened.
        var antiAddiction = TapTapServices.Required(TapTapServices.AntiAddiction, "anti-addiction");
        // Startup returns no verdict: OnAntiAddictionResult delivers it through this one field, so
        // a later call replaces the earlier receiver.
        antiCb = cb;
        CallOpenUI(-1);
        antiAddiction.Startup(userId, isThirdPartyUser);
    }

    /// <summary>Ends the anti-addiction check and clears the analytics user; the login itself stays.</summary>
    public override void Logout()
    {
        TapTapServices.Optional(TapTapServices.AntiAddiction, "anti-addiction")?.Exit();
        ClearUserId();
    }

    public override async void UpdateGame(string url)
    {
        var update = TapTapServices.Required(TapTapServices.GameUpdate, "game update");
        await update.UpdateGameAsync(AppId, url);
    }

    private async Task LogInAndFetchProfileAsync(Action<string, string>? cb)
    {
        try
        {
            // Inside the try, so a missing SDK also closes the UI and shows its error text.
            var login = TapTapServices.Required(TapTapServices.Login, "login");
            await login.LogInAsync();
            var profile = await login.FetchProfileAsync();
            // Reached only when both awaits succeed; a failed login keeps the previous ids.
            unionid = profile.UnionId;
            openid = profile.OpenId;
            // An exception from the callback lands in the catch below like a login failure, with
            // the ids already stored. On success the UI stays open here; a following AntiAddiction
            // check closes it with its result.
            cb?.Invoke(unionid, openid);
        }
#pragma warning disable CA1031 // Every failure of a login is reported to the player through the callbacks.
        catch (Exception e)
#pragma warning restore CA1031
        {
            CallCloseUI();
            if (e is TapTapLoginException loginError)
            {
                // Other login codes, including the default 0, close the UI without a message.
                if (loginError.Code == TapTapLoginException.CancelledCode)
                {
                    CallMsg(LoginCancelledMessage);
                }
            }
            else
            {
                CallMsg(e.Message.Red());
            }
        }
    }

    private void OnAntiAddictionResult(int code, string message)
    {
        // Closed before the callback runs, so a UI the callback opens stays open.
        CallCloseUI();
        switch (code)
        {
            case AntiAddictionPassed:
                antiCb?.Invoke(true);
                break;
            case AntiAddictionNeedsRealName:
                CallMsg(RealNameMessage.Red());
                antiCb?.Invoke(false);
                break;
            default:
                antiCb?.Invoke(false);
                break;
        }
    }
}
