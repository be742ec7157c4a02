using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>How an image is partly drawn by <see cref="UiImage.FillAmount"/>.</summary>
public enum UiFillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial90,
    Radial180,
    Radial360,
}

/// <summary>
/// A texture in the element's rectangle, tinted by <see cref="Color"/>; without a texture, a block of that colour.
/// It stretches the texture, or slices it in nine by <see cref="ScaleNine"/> (corners kept, edges and centre
/// stretched), or tiles it at its own size, or draws part of it by a fill method and amount. A fill draws the
/// stretched image, slices and tiles left out.
/// </summary>
public class UiImage : UiObject
{
    private readonly List<Vector2> _points = [];
    private float _fillAmount = 1;

    public Lantern.Engine.Texture2D? Texture { get; set; }

    public Rgba32 Color { get; set; } = Rgba32.White;

    /// <summary>
    /// The part of <see cref="Texture"/> the image shows, in its pixels from the top left (an image on an atlas);
    /// null shows the whole texture. Slices, tiles and fills work within it.
    /// </summary>
    public RectangleF? Region { get; set; }

    /// <summary>The stretchable middle of the texture, in its pixels from the top left; null stretches it whole.</summary>
    public RectangleF? ScaleNine { get; set; }

    /// <summary>Repeats the texture at its own size instead of stretching it.</summary>
    public bool Tiled { get; set; }

    public UiFillMethod FillMethod { get; set; }

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 top, 1 bottom. Radial 90: the corner,
    /// 0 top left, 1 top right, 2 bottom left, 3 bottom right. Radial 180 and 360: 0 top, 1 bottom, 2 left, 3 right.
    /// </summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills turn clockwise unless false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image a fill shows, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : throw new ArgumentOutOfRangeException(nameof(value), "The fill amount must be a number from 0 to 1, got " + value + ".");
    }

    /// <summary>Makes the element as big as its texture.</summary>
    public void SetNativeSize()
    {
        if (Texture is { IsAlive: true } texture)
        {
            var area = Area(texture);
            SetSize(area.Width, area.Height);
        }
    }

    /// <summary>The triangles a radial fill covers, in the element's space.</summary>
    internal List<Vector2> RadialTriangles()
    {
        _points.Clear();
        RadialFill.Build(FillMethod, FillOrigin, FillClockwise, _fillAmount, Width, Height, _points);
        return _points;
    }

    internal override void Draw(UiDrawContext context)
    {
        var texture = Texture is { IsAlive: true } t ? t : null;
        var rect = LocalRect;
        var full = texture is null ? default : Area(texture);
        if (texture is not null && (full.Width <= 0 || full.Height <= 0))
        {
            // A region wholly off its texture shows nothing.
            return;
        }
        switch (FillMethod)
        {
            case UiFillMethod.Horizontal or UiFillMethod.Vertical:
                DrawLinearFill(context, texture, rect, full);
                return;
            case UiFillMethod.Radial90 or UiFillMethod.Radial180 or UiFillMethod.Radial360:
                var triangles = RadialTriangles();
                context.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles), Color, texture, rect, full);
                return;
        }

        if (texture is null)
        {
            context.FillRect(rect, Color);
        }
        else if (ScaleNine is { } grid)
        {
            DrawNine(context, texture, full, grid);
        }
        else if (Tiled)
        {
            DrawTiles(context, texture, full);
        }
        else
        {
            context.DrawTexture(texture, full, rect, Color);
        }
    }

    private void DrawLinearFill(UiDrawContext context, Lantern.Engine.Texture2D? texture, RectangleF rect, RectangleF full)
    {
        var amount = _fillAmount;
        RectangleF part;
        RectangleF source;
        if (FillMethod == UiFillMethod.Horizontal)
        {
            var width = rect.Width * amount;
            var sourceWidth = full.Width * amount;
            part = FillOrigin == 1 ? new RectangleF(rect.Right - width, rect.Y, width, rect.Height) : new RectangleF(rect.X, rect.Y, width, rect.Height);
            source = FillOrigin == 1 ? new RectangleF(full.Right - sourceWidth, full.Y, sourceWidth, full.Height) : new RectangleF(full.X, full.Y, sourceWidth, full.Height);
        }
        else
        {
            var height = rect.Height * amount;
            var sourceHeight = full.Height * amount;
            part = FillOrigin == 1 ? new RectangleF(rect.X, rect.Bottom - height, rect.Width, height) : new RectangleF(rect.X, rect.Y, rect.Width, height);
            source = FillOrigin == 1 ? new RectangleF(full.X, full.Bottom - sourceHeight, full.Width, sourceHeight) : new RectangleF(full.X, full.Y, full.Width, sourceHeight);
        }

        if (texture is null)
        {
            context.FillRect(part, Color);
        }
        else
        {
            context.DrawTexture(texture, source, part, Color);
        }
    }

    /// <param name="area">The part of the texture shown (<see cref="Area"/>).</param>
    private void DrawNine(UiDrawContext context, Lantern.Engine.Texture2D texture, RectangleF area, RectangleF grid)
    {
        var grid2 = RectangleF.Intersect(grid, new RectangleF(0, 0, area.Width, area.Height));
        Span<float> sx = [area.Left, area.Left + grid2.Left, area.Left + grid2.Right, area.Right];
        Span<float> sy = [area.Top, area.Top + grid2.Top, area.Top + grid2.Bottom, area.Bottom];
        Span<float> dx = stackalloc float[4];
        Span<float> dy = stackalloc float[4];
        NineLines(sx, Width, dx);
        NineLines(sy, Height, dy);
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                var source = new RectangleF(sx[column], sy[row], sx[column + 1] - sx[column], sy[row + 1] - sy[row]);
                var destination = new RectangleF(dx[column], dy[row], dx[column + 1] - dx[column], dy[row + 1] - dy[row]);
                if (source.Width > 0 && source.Height > 0)
                {
                    context.DrawTexture(texture, source, destination, Color);
                }
            }
        }
    }

    /// <summary>Where the slice lines fall in a span of <paramref name="size"/>: borders kept, squeezed evenly when they do not fit.</summary>
    internal static void NineLines(ReadOnlySpan<float> source, float size, Span<float> lines)
    {
        var first = source[1] - source[0];
        var last = source[3] - source[2];
        var borders = first + last;
        var squeeze = borders > size && borders > 0 ? size / borders : 1;
        lines[0] = 0;
        lines[1] = first * squeeze;
        lines[2] = size - (last * squeeze);
        lines[3] = size;
    }

    /// <summary>The region within the texture, or the whole texture; a region past its edges is cut to them.</summary>
    private RectangleF Area(Lantern.Engine.Texture2D texture)
    {
        var whole = new RectangleF(0, 0, texture.Width, texture.Height);
        return Region is { } region ? RectangleF.Intersect(region, whole) : whole;
    }

    /// <param name="area">The part of the texture shown (<see cref="Area"/>).</param>
    private void DrawTiles(UiDrawContext context, Lantern.Engine.Texture2D texture, RectangleF area)
    {
        var tileWidth = area.Width;
        var tileHeight = area.Height;
        for (var y = 0f; y < Height; y += tileHeight)
        {
            var height = MathF.Min(tileHeight, Height - y);
            for (var x = 0f; x < Width; x += tileWidth)
            {
                var width = MathF.Min(tileWidth, Width - x);
                context.DrawTexture(texture, new RectangleF(area.X, area.Y, width, height), new RectangleF(x, y, width, height), Color);
            }
        }
    }
}

/// <summary>The triangles of a radial fill: a fan about the fill's centre, cut exactly at the rectangle's corners.</summary>
internal static class RadialFill
{
    public static void Build(UiFillMethod method, int origin, bool clockwise, float amount, float width, float height, List<Vector2> triangles)
    {
        if (amount <= 0 || width <= 0 || height <= 0)
        {
            return;
        }

        // Angles in degrees, clockwise on the screen (y down) from the +x axis.
        (Vector2 centre, float start, float span) = method switch
        {
            UiFillMethod.Radial90 => origin switch
            {
                1 => (new Vector2(width, 0), clockwise ? 90f : 180f, 90f),
                2 => (new Vector2(0, height), clockwise ? 270f : 360f, 90f),
                3 => (new Vector2(width, height), clockwise ? 180f : 270f, 90f),
                _ => (Vector2.Zero, clockwise ? 0f : 90f, 90f),
            },
            UiFillMethod.Radial180 => origin switch
            {
                1 => (new Vector2(width / 2, height), clockwise ? 180f : 360f, 180f),
                2 => (new Vector2(0, height / 2), clockwise ? 270f : 450f, 180f),
                3 => (new Vector2(width, height / 2), clockwise ? 90f : 270f, 180f),
                _ => (new Vector2(width / 2, 0), clockwise ? 0f : 180f, 180f),
            },
            _ => origin switch
            {
                1 => (new Vector2(width / 2, height / 2), 90f, 360f),
                2 => (new Vector2(width / 2, height / 2), 180f, 360f),
                3 => (new Vector2(width / 2, height / 2), 0f, 360f),
                _ => (new Vector2(width / 2, height / 2), 270f, 360f),
            },
        };

        var direction = clockwise ? 1f : -1f;
        var sweep = span * amount;
        Span<float> steps = stackalloc float[6];
        var count = 0;
        steps[count++] = 0;
        Span<Vector2> corners = [Vector2.Zero, new(width, 0), new(width, height), new(0, height)];
        foreach (var corner in corners)
        {
            var offset = corner - centre;
            if (offset.LengthSquared() < 1e-6f)
            {
                continue;
            }

            var angle = MathF.Atan2(offset.Y, offset.X) * (180 / MathF.PI);
            var along = Mod((angle - start) * direction, 360);
            if (along > 1e-3f && along < sweep - 1e-3f)
            {
                steps[count++] = along;
            }
        }

        steps[count++] = sweep;
        steps[..count].Sort();
        for (var i = 0; i + 1 < count; i++)
        {
            triangles.Add(centre);
            triangles.Add(Edge(centre, start + (direction * steps[i]), width, height));
            triangles.Add(Edge(centre, start + (direction * steps[i + 1]), width, height));
        }
    }

    private static float Mod(float value, float m)
    {
        var r = value % m;
        return r < 0 ? r + m : r;
    }

    /// <summary>Where a ray from <paramref name="centre"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(Vector2 centre, float degrees, float width, float height)
    {
        var radians = degrees * (MathF.PI / 180);
        var d = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        if (MathF.Abs(d.X) < 1e-6f)
        {
            d.X = 0;
        }

        if (MathF.Abs(d.Y) < 1e-6f)
        {
            d.Y = 0;
        }

        var t = float.PositiveInfinity;
        if (d.X > 0)
        {
            t = MathF.Min(t, (width - centre.X) / d.X);
        }
        else if (d.X < 0)
        {
            t = MathF.Min(t, -centre.X / d.X);
        }

        if (d.Y > 0)
        {
            t = MathF.Min(t, (height - centre.Y) / d.Y);
        }
        else if (d.Y < 0)
        {
            t = MathF.Min(t, -centre.Y / d.Y);
        }

        return float.IsFinite(t) ? centre + (d * t) : centre;
    }
}
