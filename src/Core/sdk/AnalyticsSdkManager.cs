using Lantern.Engine;

namespace Tarnik;

/// <summary>
/// The analytics bridge: events are opened with <see cref="LogStart"/>, filled under the same tag and
/// closed with one of the end calls; the layer collects them. Every call returns the bridge so that
/// calls chain. Reached as <c>SdkManager.Instance.analyticsSdk</c>.
/// </summary>
public sealed class AnalyticsSdkManager
{
    internal readonly AndroidJavaObject jo;

    internal AnalyticsSdkManager() => jo = SdkLayer.GetObject("analyticsSdkManager");

    public AnalyticsSdkManager SetUserId(string? userId) => Send("setUserId", userId);

    public AnalyticsSdkManager SetUserProperty(string? eventName, string? value) => Send("setUserProperty", eventName, value);

    public AnalyticsSdkManager LogStart(string? tag) => Send("logStart", tag);

    public AnalyticsSdkManager LogPutString(string? tag, string? key, string? value) => Send("logPutString", tag, key, value);

    public AnalyticsSdkManager LogPutInt(string? tag, string? key, int value) => Send("logPutInt", tag, key, value);

    public AnalyticsSdkManager LogPutLong(string? tag, string? key, long value) => Send("logPutLong", tag, key, value);

    public AnalyticsSdkManager LogPutBoolean(string? tag, string? key, bool value) => Send("logPutBoolean", tag, key, value);

    public AnalyticsSdkManager LogPutDouble(string? tag, string? key, double value) => Send("logPutDouble", tag, key, value);

    public AnalyticsSdkManager LogEnd(string? tag) => Send("logEnd", tag);

    /// <summary>Sends the event of <paramref name="tag"/> to Firebase under <paramref name="name"/>.</summary>
    public AnalyticsSdkManager LogEndFirebase(string? tag, string? name) => Send("logEndFirebase", tag, name);

    /// <summary>Sends the event of <paramref name="tag"/> to AppsFlyer under <paramref name="name"/>.</summary>
    public AnalyticsSdkManager LogEndAppsFlyer(string? tag, string? name) => Send("logEndAppsFlyer", tag, name);

    /// <summary>Makes the collected values Firebase's default event parameters.</summary>
    public AnalyticsSdkManager LogEndSetDefaultEventParametersFirebase(string? name) => Send("logEndSetDefaultEventParametersFirebase", name);

    private AnalyticsSdkManager Send(string method, params object?[] args)
    {
        jo.Call(method, args);
        return this;
    }
}
