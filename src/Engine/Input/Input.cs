using System.Numerics;
using System.Text;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// Keyboard, mouse, wheel and touches as game code reads them. The state changes only at the input pass
/// at the start of each frame, so the whole frame sees one state. Positions are screen pixels with the
/// origin at the bottom left, as <see cref="Camera.ScreenToWorldPoint"/> takes them. A window feeds it
/// from the desktop and <see cref="ScriptedInput"/> from code; headless runs have only the latter.
/// </summary>
public static class Input
{
    /// <summary>The mouse's pointers: 0 for the left button, 1 and 2 for the others.</summary>
    internal const int MousePointers = 3;

    private static readonly int KeyCount = Enum.GetValues<Key>().Max(k => (int)k) + 1;
    private static readonly bool[] Held = new bool[KeyCount];
    private static readonly bool[] Pressed = new bool[KeyCount];
    private static readonly bool[] Released = new bool[KeyCount];
    private static readonly List<InputPointer> PointerList = [];
    private static readonly StringBuilder Typed = new();
    private static string _inputString = "";
    private static Vector2 _mousePosition;
    private static Vector2 _scroll;

    static Input() => ProcessState.RegisterReset(typeof(Input), Reset);

    /// <summary>Text typed this frame, in order; empty when none was.</summary>
    public static string InputString => _inputString;

    /// <summary>The mouse's position in screen pixels, origin at the bottom left.</summary>
    public static Vector2 MousePosition => _mousePosition;

    /// <summary>How far the wheel turned this frame: y up and away from the user, x to the right.</summary>
    public static Vector2 MouseScrollDelta => _scroll;

    /// <summary>Whether any key is held.</summary>
    public static bool AnyKey => Array.IndexOf(Held, true) >= 0;

    /// <summary>Fingers on the screen this frame, those lifted this frame included.</summary>
    public static int TouchCount
    {
        get
        {
            var count = 0;
            foreach (var pointer in PointerList)
            {
                if (!pointer.IsMouse && pointer.IsLive)
                {
                    count++;
                }
            }

            return count;
        }
    }

    internal static List<InputPointer> Pointers => PointerList;

    public static bool GetKey(Key key) => Held[Index(key)];

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(Key key) => Pressed[Index(key)];

    /// <summary>Whether the key was let go this frame.</summary>
    public static bool GetKeyUp(Key key) => Released[Index(key)];

    /// <summary>Whether a mouse button is held: 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => MouseButtonMatches(button, static p => p.IsDown);

    public static bool GetMouseButtonDown(int button) => MouseButtonMatches(button, static p => p.WentDown);

    public static bool GetMouseButtonUp(int button) => MouseButtonMatches(button, static p => p.WentUp);

    /// <summary>The touch at <paramref name="index"/>, from 0 to <see cref="TouchCount"/> - 1, in the order the fingers went down.</summary>
    public static Touch GetTouch(int index)
    {
        var seen = 0;
        foreach (var pointer in PointerList)
        {
            if (pointer.IsMouse || !pointer.IsLive)
            {
                continue;
            }

            if (seen++ == index)
            {
                var delta = pointer.Position - pointer.PreviousPosition;
                var phase = pointer.WentDown ? TouchPhase.Began
                    : pointer.WentUp ? TouchPhase.Ended
                    : delta != Vector2.Zero ? TouchPhase.Moved
                    : TouchPhase.Stationary;
                return new Touch(pointer.Id, pointer.Position, delta, phase);
            }
        }

        throw new ArgumentOutOfRangeException(nameof(index), "There is no touch " + index + ": " + TouchCount + " touches this frame.");
    }

    /// <summary>The input pass: forgets last frame's edges, then takes the window's and the scripted events.</summary>
    internal static void BeginFrame()
    {
        Array.Clear(Pressed);
        Array.Clear(Released);
        Typed.Clear();
        _scroll = Vector2.Zero;
        for (var i = PointerList.Count - 1; i >= 0; i--)
        {
            var pointer = PointerList[i];
            if (!pointer.IsMouse && !pointer.IsDown)
            {
                PointerList.RemoveAt(i);
                continue;
            }

            pointer.PreviousPosition = pointer.Position;
            pointer.WentDown = false;
            pointer.WentUp = false;
        }

        if (GameEngine.Display is RaylibWindow)
        {
            WindowInput.Poll();
        }

        ScriptedInput.Apply();
        _inputString = Typed.Length == 0 ? "" : Typed.ToString();
    }

    /// <summary>Moves a pointer; a move of the mouse moves all its pointers.</summary>
    internal static void MovePointer(int id, Vector2 position)
    {
        var pointer = GetOrAdd(id);
        if (!pointer.IsMouse)
        {
            pointer.Position = position;
            return;
        }

        _mousePosition = position;
        foreach (var other in PointerList)
        {
            if (other.IsMouse)
            {
                other.Position = position;
            }
        }
    }

    /// <summary>
    /// Whether a pointer already had its press or release this frame, after which its next event waits for
    /// the next frame. The mouse's pointers share one position, so an edge of any of them holds all of them.
    /// </summary>
    internal static bool HadEdge(int id)
    {
        foreach (var pointer in PointerList)
        {
            if (pointer.HadEdge && (pointer.Id == id || (pointer.IsMouse && id < MousePointers)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Presses a pointer where it is moved to; a pointer already down stays as it is.</summary>
    internal static void PressPointer(int id, Vector2 position, PointerButton button)
    {
        MovePointer(id, position);
        var pointer = Find(id)!;
        if (!pointer.IsDown)
        {
            // Pointer 0 is pressed with any button; 1 and 2 are the mouse's right and middle buttons.
            pointer.Button = id is 1 or 2 ? (PointerButton)id : button;
            pointer.IsDown = true;
            pointer.WentDown = true;
        }
    }

    /// <summary>Releases a pointer where it is moved to; a touch that is not down is left alone.</summary>
    internal static void ReleasePointer(int id, Vector2 position)
    {
        var pointer = Find(id);
        if (pointer is null && id >= MousePointers)
        {
            return;
        }

        MovePointer(id, position);
        pointer ??= Find(id)!;
        if (pointer.IsDown)
        {
            pointer.IsDown = false;
            pointer.WentUp = true;
        }
    }

    /// <summary>Sets a key; false, and nothing changes, when it already went down or up this frame.</summary>
    internal static bool SetKey(Key key, bool down)
    {
        var index = Index(key);
        if (Pressed[index] || Released[index])
        {
            return false;
        }

        if (Held[index] != down)
        {
            Held[index] = down;
            (down ? Pressed : Released)[index] = true;
        }

        return true;
    }

    internal static void AddText(string text) => Typed.Append(text);

    internal static void AddText(char character) => Typed.Append(character);

    internal static void AddScroll(Vector2 delta) => _scroll += delta;

    private static bool MouseButtonMatches(int button, Func<InputPointer, bool> test)
    {
        if (button is < 0 or >= MousePointers)
        {
            throw new ArgumentOutOfRangeException(nameof(button), "Mouse buttons are 0 (left), 1 (right) and 2 (middle), not " + button + ".");
        }

        foreach (var pointer in PointerList)
        {
            if (pointer.IsMouse && (int)pointer.Button == button && test(pointer))
            {
                return true;
            }
        }

        return false;
    }

    private static int Index(Key key) =>
        (uint)key < (uint)KeyCount ? (int)key : throw new ArgumentOutOfRangeException(nameof(key), "There is no key " + (int)key + ".");

    private static InputPointer? Find(int id)
    {
        foreach (var pointer in PointerList)
        {
            if (pointer.Id == id)
            {
                return pointer;
            }
        }

        return null;
    }

    private static InputPointer GetOrAdd(int id)
    {
        if (Find(id) is { } found)
        {
            return found;
        }

        var pointer = new InputPointer(id, id < MousePointers) { Position = id < MousePointers ? _mousePosition : default, Button = id < MousePointers ? (PointerButton)id : PointerButton.Left };
        pointer.PreviousPosition = pointer.Position;
        PointerList.Add(pointer);
        return pointer;
    }

    private static void Reset()
    {
        Array.Clear(Held);
        Array.Clear(Pressed);
        Array.Clear(Released);
        PointerList.Clear();
        Typed.Clear();
        _inputString = "";
        _mousePosition = Vector2.Zero;
        _scroll = Vector2.Zero;
    }
}
