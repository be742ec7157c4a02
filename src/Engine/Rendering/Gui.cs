using System.Drawing;
using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// Immediate-mode drawing over the cameras' image, in screen pixels with the origin at the top left and
/// y down. Callable only from <c>ScriptComponent.OnGui</c>, which runs every frame; headless, labels
/// draw nothing and text cannot be measured, since fonts are rasterised by the window.
/// </summary>
public static class Gui
{
    private static int[] _codepoints = new int[256];

    /// <summary>Draws text with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public static void Label(float x, float y, string text, float fontSize = 20, Rgba32? color = null)
    {
        ArgumentNullException.ThrowIfNull(text);
        DrawText(text, x, y, 0, 0, fontSize, color ?? Rgba32.White, TextAlignment.Left, centreVertically: false);
    }

    /// <summary>Draws text inside a rectangle: aligned horizontally, centred vertically.</summary>
    public static void Label(RectangleF rect, string text, float fontSize = 20, Rgba32? color = null, TextAlignment alignment = TextAlignment.Left)
    {
        ArgumentNullException.ThrowIfNull(text);
        DrawText(text, rect.X, rect.Y, rect.Width, rect.Height, fontSize, color ?? Rgba32.White, alignment, centreVertically: true);
    }

    /// <summary>Width and height in pixels that <see cref="Label(float, float, string, float, Rgba32?)"/> would cover.</summary>
    public static Vector2 MeasureText(string text, float fontSize = 20)
    {
        ArgumentNullException.ThrowIfNull(text);
        EnsureInPass(nameof(MeasureText));
        CheckFontSize(fontSize);
        if (GameEngine.IsHeadless)
        {
            throw new InvalidOperationException("Gui.MeasureText needs a window: fonts are not loaded in a headless run.");
        }

        var codepoints = Prepare(text);
        return TextLayout.Measure(FontLibrary.Get(fontSize), codepoints, fontSize);
    }

    static Gui() => ProcessState.RegisterReset(typeof(Gui), static () => IsInPass = false);

    /// <summary>Set by the frame loop while the immediate-mode pass runs.</summary>
    internal static bool IsInPass { get; set; }

    private static void DrawText(string text, float x, float y, float width, float height, float fontSize, Rgba32 color, TextAlignment alignment, bool centreVertically)
    {
        EnsureInPass(nameof(Label));
        CheckFontSize(fontSize);
        if (GameEngine.IsHeadless)
        {
            return;
        }

        var codepoints = Prepare(text);
        if (codepoints.IsEmpty)
        {
            return;
        }

        var font = FontLibrary.Get(fontSize);
        var top = centreVertically ? y + ((height - (TextLayout.LineCount(codepoints) * fontSize * TextLayout.LineHeight)) / 2) : y;
        TextLayout.Draw(font, codepoints, x, top, width, fontSize, alignment, color.ToRaylib());
    }

    private static ReadOnlySpan<int> Prepare(string text)
    {
        var count = TextLayout.Decode(text, ref _codepoints);
        var codepoints = _codepoints.AsSpan(0, count);
        FontLibrary.Require(codepoints);
        return codepoints;
    }

    private static void EnsureInPass(string operation)
    {
        if (!IsInPass)
        {
            throw new InvalidOperationException("Gui." + operation + " can only be called from ScriptComponent.OnGui, during the frame's immediate-mode pass.");
        }
    }

    private static void CheckFontSize(float fontSize)
    {
        if (!(fontSize > 0) || float.IsInfinity(fontSize))
        {
            throw new ArgumentOutOfRangeException(nameof(fontSize), "The font size must be a positive number, got " + fontSize + ".");
        }
    }
}
