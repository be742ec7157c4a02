using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantern.Engine;

/// <summary>User properties and events for TapTap analytics, whose event and property names start with "#".</summary>
public partial class TapTapSDK
{
    private const string Prefix = "#";

    public override void SetUserId(string userId)
    {
        Log.Info("开始记录SetUserId:" + userId);
        Analytics()?.SetUser(userId);
    }

    public override void ClearUserId()
    {
        Log.Info("开始记录ClearUserId");
        Analytics()?.ClearUser();
    }

    public override void SetServer(string server)
    {
        Log.Info("开始记录SetServer:" + server);
        Analytics()?.SetServer(server);
    }

    public override void SetName(string name)
    {
        Log.Info("开始记录SetName:" + name);
        Analytics()?.SetName(name);
    }

    public override void SetLevel(int level)
    {
        Log.Info("开始记录SetLevel:" + level.ToString(CultureInfo.InvariantCulture));
        Analytics()?.SetLevel(level);
    }

    public override BaseSDK LogStart(string reportKey) => base.LogStart(Prefix + reportKey);

    public override BaseSDK LogPutString(string reportKey, string key, string? value) => base.LogPutString(Prefix + reportKey, Prefix + key, value);

    public override BaseSDK LogPutInt(string reportKey, string key, int value) => base.LogPutInt(Prefix + reportKey, Prefix + key, value);

    public override BaseSDK LogPutLong(string reportKey, string key, long value) => base.LogPutLong(Prefix + reportKey, Prefix + key, value);

    public override BaseSDK LogPutBoolean(string reportKey, string key, bool value) => base.LogPutBoolean(Prefix + reportKey, Prefix + key, value);

    public override BaseSDK LogPutDouble(string reportKey, string key, double value) => base.LogPutDouble(Prefix + reportKey, Prefix + key, value);

    /// <summary>Sends the event opened under the key, if any, and closes it.</summary>
    public override void LogEnd(string reportKey)
    {
        var eventKey = Prefix + reportKey;
        if (!events.TryGetValue(eventKey, out var properties))
        {
            return;
        }

        events.Remove(eventKey);
        var analytics = Analytics();
        if (analytics is null)
        {
            return;
        }

        // An analytics failure is the SDK's business: the script that closed the event goes on.
        try
        {
            analytics.TrackEvent(eventKey, ToJson(properties));
        }
        catch (Exception e)
        {
            Log.Error("TapTap analytics could not send the event " + eventKey + ": " + e);
        }
    }

    /// <summary>
    /// Writes a property map as one JSON object: texts as strings (a null text as null), numbers as
    /// numbers, booleans as true or false. JSON has no number for NaN or the infinities, so those go as the
    /// strings "NaN", "Infinity" and "-Infinity" with a warning naming the key. A value of any other type
    /// is left out with a warning naming its key; the other properties are still written.
    /// </summary>
    internal static string ToJson(Dictionary<string, object?> properties)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in properties)
            {
                switch (value)
                {
                    case null:
                        writer.WriteNull(key);
                        break;
                    case string text:
                        writer.WriteString(key, text);
                        break;
                    case int number:
                        writer.WriteNumber(key, number);
                        break;
                    case long number:
                        writer.WriteNumber(key, number);
                        break;
                    case bool flag:
                        writer.WriteBoolean(key, flag);
                        break;
                    case double number when double.IsFinite(number):
                        writer.WriteNumber(key, number);
                        break;
                    case double number:
                        var named = double.IsNaN(number) ? "NaN" : number > 0 ? "Infinity" : "-Infinity";
                        Log.Warning("The analytics property " + key + " holds " + named + ", which JSON has no number for; it is sent as the text \"" + named + "\".");
                        writer.WriteString(key, named);
                        break;
                    default:
                        Log.Warning("The analytics property " + key + " holds a " + value.GetType().Name + "; only texts, integers, booleans and doubles can be sent, so it is left out.");
                        break;
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static ITapTapAnalytics? Analytics() => TapTapServices.Optional(TapTapServices.Analytics, "analytics");
}
