using Lantern.Engine;
/// <summary>
/// The channel SDK facade: the one object through which the game reaches the platform's login,
/// anti-addiction, analytics and game update. The operations do nothing here; <see cref="TapTapSDK"/>
/// implements them. Analytics events are collected as property maps between <see cref="LogStart"/> and
/// <see cref="LogEnd"/>.
/// </summary>
public class BaseSDK
{
    private static BaseSDK? current;

    public Action<string>? msgCb;
    public Action<float>? openCb;
    public Action? closeCb;
    public Action<bool>? antiCb;
    public string? openid;
    public string? unionid;
    public string ClientId = string.Empty;
    public string ClientToken = string.Empty;
    public string AppId = string.Empty;
    public bool isInit;
    public bool isLoginning;

    /// <summary>Open events by event key; each value keeps its type (text, int, long, bool or double).</summary>
    public Dictionary<string, Dictionary<string, object?>> events = [];

    /// <summary>The facade, created on first use with the TapTap settings of this build, whatever the channel.</summary>
    public static BaseSDK Current
    {
        get
        {
            if (current is null)
            {
                var settings = BuildSettings.Current;
                current = new TapTapSDK()
                    .SetAppId(settings.TapTapAppId)
                    .SetClientId(settings.TapTapClientId)
                    .SetClientToken(string.Empty);
            }

            return current;
        }
    }

    public BaseSDK OnOpenUI(Action<float>? cb)
    {
        openCb = cb;
        return this;
    }

    public BaseSDK OnCloseUI(Action? cb)
    {
        closeCb = cb;
        return this;
    }

    public BaseSDK OnMsg(Action<string>? cb)
    {
        msgCb = cb;
        return this;
    }

    public virtual void Init()
    {
    }

    public virtual void Login(Action<string, string>? cb)
    {
    }

    public virtual void AntiAddiction(Action<bool>? cb, string userId, bool isThirdPartyUser) => antiCb = cb;

    public virtual void Logout()
    {
    }

    public virtual void UpdateGame(string url)
    {
    }

    public virtual void SetUserId(string userId)
    {
    }

    public virtual void ClearUserId()
    {
    }

    public virtual void SetServer(string server)
    {
    }

    public virtual void SetName(string name)
    {
    }

    public virtual void SetLevel(int level)
    {
    }

    /// <summary>Opens an event, replacing one already open under the key.</summary>
    public virtual BaseSDK LogStart(string reportKey)
    {
        events[reportKey] = [];
        return this;
    }

    public virtual BaseSDK LogPutString(string reportKey, string key, string? value) => Put(reportKey, key, value);

    public virtual BaseSDK LogPutInt(string reportKey, string key, int value) => Put(reportKey, key, value);

    public virtual BaseSDK LogPutLong(string reportKey, string key, long value) => Put(reportKey, key, value);

    public virtual BaseSDK LogPutBoolean(string reportKey, string key, bool value) => Put(reportKey, key, value);

    public virtual BaseSDK LogPutDouble(string reportKey, string key, double value) => Put(reportKey, key, value);

    /// <summary>Closes an event; here it is only dropped.</summary>
    public virtual void LogEnd(string reportKey) => events.Remove(reportKey);

    static BaseSDK() => ProcessState.RegisterReset(typeof(BaseSDK), Reset);

    internal static void Reset() => current = null;

    protected void CallOpenUI(float delay) => openCb?.Invoke(delay);

    protected void CallCloseUI() => closeCb?.Invoke();

    protected void CallMsg(string msg) => msgCb?.Invoke(msg);

    private BaseSDK Put(string reportKey, string key, object? value)
    {
        // A property for an event that was never opened is dropped.
        if (events.TryGetValue(reportKey, out var properties))
        {
            properties[key] = value;
        }

        return this;
    }

    private BaseSDK SetAppId(string value)
    {
        AppId = value;
        return this;
    }

    private BaseSDK SetClientId(string value)
    {
        ClientId = value;
        return this;
    }

    private BaseSDK SetClientToken(string value)
    {
        ClientToken = value;
        return this;
    }
}
