using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Ui;

/// <summary>
/// Draws a book's turning leaf above its pages: the flat part of the front face, a shadow on the page it
/// uncovers along the fold, and the lifted part mirrored across the fold showing the leaf's back. The faces'
/// pages are drawn into textures first, so a fold can cut them along any line.
/// </summary>
internal sealed class UiBookLeaf(UiBook book) : UiObject
{
    private readonly List<Vector2> _flat = [];
    private readonly List<Vector2> _lifted = [];
    private readonly List<Vector2> _shadow = [];
    private readonly UiDrawContext _pageContext = new();
    private readonly List<RectangleF> _clips = [];
    private UiComponent? _page;
    private RenderTexture2D _frontTexture;
    private RenderTexture2D _backTexture;

    /// <summary>The part of the fold's shadow on the uncovered page, as a share of the page's width.</summary>
    private const float ShadowWidth = 0.18f;

    internal void ReleaseTextures()
    {
        if (GameEngine.Display is null)
        {
            return;
        }

        Unload(ref _frontTexture);
        Unload(ref _backTexture);
    }

    internal override void Draw(UiDrawContext context)
    {
        if (book.Current is not { } turn || book.Root is not { } root)
        {
            return;
        }

        if (!UiBookCurl.Split(turn.Leaf, turn.Corner, turn.Point, _flat, _lifted, out var middle, out var normal))
        {
            return;
        }

        // The leaf draws straight to raylib and into render textures, so what the frame kept so far goes first.
        context.Flush();
        var scale = root.ContentScale;
        var front = Render(book.PageAt(turn.Front), ref _frontTexture, turn.Leaf.Size, scale);
        var back = turn.Back >= 0 ? Render(book.PageAt(turn.Back), ref _backTexture, turn.Leaf.Size, scale) : front;
        var leaf = turn.Leaf;
        var identity = Matrix3x2.Identity;

        Fill(context, _flat, identity, book.PaperColor, 0, leaf, false);
        if (front != 0)
        {
            Fill(context, _flat, identity, Rgba32.White, front, leaf, false);
        }

        _shadow.Clear();
        UiBookCurl.Clip(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_lifted), middle - (normal * leaf.Width * ShadowWidth), normal, _shadow);
        Shade(context, _shadow, middle, -normal, leaf.Width * ShadowWidth);

        var mirror = UiBookCurl.Reflection(middle, normal);
        Fill(context, _lifted, mirror, book.PaperColor, 0, leaf, true);
        if (back != 0)
        {
            Fill(context, _lifted, mirror, Rgba32.White, back, leaf, true);
        }
        if (turn.Back < 0)
        {
            Fill(context, _lifted, mirror, book.BackShade, 0, leaf, true);
        }
    }

    private static void Unload(ref RenderTexture2D texture)
    {
        if (texture.Id != 0)
        {
            Raylib.UnloadRenderTexture(texture);
            texture = default;
        }
    }

    /// <summary>A convex polygon given in the leaf's place, drawn through <paramref name="place"/>, its texture read from the same leaf point (mirrored for a back face).</summary>
    private static void Fill(UiDrawContext context, List<Vector2> polygon, Matrix3x2 place, Rgba32 color, uint texture, RectangleF leaf, bool back)
    {
        if (polygon.Count < 3 || color.A == 0)
        {
            return;
        }

        var id = texture != 0 ? texture : Rlgl.GetTextureIdDefault();
        var alpha = (byte)MathF.Round(color.A * context.Alpha);
        BeginTriangles(id, (polygon.Count - 2) * 3);
        for (var i = 1; i + 1 < polygon.Count; i++)
        {
            Vertex(context, polygon[0], place, color, alpha, leaf, back);
            Vertex(context, polygon[i], place, color, alpha, leaf, back);
            Vertex(context, polygon[i + 1], place, color, alpha, leaf, back);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Starts triangles with a texture. A new texture opens a new draw in the batch without setting its mode, and
    /// beginning another mode resets the texture: set before, the draw gets its mode; set again after, its texture.
    /// </summary>
    private static void BeginTriangles(uint texture, int vertices)
    {
        Rlgl.CheckRenderBatchLimit(vertices);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(texture);
    }

    private static void Vertex(UiDrawContext context, Vector2 leafPoint, Matrix3x2 place, Rgba32 color, byte alpha, RectangleF leaf, bool back)
    {
        var u = (leafPoint.X - leaf.X) / leaf.Width;
        var v = (leafPoint.Y - leaf.Y) / leaf.Height;

        // A face seen from behind is its page turned over the spine; render textures hold their top row last.
        Rlgl.Color4ub(color.R, color.G, color.B, alpha);
        Rlgl.TexCoord2f(back ? 1 - u : u, 1 - v);
        var s = Vector2.Transform(Vector2.Transform(leafPoint, place), context.ToScreen);
        Rlgl.Vertex2f(s.X, s.Y);
    }

    /// <summary>A shadow darkest on the fold, fading out by <paramref name="width"/> along <paramref name="away"/>.</summary>
    private void Shade(UiDrawContext context, List<Vector2> polygon, Vector2 fold, Vector2 away, float width)
    {
        if (polygon.Count < 3 || width <= 0)
        {
            return;
        }

        var c = book.ShadowColor;
        BeginTriangles(Rlgl.GetTextureIdDefault(), (polygon.Count - 2) * 3);
        for (var i = 1; i + 1 < polygon.Count; i++)
        {
            foreach (var p in (ReadOnlySpan<Vector2>)[polygon[0], polygon[i], polygon[i + 1]])
            {
                var depth = Math.Clamp(Vector2.Dot(p - fold, away) / width, 0, 1);
                Rlgl.Color4ub(c.R, c.G, c.B, (byte)MathF.Round(c.A * (1 - depth) * context.Alpha));
                Rlgl.TexCoord2f(0, 0);
                var s = Vector2.Transform(p, context.ToScreen);
                Rlgl.Vertex2f(s.X, s.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Draws a page's tree into a texture as big as the page on the screen; 0 when there is nothing to draw.</summary>
    private uint Render(UiComponent? page, ref RenderTexture2D target, SizeF size, float scale)
    {
        if (page is null)
        {
            return 0;
        }

        var width = Math.Max(1, (int)MathF.Ceiling(size.Width * scale));
        var height = Math.Max(1, (int)MathF.Ceiling(size.Height * scale));
        if (target.Id == 0 || target.Texture.Width != width || target.Texture.Height != height)
        {
            Unload(ref target);
            target = Raylib.LoadRenderTexture(width, height);
            if (target.Id == 0)
            {
                return 0;
            }
        }

        // Scissoring is the frame's, in screen pixels: it is off while the page is drawn and put back after.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        try
        {
            var toTexture = page.FromRoot * Matrix3x2.CreateScale(scale);
            _page = page;
            _clips.Clear();
            Walk(page, toTexture, 1);
        }
        finally
        {
            _pageContext.Flush();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
            _clips.Clear();
            _page = null;
            Raylib.EndTextureMode();
            RestoreScissor(scale);
        }

        return target.Texture.Id;
    }

    private void Walk(UiObject element, Matrix3x2 toTexture, float alpha)
    {
        alpha *= element.Alpha;
        if (alpha <= 0)
        {
            return;
        }

        _pageContext.Alpha = alpha;
        _pageContext.ToScreen = element.ToRoot * toTexture;
        element.Draw(_pageContext);
        if (element is not UiComponent container || container.ChildCount == 0)
        {
            return;
        }

        // The page itself is the texture's edge; containers inside it clip as they do on the screen.
        var clips = container.Clipping && element != _page;
        if (clips)
        {
            // Draws are kept until a flush: those made under the clip before must go out under it.
            _pageContext.Flush();
            var bounds = Bounds(container, toTexture);
            _clips.Add(_clips.Count > 0 ? RectangleF.Intersect(bounds, _clips[^1]) : bounds);
            Scissor();
        }

        var children = container.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (children[i].Visible)
            {
                Walk(children[i], toTexture, alpha);
            }
        }

        if (clips)
        {
            _pageContext.Flush();
            _clips.RemoveAt(_clips.Count - 1);
            Scissor();
        }
    }

    private static RectangleF Bounds(UiObject element, Matrix3x2 toTexture)
    {
        var m = element.ToRoot * toTexture;
        var a = Vector2.Transform(Vector2.Zero, m);
        var b = Vector2.Transform(new Vector2(element.Width, 0), m);
        var c = Vector2.Transform(new Vector2(0, element.Height), m);
        var d = Vector2.Transform(element.Size, m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    /// <summary>The innermost clip of the page being drawn, in the texture's pixels from its top left.</summary>
    private void Scissor()
    {
        Rlgl.DrawRenderBatchActive();
        if (_clips.Count == 0)
        {
            Rlgl.DisableScissorTest();
            return;
        }

        var clip = _clips[^1];
        var left = (int)MathF.Floor(clip.Left);
        var top = (int)MathF.Floor(clip.Top);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(clip.Right) - left), Math.Max(0, (int)MathF.Ceiling(clip.Bottom) - top));
    }

    /// <summary>The scissor of the clipping containers the book is in, as the frame had it.</summary>
    private void RestoreScissor(float scale)
    {
        RectangleF? clip = null;
        for (var container = book.Parent; container is not null and not UiRoot; container = container.Parent)
        {
            if (!container.Clipping)
            {
                continue;
            }

            var r = container.RootRect;
            var screen = new RectangleF(r.X * scale, r.Y * scale, r.Width * scale, r.Height * scale);
            clip = clip is { } inner ? RectangleF.Intersect(inner, screen) : screen;
        }

        if (clip is { } c)
        {
            var left = (int)MathF.Floor(c.Left);
            var top = (int)MathF.Floor(c.Top);
            Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Ceiling(c.Right) - left), Math.Max(0, (int)MathF.Ceiling(c.Bottom) - top));
        }
    }
}
