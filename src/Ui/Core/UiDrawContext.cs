using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Ui;

/// <summary>
/// Where a widget draws: its transform to the screen, the alpha it inherits and raylib's triangle batch. Widgets
/// give shapes in their own space (design pixels, y down) and texture areas in image pixels from the top left.
/// </summary>
internal sealed class UiDrawContext
{
    private Matrix3x2 _toScreen;
    private uint _lastTexture;

    /// <summary>The element's opacity with its parents'.</summary>
    public float Alpha { get; set; } = 1;

    public Matrix3x2 ToScreen
    {
        get => _toScreen;
        set => _toScreen = value;
    }

    /// <summary>A solid rectangle in the element's space.</summary>
    public void FillRect(RectangleF rect, Rgba32 color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        Begin(Rlgl.GetTextureIdDefault(), color, 6);
        Quad(rect, new RectangleF(0, 0, 1, 1));
        Rlgl.End();
    }

    /// <summary>Four solid strips of <paramref name="thickness"/> inside the rectangle's edges.</summary>
    public void StrokeRect(RectangleF rect, float thickness, Rgba32 color)
    {
        var t = MathF.Min(thickness, MathF.Min(rect.Width, rect.Height) / 2);
        if (t <= 0)
        {
            return;
        }

        FillRect(new RectangleF(rect.X, rect.Y, rect.Width, t), color);
        FillRect(new RectangleF(rect.X, rect.Bottom - t, rect.Width, t), color);
        FillRect(new RectangleF(rect.X, rect.Y + t, t, rect.Height - (2 * t)), color);
        FillRect(new RectangleF(rect.Right - t, rect.Y + t, t, rect.Height - (2 * t)), color);
    }

    /// <summary>A part of a texture (<paramref name="source"/> in image pixels from the top left) drawn into <paramref name="rect"/>.</summary>
    public void DrawTexture(Lantern.Engine.Texture2D texture, RectangleF source, RectangleF rect, Rgba32 color)
    {
        if (rect.Width <= 0 || rect.Height <= 0 || !texture.TryGetGpuTexture(out var gpu))
        {
            return;
        }

        Begin(gpu.Id, color, 6);
        Quad(rect, Uv(source, gpu.Width, gpu.Height));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>Triangles given as consecutive points in the element's space; a texture's coordinates follow the points' place in <paramref name="bounds"/>.</summary>
    public void FillTriangles(ReadOnlySpan<Vector2> points, Rgba32 color, Lantern.Engine.Texture2D? texture = null, RectangleF bounds = default, RectangleF source = default)
    {
        uint id;
        RectangleF uv;
        if (texture is not null)
        {
            if (!texture.TryGetGpuTexture(out var gpu))
            {
                return;
            }

            id = gpu.Id;
            uv = Uv(source, gpu.Width, gpu.Height);
        }
        else
        {
            id = Rlgl.GetTextureIdDefault();
            uv = new RectangleF(0, 0, 1, 1);
            bounds = new RectangleF(0, 0, 1, 1);
        }

        // The batch is checked for room before each run of vertices, never inside one.
        const int Run = 300;
        var count = points.Length - (points.Length % 3);
        for (var start = 0; start < count; start += Run)
        {
            var end = Math.Min(count, start + Run);
            Begin(id, color, end - start);
            for (var i = start; i < end; i++)
            {
                var p = points[i];
                var u = bounds.Width > 0 ? (p.X - bounds.X) / bounds.Width : 0;
                var v = bounds.Height > 0 ? (p.Y - bounds.Y) / bounds.Height : 0;
                Rlgl.TexCoord2f(uv.X + (u * uv.Width), uv.Y + (v * uv.Height));
                var s = Vector2.Transform(p, _toScreen);
                Rlgl.Vertex2f(s.X, s.Y);
            }

            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Texture coordinates of an area given from the image's top; the GPU copy holds the bottom row first.</summary>
    private static RectangleF Uv(RectangleF source, int width, int height) =>
        new(source.X / width, 1 - (source.Y / height), source.Width / width, -source.Height / height);

    private void Begin(uint textureId, Rgba32 color, int vertices)
    {
        // raylib starts the draw for a new texture in the mode of a draw from before (quads after a flush),
        // which turns a run of triangles into quads: a texture change after triangles of another texture
        // is drawn in a batch of its own.
        if (textureId != _lastTexture)
        {
            Rlgl.DrawRenderBatchActive();
            _lastTexture = textureId;
        }

        Rlgl.CheckRenderBatchLimit(vertices);

        // Beginning a run of another mode resets the draw's texture, so the texture is set after it.
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, (byte)MathF.Round(color.A * Alpha));
    }

    private void Quad(RectangleF rect, RectangleF uv)
    {
        var a = Vector2.Transform(new Vector2(rect.Left, rect.Top), _toScreen);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Top), _toScreen);
        var c = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), _toScreen);
        var d = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), _toScreen);
        Vertex(a, uv.Left, uv.Top);
        Vertex(b, uv.Right, uv.Top);
        Vertex(c, uv.Right, uv.Bottom);
        Vertex(a, uv.Left, uv.Top);
        Vertex(c, uv.Right, uv.Bottom);
        Vertex(d, uv.Left, uv.Bottom);
    }

    private static void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}
