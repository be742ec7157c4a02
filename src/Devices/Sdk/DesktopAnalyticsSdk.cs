/*
 * Records the game's analytics calls in the log and in a file of JSON lines. The constructor binds
 * the Java methods to a few handlers: Start opens a set of values for a tag, Put adds to it, and
 * End takes the set out and writes it whole. Each of them also passes its call to Write, which
 * builds the line. The open sets live in _open, which is changed only under _gate.
 */
using System.Globalization;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The Java object "analyticsSdkManager" on the desktop: every call is one JSON line in a file in the data
/// directory, beside the TapTap events. The values put under a tag are collected until the tag's event
/// ends, and the end's line carries them with the service it went to. The user id is never written or
/// logged, only that one was set. A file that cannot be written is reported once; the calls go on.
/// </summary>
internal sealed class DesktopAnalyticsSdk
{
    public const string ClassName = "com.tarnik.sdks.AnalyticsSdkManager";
    public const string FileName = "sdk-analytics.jsonl";

    private const string Text = "Ljava/lang/String;";

    /// <summary>
    /// Guards _open alone. Lines are written after it is released, and JsonLinesFile takes its own
    /// lock to append them.
    /// </summary>
    private readonly Lock _gate = new();
    /// <summary>
    /// The values of each event not yet ended, by tag and then by key; both compare by exact
    /// characters, so "Level" and "level" are two tags.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, object?>> _open = new(StringComparer.Ordinal);
    private readonly JsonLinesFile _file;

    public DesktopAnalyticsSdk(string path)
    {
        _file = new JsonLinesFile(path, "SDK analytics", "calls");
        Java = new JavaInstance(ClassName)
            .Method("setUserId", "(" + Text + ")V", _ => Write("setUserId", w => w.WriteBoolean("userIdSet", true)))
            .Method("setUserProperty", "(" + Text + Text + ")V", a => Write("setUserProperty", w =>
            {
                w.WriteString("name", (string?)a[0]);
                w.WriteString("value", (string?)a[1]);
            }))
            .Method("logStart", "(" + Text + ")V", a => Start((string?)a[0]))
            .Method("logPutString", "(" + Text + Text + Text + ")V", a => Put("logPutString", a))
            .Method("logPutInt", "(" + Text + Text + "I)V", a => Put("logPutInt", a))
            .Method("logPutLong", "(" + Text + Text + "J)V", a => Put("logPutLong", a))
            .Method("logPutBoolean", "(" + Text + Text + "Z)V", a => Put("logPutBoolean", a))
            .Method("logPutDouble", "(" + Text + Text + "D)V", a => Put("logPutDouble", a))
            .Method("logEnd", "(" + Text + ")V", a => End("logEnd", (string?)a[0], null, "default"))
            .Method("logEndFirebase", "(" + Text + Text + ")V", a => End("logEndFirebase", (string?)a[0], (string?)a[1], "firebase"))
            .Method("logEndAppsFlyer", "(" + Text + Text + ")V", a => End("logEndAppsFlyer", (string?)a[0], (string?)a[1], "appsflyer"))
            .Method(
                "logEndSetDefaultEventParametersFirebase",
                "(" + Text + ")V",
                a => End("logEndSetDefaultEventParametersFirebase", null, (string?)a[0], "firebase-default-parameters"));
    }

    public string Path => _file.Path;

    public JavaInstance Java { get; }

    private object? Start(string? tag)
    {
        lock (_gate)
        {
            // Starting a tag again drops the values collected under it so far. A null tag is kept
            // under the empty string, since a dictionary key cannot be null.
            _open[tag ?? string.Empty] = new Dictionary<string, object?>(StringComparer.Ordinal);
        }

        return Write("logStart", w => w.WriteString("tag", tag));
    }

    private object? Put(string call, object?[] args)
    {
        var (tag, key, value) = ((string?)args[0], (string?)args[1], args[2]);
        lock (_gate)
        {
            // A value put under a tag that was never started opens the tag, so it is kept for the
            // end's line all the same.
            if (!_open.TryGetValue(tag ?? string.Empty, out var values))
            {
                values = new Dictionary<string, object?>(StringComparer.Ordinal);
                _open[tag ?? string.Empty] = values;
            }

            // The last value put under a key wins in the end's line, while the file still has a
            // line for each put.
            values[key ?? string.Empty] = value;
        }

        return Write(call, w =>
        {
            w.WriteString("tag", tag);
            w.WriteString("key", key);
            w.WritePropertyName("value");
            WriteValue(w, value);
        });
    }

    // The default parameters of Firebase are the values of every event still open.
    private object? End(string call, string? tag, string? name, string service)
    {
        Dictionary<string, object?> values;
        lock (_gate)
        {
            // Without a tag, the open events are merged into one set and closed: {x: 1} under one
            // tag and {y: 2} under another give {x: 1, y: 2}. If two events hold the same key, the
            // one read last wins, and the dictionary promises no order.
            if (tag is null)
            {
                values = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var open in _open.Values)
                {
                    foreach (var (key, value) in open)
                    {
                        values[key] = value;
                    }
                }

                _open.Clear();
            }
            else if (_open.Remove(tag, out var collected))
            {
                // The set has left _open, so no later Put can change it while it is written
                // outside the lock.
                values = collected;
            }
            else
            {
                // An end with nothing open under its tag is still recorded, with an empty "values"
                // object.
                values = new Dictionary<string, object?>(StringComparer.Ordinal);
            }
        }

        return Write(call, w =>
        {
            if (tag is not null)
            {
                w.WriteString("tag", tag);
            }

            if (name is not null)
            {
                w.WriteString("name", name);
            }

            w.WriteString("service", service);
            w.WriteStartObject("values");
            foreach (var (key, value) in values)
            {
                w.WritePropertyName(key);
                WriteValue(w, value);
            }

            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Covers the types the five put methods declare, keeping numbers and booleans as JSON numbers
    /// and booleans. A null string, or a value of another type, becomes JSON null.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case int i:
                writer.WriteNumberValue(i);
                break;
            case long l:
                writer.WriteNumberValue(l);
                break;
            case double d when double.IsFinite(d):
                writer.WriteNumberValue(d);
                break;
            // JSON has no number for NaN or the infinities, and the writer throws when given one,
            // so these are written as strings such as "NaN". The finite case must stay above this
            // one, which matches every double.
            case double d:
                writer.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            default:
                writer.WriteNullValue();
                break;
        }
    }

    /// <summary>
    /// Builds one object with the UTC time and the call's name first, then what members adds, and
    /// sends the same line to the log and the file. JsonLinesFile handles a failed write itself, so
    /// the game's call still returns. The null is the result of a void Java method.
    /// </summary>
    private object? Write(string call, Action<Utf8JsonWriter> members)
    {
        var line = SdkEvents.Json(w =>
        {
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            members(w);
        });
        Log.Info("SDK analytics: " + line);
        _file.Append(line);
        return null;
    }
}
