using System.Globalization;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.sdk;

/// <summary>
/// A recording stand-in for the app's Java class "com.tarnik.sdks.SdkManager": every call to one of its
/// four objects is written down as "area.method(arguments)", and the layer's answers are sent as engine
/// messages and delivered in the next frame.
/// </summary>
internal sealed class FakeSdkLayer
{
    private const string S = "Ljava/lang/String;";

    private static readonly (string Area, string Field, string Name, string Signature)[] Methods =
    [
        ("ad", "adSdkManager", "setAdNum", "(II)V"),
        ("ad", "adSdkManager", "init", "(" + S + ")V"),
        ("ad", "adSdkManager", "initVideo", "()V"),
        ("ad", "adSdkManager", "initBanner", "()V"),
        ("ad", "adSdkManager", "initPlaque", "()V"),
        ("ad", "adSdkManager", "initOAID", "()V"),
        ("ad", "adSdkManager", "showVideo", "(" + S + S + S + ")V"),
        ("ad", "adSdkManager", "clearVideo", "()V"),
        ("ad", "adSdkManager", "showBanner", "(" + S + ")V"),
        ("ad", "adSdkManager", "closeBanner", "()V"),
        ("ad", "adSdkManager", "showPlaque", "(" + S + ")V"),
        ("user", "userSdkManager", "login", "(I)V"),
        ("user", "userSdkManager", "logout", "()V"),
        ("user", "userSdkManager", "exit", "()V"),
        ("analytics", "analyticsSdkManager", "setUserId", "(" + S + ")V"),
        ("analytics", "analyticsSdkManager", "setUserProperty", "(" + S + S + ")V"),
        ("analytics", "analyticsSdkManager", "logStart", "(" + S + ")V"),
        ("analytics", "analyticsSdkManager", "logPutString", "(" + S + S + S + ")V"),
        ("analytics", "analyticsSdkManager", "logPutInt", "(" + S + S + "I)V"),
        ("analytics", "analyticsSdkManager", "logPutLong", "(" + S + S + "J)V"),
        ("analytics", "analyticsSdkManager", "logPutBoolean", "(" + S + S + "Z)V"),
        ("analytics", "analyticsSdkManager", "logPutDouble", "(" + S + S + "D)V"),
        ("analytics", "analyticsSdkManager", "logEnd", "(" + S + ")V"),
        ("analytics", "analyticsSdkManager", "logEndFirebase", "(" + S + S + ")V"),
        ("analytics", "analyticsSdkManager", "logEndAppsFlyer", "(" + S + S + ")V"),
        ("analytics", "analyticsSdkManager", "logEndSetDefaultEventParametersFirebase", "(" + S + ")V"),
        ("tools", "tarnikTools", "logInfo", "(" + S + ")V"),
        ("tools", "tarnikTools", "isCN", "()Z"),
        ("tools", "tarnikTools", "joinQQGroup", "(" + S + ")Z"),
        ("tools", "tarnikTools", "getMetaDataValue", "(" + S + ")" + S),
        ("tools", "tarnikTools", "showToast", "(" + S + ")V"),
        ("tools", "tarnikTools", "getSha1", "()" + S),
    ];

    private readonly EngineTestHost _host;

    public FakeSdkLayer(EngineTestHost host)
    {
        _host = host;
        var root = new JavaInstance("com.tarnik.sdks.SdkManager");
        foreach (var group in Methods.GroupBy(m => (m.Area, m.Field)))
        {
            var area = new JavaInstance("com.tarnik.sdks." + group.Key.Field);
            foreach (var method in group)
            {
                var name = group.Key.Area + "." + method.Name;
                area.Method(method.Name, method.Signature, args => Record(name, args));
            }

            root.StaticField(group.Key.Field, area);
        }

        JavaBridge.Register(root);
    }

    /// <summary>Every call so far, in order.</summary>
    public List<string> Calls { get; } = [];

    /// <summary>What a method with a result answers, by "area.method".</summary>
    public Dictionary<string, object?> Results { get; } = [];

    /// <summary>Sends an event message with the given members and runs the frame that delivers it.</summary>
    public void Event(int eventType, int eventFlag, string? extend = null)
    {
        var json = "{\"eventType\":" + eventType + ",\"eventFlag\":" + eventFlag
            + (extend is null ? "" : ",\"extend\":" + System.Text.Json.JsonSerializer.Serialize(extend)) + "}";
        Send("OnEventMsg", json);
    }

    public void Ad(AdEventCode flag, string? extend = null) => Event(3, (int)flag, extend);

    /// <summary>Sends a raw message to the manager's object and runs the frame that delivers it.</summary>
    public void Send(string method, string message)
    {
        JavaBridge.SendMessage("SdkManager", method, message);
        _host.Step();
    }

    /// <summary>The calls made since the last read, and forgets them.</summary>
    public string[] Take()
    {
        var calls = Calls.ToArray();
        Calls.Clear();
        return calls;
    }

    private object? Record(string name, object?[] args)
    {
        Calls.Add(name + "(" + string.Join(", ", args.Select(Format)) + ")");
        return Results.GetValueOrDefault(name);
    }

    private static string Format(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}

/// <summary>The advertising event codes, as the layer sends them.</summary>
public enum AdEventCode
{
    InitSucc = 1,
    InitFail = 2,
    InitVideoSucc = 11,
    InitVideoFail = 12,
    VideoLoading = 13,
    VideoLoaded = 14,
    VideoShowFail = 16,
    VideoRewardSucc = 17,
    InitBannerSucc = 21,
    BannerLoading = 23,
    BannerLoaded = 24,
    InitPlaqueSucc = 31,
    PlaqueLoaded = 34,
    PlaqueShowFail = 36,
    VideoClose = 101,
}
