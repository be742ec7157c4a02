using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Devices;

/// <summary>
/// What the stand-in's overlays share: filled boxes and buttons over the game, in window pixels from the
/// top left. Buttons read the mouse through the engine's <see cref="Input"/>, so scripted pointer events
/// press them too; headless nothing is drawn and the layout is the configured window size.
/// </summary>
internal static class OverlayDrawing
{
    public static readonly Rgba32 Accent = new(255, 226, 160);
    public static readonly Rgba32 Soft = new(180, 200, 255);

    public static float Width => RenderPasses.SurfaceWidth;

    public static float Height => RenderPasses.SurfaceHeight;

    /// <summary>True in the frame the left mouse button (or a touch, as a window reports it) went down inside <paramref name="rect"/>.</summary>
    public static bool Clicked(RectangleF rect)
    {
        if (!Input.GetMouseButtonDown(0))
        {
            return false;
        }

        var position = Input.MousePosition;
        return rect.Contains(new PointF(position.X, Height - position.Y));
    }

    /// <summary>Draws a filled box; call it from <c>OnGui</c>.</summary>
    public static void Box(RectangleF rect, Rgba32 color)
    {
        if (!GameEngine.IsHeadless)
        {
            Raylib_cs.Raylib.DrawRectangle((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height, new Raylib_cs.Color(color.R, color.G, color.B, color.A));
        }
    }

    public static void Button(RectangleF rect, string text)
    {
        Box(rect, new Rgba32(60, 70, 100, 235));
        Gui.Label(rect, text, Math.Min(26, rect.Height * 0.5f), Rgba32.White, TextAlignment.Center);
    }

    /// <summary>The centre of <paramref name="rect"/> as the engine's input takes positions (from the bottom left).</summary>
    public static Vector2 CentreForInput(RectangleF rect) => new(rect.X + (rect.Width / 2), Height - (rect.Y + (rect.Height / 2)));
}
