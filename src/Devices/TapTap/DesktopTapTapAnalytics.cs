using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// TapTap analytics on the desktop: each tracked event becomes one JSON line in a file, with the user
/// properties set so far, and a line in the log. A file that cannot be written is reported once; the
/// events still reach the log.
/// </summary>
internal sealed class DesktopTapTapAnalytics(string path) : ITapTapAnalytics
{
    public const string FileName = "analytics.jsonl";


    private readonly JsonLinesFile _file = new(path, "TapTap analytics", "events");
    private string? _clientId;
    private string? _channel;
    private string? _version;
    private string? _user;
    private string? _server;
    private string? _name;
    private int? _level;

    public string Path => _file.Path;

    public void Initialise(string clientId, string channel, string version, bool isMainland)
    {
        _clientId = clientId;
        _channel = channel;
        _version = version;
        Log.Info("TapTap analytics ready for client " + clientId + ", channel " + channel + ", version " + version + (isMainland ? ", mainland." : ", overseas."));
    }

    public void SetUser(string userId) => _user = userId;

    public void ClearUser() => _user = null;

    public void SetServer(string server) => _server = server;

    public void SetName(string name) => _name = name;

    public void SetLevel(int level) => _level = level;

    public void TrackEvent(string eventName, string propertiesJson)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var line = Line(eventName, propertiesJson);
        Log.Info("TapTap analytics event: " + line);
        _file.Append(line);
    }

    private string Line(string eventName, string propertiesJson)
    {
        using var properties = ParseObject(propertiesJson);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            writer.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("event", eventName);
            writer.WritePropertyName("properties");
            properties.WriteTo(writer);
            writer.WriteString("user", _user);
            writer.WriteString("server", _server);
            writer.WriteString("name", _name);
            if (_level is { } level)
            {
                writer.WriteNumber("level", level);
            }
            else
            {
                writer.WriteNull("level");
            }

            writer.WriteString("client", _clientId);
            writer.WriteString("channel", _channel);
            writer.WriteString("version", _version);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static JsonDocument ParseObject(string propertiesJson)
    {
        ArgumentNullException.ThrowIfNull(propertiesJson);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(propertiesJson);
        }
        catch (JsonException e)
        {
            throw new ArgumentException("The properties of an analytics event must be one JSON object: " + e.Message, nameof(propertiesJson), e);
        }

        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            document.Dispose();
            throw new ArgumentException("The properties of an analytics event must be one JSON object, not " + document.RootElement.ValueKind + ".", nameof(propertiesJson));
        }

        return document;
    }
}
