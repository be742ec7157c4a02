using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// Input from code, for headless runs, tests and replays; a window run takes it beside the desktop's. Calls
/// queue events from any thread; the next input pass applies them in order. Every press and release is an
/// edge of its own frame and ends its pointer's frame: an event of a pointer after its press or release, or
/// a second press or release of a key, waits for the next frame with every event after it (the mouse's
/// three pointers count as one here, as they share a position). So a down and an up queued together are
/// still a press, then a release (a click), each at its own position. Positions are screen pixels, origin
/// at the bottom left. Pointers 0, 1 and 2 are the mouse (0 pressed with the button given, 1 the right and
/// 2 the middle button); other ids are touches, by convention from 10.
/// </summary>
public static class ScriptedInput
{
    private static readonly Lock Gate = new();
    private static readonly Queue<ScriptedEvent> Pending = new();

    static ScriptedInput() => ProcessState.RegisterReset(typeof(ScriptedInput), Reset);

    /// <summary>Events queued and not yet applied.</summary>
    public static int PendingCount
    {
        get
        {
            lock (Gate)
            {
                return Pending.Count;
            }
        }
    }

    public static void PointerDown(Vector2 position, int pointerId = 0, PointerButton button = PointerButton.Left) =>
        Enqueue(new ScriptedEvent(ScriptedEventKind.PointerDown, CheckPosition(position), CheckPointer(pointerId), CheckButton(button)));

    public static void PointerMove(Vector2 position, int pointerId = 0) =>
        Enqueue(new ScriptedEvent(ScriptedEventKind.PointerMove, CheckPosition(position), CheckPointer(pointerId)));

    public static void PointerUp(Vector2 position, int pointerId = 0) =>
        Enqueue(new ScriptedEvent(ScriptedEventKind.PointerUp, CheckPosition(position), CheckPointer(pointerId)));

    public static void KeyDown(Key key) => Enqueue(new ScriptedEvent(ScriptedEventKind.KeyDown, Key: CheckKey(key)));

    public static void KeyUp(Key key) => Enqueue(new ScriptedEvent(ScriptedEventKind.KeyUp, Key: CheckKey(key)));

    /// <summary>Adds text to <see cref="Input.InputString"/> of the frame it is applied in.</summary>
    public static void TypeText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (text.Length > 0)
        {
            Enqueue(new ScriptedEvent(ScriptedEventKind.Text, Text: text));
        }
    }

    /// <summary>Turns the wheel: y up and away from the user, x to the right.</summary>
    public static void Scroll(Vector2 delta) => Enqueue(new ScriptedEvent(ScriptedEventKind.Scroll, CheckPosition(delta)));

    /// <summary>
    /// A point given from the top left of the screen, y down, as a screenshot shows it, in the engine's screen
    /// pixels (origin bottom left) at the screen's current size.
    /// </summary>
    public static Vector2 FromTopLeft(Vector2 topLeft) => new(topLeft.X, RenderSurface.Height - topLeft.Y);

    /// <summary>Drops every event not yet applied.</summary>
    public static void Clear()
    {
        lock (Gate)
        {
            Pending.Clear();
        }
    }

    /// <summary>Applies queued events in order until one would be a second edge of its pointer or key this frame.</summary>
    internal static void Apply()
    {
        lock (Gate)
        {
            while (Pending.TryPeek(out var next))
            {
                var applied = next.Kind switch
                {
                    ScriptedEventKind.PointerDown or ScriptedEventKind.PointerUp or ScriptedEventKind.PointerMove => ApplyPointer(next),
                    ScriptedEventKind.KeyDown => Input.SetKey(next.Key, down: true),
                    ScriptedEventKind.KeyUp => Input.SetKey(next.Key, down: false),
                    ScriptedEventKind.Text => AddText(next.Text!),
                    _ => AddScroll(next.Vector),
                };
                if (!applied)
                {
                    return;
                }

                Pending.Dequeue();
            }
        }
    }

    private static bool ApplyPointer(in ScriptedEvent e)
    {
        if (Input.HadEdge(e.PointerId))
        {
            return false;
        }

        switch (e.Kind)
        {
            case ScriptedEventKind.PointerDown:
                Input.PressPointer(e.PointerId, e.Vector, e.Button);
                break;
            case ScriptedEventKind.PointerUp:
                Input.ReleasePointer(e.PointerId, e.Vector);
                break;
            default:
                Input.MovePointer(e.PointerId, e.Vector);
                break;
        }

        return true;
    }

    private static bool AddText(string text)
    {
        Input.AddText(text);
        return true;
    }

    private static bool AddScroll(Vector2 delta)
    {
        Input.AddScroll(delta);
        return true;
    }

    private static void Enqueue(in ScriptedEvent e)
    {
        lock (Gate)
        {
            Pending.Enqueue(e);
        }
    }

    private static Vector2 CheckPosition(Vector2 position) =>
        float.IsFinite(position.X) && float.IsFinite(position.Y)
            ? position
            : throw new ArgumentOutOfRangeException(nameof(position), "A position must be finite, got " + position + ".");

    private static int CheckPointer(int pointerId) =>
        pointerId >= 0 ? pointerId : throw new ArgumentOutOfRangeException(nameof(pointerId), "A pointer id must be 0 or more, got " + pointerId + ".");

    private static PointerButton CheckButton(PointerButton button) =>
        Enum.IsDefined(button) ? button : throw new ArgumentOutOfRangeException(nameof(button), "There is no pointer button " + (int)button + ".");

    private static Key CheckKey(Key key) =>
        key != Key.None && Enum.IsDefined(key) ? key : throw new ArgumentOutOfRangeException(nameof(key), "There is no key " + key + ".");

    private static void Reset()
    {
        lock (Gate)
        {
            Pending.Clear();
        }
    }

    private enum ScriptedEventKind
    {
        PointerDown,
        PointerMove,
        PointerUp,
        KeyDown,
        KeyUp,
        Text,
        Scroll,
    }

    private readonly record struct ScriptedEvent(ScriptedEventKind Kind, Vector2 Vector = default, int PointerId = 0, PointerButton Button = PointerButton.Left, Key Key = Key.None, string? Text = null);
}
