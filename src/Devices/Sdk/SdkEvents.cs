using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lantern.Engine;
using Tarnik;

namespace Lantern.Devices;

/// <summary>
/// The stand-in's messages back to the game, as the phone's SDK layer sends them: one JSON object to
/// "OnEventMsg" or "OnFailEventMsg" of the object "SdkManager". Nothing is sent during the call that
/// causes it: a message is posted to the main-thread queue only once that frame's queue has been run
/// (from a frame pass, which comes after it, or at once when the call comes after that pass), so the game
/// receives it in the next frame at the earliest, and in the order it was queued. The stand-in is installed
/// between frames.
/// </summary>
internal sealed class SdkEvents
{
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Lock _gate = new();
    private readonly List<(int Due, Action Run)> _queue = [];
    private readonly List<Action> _due = [];
    private int _passFrame = Time.FrameCount;
    private bool _inPass;

    /// <summary>Queues an "OnEventMsg" message for <paramref name="frames"/> frames from now (at least the next one).</summary>
    public void Event(SdkEvent eventType, int eventFlag, string extend, int frames = 1)
    {
        var json = Json(w =>
        {
            w.WriteNumber("eventType", (int)eventType);
            w.WriteNumber("eventFlag", eventFlag);
            w.WriteString("extend", extend);
        });
        Later(() => JavaBridge.SendMessage(SdkManager.MonoSingletionName, "OnEventMsg", json), frames);
    }

    /// <summary>Queues an "OnFailEventMsg" message for <paramref name="frames"/> frames from now.</summary>
    public void Fail(SdkEvent eventType, int eventFlag, int code, string message, int frames = 1)
    {
        var json = Json(w =>
        {
            w.WriteNumber("eventType", (int)eventType);
            w.WriteNumber("eventFlag", eventFlag);
            w.WriteNumber("code", code);
            w.WriteString("message", message);
        });
        Later(() => JavaBridge.SendMessage(SdkManager.MonoSingletionName, "OnFailEventMsg", json), frames);
    }

    /// <summary>Runs <paramref name="action"/> on the main thread in the frame pass <paramref name="frames"/> frames from now.</summary>
    public void Later(Action action, int frames = 1)
    {
        var frame = Time.FrameCount;
        var due = frame + Math.Max(frames, 1) - 1;
        bool now;
        lock (_gate)
        {
            // After this frame's pass, this frame's queue has been run: what is due now can go at once.
            now = due <= frame && _passFrame == frame;
            if (now && _inPass)
            {
                // Queued by what the pass runs: it goes after what the pass had before it.
                _due.Add(action);
                return;
            }

            if (!now)
            {
                _queue.Add((due, action));
            }
        }

        if (now)
        {
            Run(action);
        }
    }

    /// <summary>The frame pass: runs what is due, in the order it was queued.</summary>
    public void RunDue()
    {
        lock (_gate)
        {
            var frame = Time.FrameCount;
            _passFrame = frame;
            for (var i = 0; i < _queue.Count; i++)
            {
                if (_queue[i].Due <= frame)
                {
                    _due.Add(_queue[i].Run);
                }
            }

            _queue.RemoveAll(q => q.Due <= frame);
            _inPass = true;
        }

        for (var i = 0; ; i++)
        {
            Action run;
            lock (_gate)
            {
                if (i >= _due.Count)
                {
                    _due.Clear();
                    _inPass = false;
                    return;
                }

                run = _due[i];
            }

            Run(run);
        }
    }

    private static void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Desktop SDK stand-in");
        }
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
