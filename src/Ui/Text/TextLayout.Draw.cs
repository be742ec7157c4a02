using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Lantern.Ui;

/// <summary>Drawing a laid-out text through raylib; headless it draws nothing.</summary>
public sealed partial class TextLayout
{
    private static readonly Vector2[] OutlineDirections =
    [
        new(1, 0), new(-1, 0), new(0, 1), new(0, -1),
        new(0.7071f, 0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, -0.7071f),
    ];

    /// <summary>Outline colour; drawn when <see cref="OutlineWidth"/> is above 0.</summary>
    public Rgba32 OutlineColor { get; set; } = Rgba32.Black;

    /// <summary>Outline thickness in pixels: the glyphs drawn offset all round, under the text.</summary>
    public float OutlineWidth { get; set; }

    /// <summary>Shadow colour; drawn when its alpha is above 0.</summary>
    public Rgba32 ShadowColor { get; set; } = Rgba32.Transparent;

    /// <summary>Shadow offset in pixels, y down.</summary>
    public Vector2 ShadowOffset { get; set; } = new(1, 1);

    /// <summary>
    /// Draws the text with its box's top left at <paramref name="position"/> in screen pixels (y down):
    /// shadow, outline, glyphs, underlines; inline images go to <paramref name="drawImage"/> with their
    /// screen rectangle. Call during the frame's drawing; without a window nothing is drawn.
    /// </summary>
    public void Draw(Vector2 position, Action<string, RectangleF>? drawImage = null)
    {
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        Update();
        if (ShadowColor.A > 0)
        {
            DrawGlyphs(position + ShadowOffset, ShadowColor);
            DrawDecorations(position + ShadowOffset, ShadowColor);
        }

        if (OutlineWidth > 0 && OutlineColor.A > 0)
        {
            foreach (var direction in OutlineDirections)
            {
                DrawGlyphs(position + (direction * OutlineWidth), OutlineColor);
            }
        }

        DrawGlyphs(position, null);
        DrawDecorations(position, null);
        if (drawImage is not null)
        {
            foreach (var image in _images)
            {
                var b = image.Bounds;
                drawImage(image.Name, new RectangleF(b.X + position.X, b.Y + position.Y, b.Width, b.Height));
            }
        }
    }

    private static Color ToColor(Rgba32 color, Rgba32? over)
    {
        if (over is not { } o)
        {
            return new Color(color.R, color.G, color.B, color.A);
        }

        // An outline or shadow keeps the text's transparency.
        return new Color(o.R, o.G, o.B, (byte)(o.A * color.A / 255));
    }

    private void DrawGlyphs(Vector2 origin, Rgba32? color)
    {
        var page = -1;
        Raylib_cs.Texture2D texture = default;
        foreach (var glyph in _glyphs)
        {
            var g = glyph.Glyph;
            if (g.Page != page)
            {
                page = g.Page;
                if (!Atlas.TryGetTexture(page, out texture))
                {
                    return;
                }
            }

            var source = new Rectangle(g.X, g.Y, g.Width, g.Height);
            var target = new Rectangle(origin.X + glyph.X, origin.Y + glyph.Y, g.Width, g.Height);
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, ToColor(glyph.Color, color));
        }
    }

    private void DrawDecorations(Vector2 origin, Rgba32? color)
    {
        foreach (var decoration in _decorations)
        {
            var b = decoration.Bounds;
            Raylib.DrawRectangleRec(new Rectangle(origin.X + b.X, origin.Y + b.Y, b.Width, b.Height), ToColor(decoration.Color, color));
        }
    }
}
