using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// The stand-in's messages back to the game, as the phone's SDK layer sends them: one JSON object to
/// "OnEventMsg" or "OnFailEventMsg" of the object "SdkManager". Nothing is sent during the call that
/// causes it: what is queued goes out from a frame pass, after the frame's main-thread queue, so the game
/// receives it a frame or more later, in the order it was queued.
/// </summary>
internal sealed class SdkEvents
{
    public const string ObjectName = "SdkManager";
    public const int UserEvent = 1;
    public const int AdEvent = 3;

    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock _gate = new();
    private readonly List<(int Due, Action Run)> _queue = [];
    private readonly List<Action> _due = [];

    /// <summary>Queues an "OnEventMsg" message for <paramref name="frames"/> frames from now (at least the next one).</summary>
    public void Event(int eventType, int eventFlag, string extend, int frames = 1)
    {
        var json = Json(w =>
        {
            w.WriteNumber("eventType", eventType);
            w.WriteNumber("eventFlag", eventFlag);
            w.WriteString("extend", extend);
        });
        Later(() => JavaBridge.SendMessage(ObjectName, "OnEventMsg", json), frames);
    }

    /// <summary>Queues an "OnFailEventMsg" message for <paramref name="frames"/> frames from now.</summary>
    public void Fail(int eventType, int eventFlag, int code, string message, int frames = 1)
    {
        var json = Json(w =>
        {
            w.WriteNumber("eventType", eventType);
            w.WriteNumber("eventFlag", eventFlag);
            w.WriteNumber("code", code);
            w.WriteString("message", message);
        });
        Later(() => JavaBridge.SendMessage(ObjectName, "OnFailEventMsg", json), frames);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the frame pass <paramref name="frames"/> frames from now.</summary>
    public void Later(Action action, int frames = 1)
    {
        lock (_gate)
        {
            _queue.Add((Time.FrameCount + Math.Max(frames, 1) - 1, action));
        }
    }

    /// <summary>The frame pass: runs what is due, in the order it was queued.</summary>
    public void RunDue()
    {
        lock (_gate)
        {
            var frame = Time.FrameCount;
            for (var i = 0; i < _queue.Count; i++)
            {
                if (_queue[i].Due <= frame)
                {
                    _due.Add(_queue[i].Run);
                }
            }

            _queue.RemoveAll(q => q.Due <= frame);
        }

        foreach (var run in _due)
        {
            try
            {
                run();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Desktop SDK stand-in");
            }
        }

        _due.Clear();
    }

    public static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, Relaxed))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
