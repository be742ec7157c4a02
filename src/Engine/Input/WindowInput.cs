/*
 * Carries the window's keyboard, text, mouse and wheel changes into Input, using the same calls
 * that scripted input makes. Poll reads raylib's state for the current frame and passes on only
 * changes, so a device at rest leaves the state set by others alone. The key table is built once,
 * when the class is first used, and the last mouse position is the only state kept between polls.
 */
using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine;

/// <summary>The desktop window's keyboard, mouse and wheel, polled from raylib once per frame at the input pass.</summary>
internal static class WindowInput
{
    /// <summary>
    /// Pairs of engine key and raylib key. Poll asks only about the keys listed here, so a new key
    /// needs an entry before the window can report it.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Null until the first poll and after a reset, so the next poll reports the mouse position
    /// wherever it is.
    /// </summary>
    private static Vector2? _lastMouse;

    static WindowInput() => ProcessState.RegisterReset(typeof(WindowInput), Reset);

    public static void Poll()
    {
        // Only the frame's presses and releases are forwarded, not the held state, so a key held
        // down by a script is not let go by an idle keyboard.
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (Raylib.IsKeyPressed(raylibKey))
            {
                Input.SetKey(key, down: true);
            }
            else if (Raylib.IsKeyReleased(raylibKey))
            {
                Input.SetKey(key, down: false);
            }
        }

        // Each call takes one character off raylib's queue and returns 0 once it is empty, so
        // everything typed since the last frame arrives, in order.
        for (var c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            // A code point from 0x10000 up does not fit one char and becomes a surrogate pair:
            // 0x1F600 is added as a string of two chars.
            if (c < 0x10000)
            {
                Input.AddText((char)c);
            }
            else
            {
                Input.AddText(char.ConvertFromUtf32(c));
            }
        }

        // The window's y runs down from the top; ours runs up from the bottom.
        var raw = Raylib.GetMousePosition();
        // In a window 720 high, a raw y of 700 becomes 20.
        var mouse = new Vector2(raw.X, Raylib.GetScreenHeight() - raw.Y);

        // Only a real change moves the mouse, so scripted moves in a window are not undone by a still mouse.
        if (_lastMouse != mouse)
        {
            _lastMouse = mouse;
            Input.MovePointer(0, mouse);
        }

        // The index serves as pointer id, raylib button and engine button at once, which works
        // because both enums number left, right and middle 0, 1 and 2.
        for (var button = 0; button < Input.MousePointers; button++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)button))
            {
                Input.PressPointer(button, mouse, (PointerButton)button);
            }
            else if (Raylib.IsMouseButtonReleased((MouseButton)button))
            {
                Input.ReleasePointer(button, mouse);
            }
        }

        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            Input.AddScroll(wheel);
        }
    }

    private static void Reset() => _lastMouse = null;

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        // The loops below count through both enums in step, so letters, digits, keypad digits and
        // function keys must stay consecutive in Key; for instance, Digit0 + 7 is paired with Zero
        // + 7, raylib's Seven.
        List<(Key, KeyboardKey)> map = [];
        for (var i = 0; i < 26; i++)
        {
            map.Add((Key.A + i, KeyboardKey.A + i));
        }

        for (var i = 0; i < 10; i++)
        {
            map.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
            map.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        }

        for (var i = 0; i < 12; i++)
        {
            map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        }

        // The remaining keys are paired by name, as they form no common run and some are named
        // differently, such as Menu and KeyboardMenu.
        map.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.LeftSuper, KeyboardKey.LeftSuper), (Key.RightSuper, KeyboardKey.RightSuper),
            (Key.CapsLock, KeyboardKey.CapsLock), (Key.Menu, KeyboardKey.KeyboardMenu),
            (Key.Minus, KeyboardKey.Minus), (Key.Equal, KeyboardKey.Equal), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Grave, KeyboardKey.Grave),
            (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
            (Key.KeypadMultiply, KeyboardKey.KpMultiply), (Key.KeypadDivide, KeyboardKey.KpDivide), (Key.KeypadPeriod, KeyboardKey.KpDecimal),
            (Key.PrintScreen, KeyboardKey.PrintScreen), (Key.ScrollLock, KeyboardKey.ScrollLock), (Key.Pause, KeyboardKey.Pause),
            (Key.NumLock, KeyboardKey.NumLock),
        ]);
        return [.. map];
    }
}
