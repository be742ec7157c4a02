using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>How a text widget's layout is drawn: its tint, outline, shadow, the offset of its content and the box it is cut to.</summary>
internal readonly record struct UiTextLook(Rgba32? Tint, float OutlineWidth, Rgba32 OutlineColor, Rgba32 ShadowColor, Vector2 ShadowOffset, Vector2 Offset, RectangleF? Clip);

/// <summary>
/// Draws a <see cref="TextLayout"/> in a widget's space. The layout is made in design pixels; the glyphs are
/// taken from the atlas at the size they have on the screen, so text stays sharp at any content scale and
/// turns with its element. The screen-size glyphs are looked up once per layout and scale.
/// </summary>
internal sealed class UiTextRenderer
{
    private AtlasGlyph[] _screen = [];
    private TextLayout? _for;
    private int _layoutCount = -1;
    private float _scale = -1;

    public void Draw(UiDrawContext context, TextLayout layout, in UiTextLook look)
    {
        var m = context.ToScreen;
        var scale = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        if (!(scale > 1e-4f))
        {
            return;
        }

        var glyphs = layout.Glyphs;
        Prepare(layout, scale);
        if (look.ShadowColor.A > 0)
        {
            DrawGlyphs(context, layout, glyphs, look.Offset + look.ShadowOffset, look.ShadowColor, look);
            DrawDecorations(context, layout, look.Offset + look.ShadowOffset, look.ShadowColor, look);
        }

        if (look.OutlineWidth > 0 && look.OutlineColor.A > 0)
        {
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4;
                var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * look.OutlineWidth;
                DrawGlyphs(context, layout, glyphs, look.Offset + direction, look.OutlineColor, look);
            }
        }

        DrawGlyphs(context, layout, glyphs, look.Offset, null, look);
        DrawDecorations(context, layout, look.Offset, null, look);
    }

    /// <summary>The colour a glyph of <paramref name="color"/> is drawn in: tinted, or in an outline's or shadow's colour with the glyph's transparency.</summary>
    internal static Rgba32 Shade(Rgba32 color, Rgba32? over, Rgba32? tint, float alpha)
    {
        if (tint is { } t)
        {
            color = new Rgba32((byte)(color.R * t.R / 255), (byte)(color.G * t.G / 255), (byte)(color.B * t.B / 255), (byte)(color.A * t.A / 255));
        }

        if (over is { } o)
        {
            color = new Rgba32(o.R, o.G, o.B, (byte)(o.A * color.A / 255));
        }

        return new Rgba32(color.R, color.G, color.B, (byte)MathF.Round(color.A * alpha));
    }

    private void Prepare(TextLayout layout, float scale)
    {
        if (ReferenceEquals(_for, layout) && _layoutCount == layout.LayoutCount && _scale == scale)
        {
            return;
        }

        var glyphs = layout.Glyphs;
        if (_screen.Length < glyphs.Count)
        {
            _screen = new AtlasGlyph[Math.Max(glyphs.Count, _screen.Length * 2)];
        }

        var text = layout.PlainText;
        var textScale = layout.Scale;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var style = layout.RunAt(glyph.Run).Style;
            var layoutSize = Math.Max(1, (int)MathF.Round(style.Size * textScale));
            var screenSize = Math.Max(1, (int)MathF.Round(layoutSize * scale));
            if (screenSize == layoutSize)
            {
                _screen[i] = glyph.Glyph;
                continue;
            }

            var codepoint = char.IsHighSurrogate(text[glyph.Index]) && glyph.Index + 1 < text.Length
                ? char.ConvertToUtf32(text[glyph.Index], text[glyph.Index + 1])
                : text[glyph.Index];
            var glyphStyle = (style.Bold ? GlyphStyle.Bold : GlyphStyle.Regular) | (style.Italic ? GlyphStyle.Italic : GlyphStyle.Regular);
            _screen[i] = layout.Atlas.GetGlyph(codepoint, screenSize, glyphStyle);
        }

        _for = layout;
        _layoutCount = layout.LayoutCount;
        _scale = scale;
    }

    private void DrawGlyphs(UiDrawContext context, TextLayout layout, IReadOnlyList<LaidOutGlyph> glyphs, Vector2 offset, Rgba32? over, in UiTextLook look)
    {
        var page = -1;
        uint textureId = 0;
        float pageSize = layout.Atlas.PageSize;
        for (var i = 0; i < glyphs.Count; i++)
        {
            var glyph = glyphs[i];
            var screen = _screen[i];
            if (screen.Width <= 0 || screen.Page < 0)
            {
                continue;
            }

            if (screen.Page != page)
            {
                page = screen.Page;
                if (!layout.Atlas.TryGetTexture(page, out var texture))
                {
                    return;
                }

                textureId = texture.Id;
            }

            // The glyph's pen and em top in layout space, with the screen-size glyph placed from them.
            var s = _scale;
            var penX = glyph.X - glyph.Glyph.OffsetX;
            var emTop = glyph.Y - glyph.Glyph.OffsetY;
            var rect = new RectangleF(offset.X + penX + (screen.OffsetX / s), offset.Y + emTop + (screen.OffsetY / s), screen.Width / s, screen.Height / s);
            var uv = new RectangleF(screen.X / pageSize, screen.Y / pageSize, screen.Width / pageSize, screen.Height / pageSize);
            if (look.Clip is { } clip && !ClipQuad(ref rect, ref uv, clip))
            {
                continue;
            }

            var color = Shade(glyph.Color, over, look.Tint, context.Alpha);

            context.DrawTextureQuad(textureId, rect, uv, color);
        }
    }

    private static void DrawDecorations(UiDrawContext context, TextLayout layout, Vector2 offset, Rgba32? over, in UiTextLook look)
    {
        var alpha = context.Alpha;
        try
        {
            // The context applies the element's alpha itself.
            context.Alpha = 1;
            var decorations = layout.Decorations;
            for (var i = 0; i < decorations.Count; i++)
            {
                var decoration = decorations[i];
                var rect = decoration.Bounds;
                rect.Offset(offset.X, offset.Y);
                if (look.Clip is { } clip)
                {
                    rect = RectangleF.Intersect(rect, clip);
                }

                context.FillRect(rect, Shade(decoration.Color, over, look.Tint, alpha));
            }
        }
        finally
        {
            context.Alpha = alpha;
        }
    }

    /// <summary>Cuts a quad to the clip box, its texture area with it; false when nothing is left.</summary>
    internal static bool ClipQuad(ref RectangleF rect, ref RectangleF uv, RectangleF clip)
    {
        var cut = RectangleF.Intersect(rect, clip);
        if (cut.Width <= 0 || cut.Height <= 0)
        {
            return false;
        }

        if (cut != rect)
        {
            var u0 = uv.X + ((cut.X - rect.X) / rect.Width * uv.Width);
            var v0 = uv.Y + ((cut.Y - rect.Y) / rect.Height * uv.Height);
            uv = new RectangleF(u0, v0, cut.Width / rect.Width * uv.Width, cut.Height / rect.Height * uv.Height);
            rect = cut;
        }

        return true;
    }
}
