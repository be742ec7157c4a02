using System.Drawing;
using System.Numerics;
using Lantern.Engine;
using Raylib_cs;

namespace Lantern.Ui;

/// <summary>
/// Where a widget draws: its transform to the screen, the alpha it inherits and a batch of triangles kept until
/// the next flush. Widgets give shapes in their own space (design pixels, y down) and texture areas in image
/// pixels from the top left.
/// </summary>
/// <remarks>
/// Draws are not sent to raylib at once. Each goes into the batch of the latest run of its texture when nothing
/// drawn since that run overlaps it, so the images of one atlas and the glyphs of one font page on a screen are
/// sent in a few runs while every pixel still comes out in draw order. <see cref="Flush"/> sends the runs (the
/// root calls it before each change of the clip rectangle and at the end of its pass); every change of texture
/// and every time raylib's vertex buffer fills is one draw call, counted in <see cref="DrawCalls"/>.
/// </remarks>
internal sealed class UiDrawContext
{
    /// <summary>How many earlier draws and runs a new draw is checked against before it starts a run of its own.</summary>
    private const int LookbackLimit = 64;

    /// <summary>Vertices sent to raylib between checks of its buffer's room; a multiple of 6, so quads are never split.</summary>
    private const int Chunk = 300;

    private Vertex[] _vertices = new Vertex[1024];
    private Item[] _items = new Item[128];
    private Run[] _runs = new Run[16];
    private int _vertexCount;
    private int _itemCount;
    private int _runCount;
    private int _openStart = -1;
    private uint _openTexture;
    private RectangleF _openBounds;
    private Matrix3x2 _toScreen;

    /// <summary>The element's opacity with its parents'.</summary>
    public float Alpha { get; set; } = 1;

    public Matrix3x2 ToScreen
    {
        get => _toScreen;
        set
        {
            // Each element's draws are kept apart, so one item's bounds stay as small as what it covers.
            CloseItem();
            _toScreen = value;
        }
    }

    /// <summary>Draw calls sent since <see cref="BeginFrame"/>: one per change of texture and one per time raylib's buffer filled up.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Starts a frame's count of draw calls; draws kept from an earlier frame are dropped.</summary>
    public void BeginFrame()
    {
        DrawCalls = 0;
        Clear();
    }

    /// <summary>Sends the kept draws to raylib, run by run, and draws raylib's batch, with whatever was put in it straight.</summary>
    public void Flush()
    {
        CloseItem();
        var current = 0u;
        for (var r = 0; r < _runCount; r++)
        {
            var run = _runs[r];
            if (run.Texture != current)
            {
                current = run.Texture;
                DrawCalls++;
            }

            var started = false;
            for (var i = run.Head; i >= 0; i = _items[i].Next)
            {
                Send(run.Texture, _items[i], ref started);
            }
        }

        // Raylib's batch is drawn even when nothing was kept: a widget that draws straight to raylib (the book's
        // leaf) leaves its vertices there, and they must be drawn while the pass's state holds
        // (the root turns backface culling back on right after its last flush).
        Rlgl.DrawRenderBatchActive();
        Clear();
    }

    /// <summary>A solid rectangle in the element's space.</summary>
    public void FillRect(RectangleF rect, Rgba32 color)
    {
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }

        Quad(Rlgl.GetTextureIdDefault(), rect, new RectangleF(0, 0, 1, 1), Tint(color));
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

        Quad(gpu.Id, rect, Uv(source, gpu.Width, gpu.Height), Tint(color));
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

        var count = points.Length - (points.Length % 3);
        if (count == 0)
        {
            return;
        }

        var tint = Tint(color);
        Open(id, count);
        var left = float.PositiveInfinity;
        var top = float.PositiveInfinity;
        var right = float.NegativeInfinity;
        var bottom = float.NegativeInfinity;
        for (var i = 0; i < count; i++)
        {
            var p = points[i];
            var u = bounds.Width > 0 ? (p.X - bounds.X) / bounds.Width : 0;
            var v = bounds.Height > 0 ? (p.Y - bounds.Y) / bounds.Height : 0;
            var s = Vector2.Transform(p, _toScreen);
            Put(s.X, s.Y, uv.X + (u * uv.Width), uv.Y + (v * uv.Height), tint);
            left = MathF.Min(left, s.X);
            top = MathF.Min(top, s.Y);
            right = MathF.Max(right, s.X);
            bottom = MathF.Max(bottom, s.Y);
        }

        Grow(RectangleF.FromLTRB(left, top, right, bottom));
    }

    /// <summary>Texture coordinates of an area given from the image's top; the GPU copy holds the bottom row first.</summary>
    private static RectangleF Uv(RectangleF source, int width, int height) =>
        new(source.X / width, 1 - (source.Y / height), source.Width / width, -source.Height / height);

    private static bool Overlap(RectangleF a, RectangleF b) => a.Left < b.Right && b.Left < a.Right && a.Top < b.Bottom && b.Top < a.Bottom;

    private Rgba32 Tint(Rgba32 color) => new(color.R, color.G, color.B, (byte)MathF.Round(color.A * Alpha));

    /// <summary>
    /// A quad of a GPU texture by its id (a glyph page), in local coordinates, with texture coordinates as the
    /// texture stores them (top row first); <paramref name="color"/> is final, alpha included.
    /// </summary>
    internal void DrawTextureQuad(uint textureId, RectangleF rect, RectangleF uv, Rgba32 color) => Quad(textureId, rect, uv, color);

    private void Quad(uint texture, RectangleF rect, RectangleF uv, Rgba32 tint)
    {
        var a = Vector2.Transform(new Vector2(rect.Left, rect.Top), _toScreen);
        var b = Vector2.Transform(new Vector2(rect.Right, rect.Top), _toScreen);
        var c = Vector2.Transform(new Vector2(rect.Right, rect.Bottom), _toScreen);
        var d = Vector2.Transform(new Vector2(rect.Left, rect.Bottom), _toScreen);
        Open(texture, 6);
        Put(a.X, a.Y, uv.Left, uv.Top, tint);
        Put(b.X, b.Y, uv.Right, uv.Top, tint);
        Put(c.X, c.Y, uv.Right, uv.Bottom, tint);
        Put(a.X, a.Y, uv.Left, uv.Top, tint);
        Put(c.X, c.Y, uv.Right, uv.Bottom, tint);
        Put(d.X, d.Y, uv.Left, uv.Bottom, tint);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        Grow(RectangleF.FromLTRB(min.X, min.Y, max.X, max.Y));
    }

    /// <summary>
    /// Makes room for <paramref name="vertices"/> more. Consecutive draws of one texture form one item; a draw of
    /// another texture closes the open item and starts the next.
    /// </summary>
    private void Open(uint texture, int vertices)
    {
        if (_openStart >= 0 && texture != _openTexture)
        {
            CloseItem();
        }

        if (_openStart < 0)
        {
            _openStart = _vertexCount;
            _openTexture = texture;
            _openBounds = RectangleF.Empty;
        }

        if (_vertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + vertices));
        }
    }

    private void Grow(RectangleF bounds) => _openBounds = _openBounds.IsEmpty ? bounds : RectangleF.Union(_openBounds, bounds);

    private void Put(float x, float y, float u, float v, Rgba32 color) => _vertices[_vertexCount++] = new Vertex(x, y, u, v, color);

    /// <summary>Files the open item in the latest run of its texture that nothing drawn since overlaps, or in a new run.</summary>
    private void CloseItem()
    {
        if (_openStart < 0)
        {
            return;
        }

        var item = new Item(_openStart, _vertexCount - _openStart, _openBounds);
        var texture = _openTexture;
        _openStart = -1;
        if (item.Count == 0)
        {
            return;
        }

        var target = -1;
        var checks = 0;
        for (var r = _runCount - 1; r >= 0; r--)
        {
            ref var run = ref _runs[r];
            if (run.Texture == texture)
            {
                target = r;
                break;
            }

            if (++checks > LookbackLimit)
            {
                break;
            }

            if (!Overlap(run.Bounds, item.Bounds))
            {
                continue;
            }

            var blocked = false;
            for (var i = run.Head; i >= 0; i = _items[i].Next)
            {
                if (++checks > LookbackLimit || Overlap(_items[i].Bounds, item.Bounds))
                {
                    blocked = true;
                    break;
                }
            }

            if (blocked)
            {
                break;
            }
        }

        if (_itemCount == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        var index = _itemCount++;
        _items[index] = item;
        if (target < 0)
        {
            if (_runCount == _runs.Length)
            {
                Array.Resize(ref _runs, _runs.Length * 2);
            }

            _runs[_runCount++] = new Run(texture, index, index, item.Bounds);
            return;
        }

        ref var into = ref _runs[target];
        _items[into.Tail].Next = index;
        into.Tail = index;
        into.Bounds = RectangleF.Union(into.Bounds, item.Bounds);
    }

    private void Send(uint texture, in Item item, ref bool started)
    {
        var end = item.Start + item.Count;
        for (var start = item.Start; start < end; start += Chunk)
        {
            var stop = Math.Min(end, start + Chunk);

            // A full buffer is drawn by raylib before the vertices go in; a run already begun in it goes on in
            // one more draw call (a run about to begin was counted as its change of texture).
            if (Rlgl.CheckRenderBatchLimit(stop - start) && started)
            {
                DrawCalls++;
            }

            started = true;

            // A change of texture opens a draw that may keep an old mode, and a change of mode resets the
            // draw's texture: so the texture, then the mode, then the texture again.
            Rlgl.SetTexture(texture);
            Rlgl.Begin((int)DrawMode.Triangles);
            Rlgl.SetTexture(texture);
            for (var i = start; i < stop; i++)
            {
                ref readonly var v = ref _vertices[i];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.U, v.V);
                Rlgl.Vertex2f(v.X, v.Y);
            }

            Rlgl.End();
        }
    }

    private void Clear()
    {
        _vertexCount = 0;
        _itemCount = 0;
        _runCount = 0;
        _openStart = -1;
    }

    private readonly record struct Vertex(float X, float Y, float U, float V, Rgba32 Color);

    /// <summary>Consecutive vertices of one texture and their bounds on the screen; <see cref="Next"/> is the next item of its run.</summary>
    private struct Item(int start, int count, RectangleF bounds)
    {
        public readonly int Start = start;
        public readonly int Count = count;
        public readonly RectangleF Bounds = bounds;
        public int Next = -1;
    }

    /// <summary>Items of one texture sent one after the other: the first, the last and their bounds together.</summary>
    private struct Run(uint texture, int head, int tail, RectangleF bounds)
    {
        public readonly uint Texture = texture;
        public readonly int Head = head;
        public int Tail = tail;
        public RectangleF Bounds = bounds;
    }
}
