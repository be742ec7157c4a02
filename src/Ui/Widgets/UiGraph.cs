/*
 * Keeps one shape's description and draws it, tests points against it and turns its outline into
 * triangles. The draw methods store a shape through a common setter that marks the cached
 * triangles stale; drawing later builds the outline first, then its fill, then its stroke. Ellipse
 * points and polygon points share one list, and the size stored with the last triangulation tells
 * both steps when to rebuild. The static helpers below work on plain point spans and append to
 * lists their callers clear.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Lantern.Engine;

namespace Lantern.Ui;

public enum UiGraphType
{
    Empty,
    Rect,
    Ellipse,
    Polygon,
}

/// <summary>
/// A shape drawn in the element's rectangle: a rectangle, an ellipse filling it, or a polygon of points in the
/// element's space (concave ones too), filled with <see cref="FillColor"/> and outlined by <see cref="LineSize"/>
/// pixels of <see cref="LineColor"/>. It is hit by its shape, not its rectangle.
/// </summary>
public class UiGraph : UiObject
{
    /// <summary>
    /// Steps of 360 / 48 = 7.5 degrees, whatever the ellipse's size.
    /// </summary>
    private const int EllipseSegments = 48;

    /// <summary>
    /// Holds the caller's points for a polygon and generated points for an ellipse; it stays empty
    /// for a rectangle. Spans over it are handed out while drawing, so nothing may add to or clear
    /// it while such a span is in use.
    /// </summary>
    private readonly List<Vector2> _polygon = [];
    private readonly List<Vector2> _triangles = [];
    private readonly List<Vector2> _stroke = [];
    private bool _trianglesDirty = true;
    /// <summary>
    /// The size at the last triangulation. Outline compares against it too, so only FillTriangles
    /// may update it, after the outline has been taken.
    /// </summary>
    private float _trianglesWidth = -1;
    private float _trianglesHeight = -1;

    public UiGraphType Type { get; private set; }

    public Rgba32 FillColor { get; set; } = Rgba32.White;

    public Rgba32 LineColor { get; set; } = Rgba32.Black;

    public float LineSize { get; set; }

    /// <summary>
    /// A live view of the list, not a snapshot: after an ellipse is drawn it shows the generated
    /// outline points.
    /// </summary>
    public IReadOnlyList<Vector2> Points => _polygon;

    public void DrawRect(float width, float height, float lineSize, Rgba32 lineColor, Rgba32 fillColor) => SetShape(UiGraphType.Rect, width, height, lineSize, lineColor, fillColor);

    public void DrawEllipse(float width, float height, float lineSize, Rgba32 lineColor, Rgba32 fillColor) => SetShape(UiGraphType.Ellipse, width, height, lineSize, lineColor, fillColor);

    /// <summary>A polygon through <paramref name="points"/> (at least three, in the element's space); the element takes their bounds as its size.</summary>
    public void DrawPolygon(ReadOnlySpan<Vector2> points, float lineSize, Rgba32 lineColor, Rgba32 fillColor)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points, got " + points.Length + ".", nameof(points));
        }

        _polygon.Clear();
        // Both start at 0, so the size reaches from the element's origin to the farthest point,
        // not from the leftmost one: (10,10), (30,10), (20,40) give 30 x 40.
        var right = 0f;
        var bottom = 0f;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                throw new ArgumentException("Polygon points must be finite, got " + p + ".", nameof(points));
            }

            _polygon.Add(p);
            right = MathF.Max(right, p.X);
            bottom = MathF.Max(bottom, p.Y);
        }

        SetShape(UiGraphType.Polygon, right, bottom, lineSize, lineColor, fillColor);
    }

    /// <summary>
    /// Stops both drawing and hits, but leaves the size, colours and line size as they were.
    /// </summary>
    public void Clear()
    {
        Type = UiGraphType.Empty;
        _polygon.Clear();
        _trianglesDirty = true;
    }

    internal override bool HitTestLocal(Vector2 local)
    {
        switch (Type)
        {
            case UiGraphType.Rect:
                return base.HitTestLocal(local);
            case UiGraphType.Ellipse:
                // Guards the divisions by half the size below.
                if (Width <= 0 || Height <= 0)
                {
                    return false;
                }

                // Scales the ellipse to a unit circle around its centre. In 100 x 50, the point
                // (50,0) becomes (0,-1), sum 1, a hit on the edge; the corner (0,0) becomes
                // (-1,-1), sum 2, a miss.
                var nx = (local.X - (Width / 2)) / (Width / 2);
                var ny = (local.Y - (Height / 2)) / (Height / 2);
                return (nx * nx) + (ny * ny) <= 1;
            case UiGraphType.Polygon:
                return Geometry.Contains(CollectionsMarshal.AsSpan(_polygon), local);
            default:
                return false;
        }
    }

    internal override void Draw(UiDrawContext context)
    {
        if (Type == UiGraphType.Empty)
        {
            return;
        }

        if (Type == UiGraphType.Rect)
        {
            if (FillColor.A > 0)
            {
                // The fill is inset by a visible line's thickness: 100 wide with a line of 2 is
                // filled from 2 to 98. A fully transparent line takes no room, so the fill then
                // reaches the edges.
                var t = LineColor.A > 0 ? LineSize : 0;
                context.FillRect(new System.Drawing.RectangleF(t, t, Width - (2 * t), Height - (2 * t)), FillColor);
            }

            if (LineSize > 0 && LineColor.A > 0)
            {
                context.StrokeRect(LocalRect, LineSize, LineColor);
            }

            return;
        }

        // Must come before FillTriangles, which stores the new size; the other way round, a
        // resized ellipse would look up to date and keep its old points.
        var outline = Outline();
        if (FillColor.A > 0)
        {
            context.FillTriangles(CollectionsMarshal.AsSpan(FillTriangles(outline)), FillColor);
        }

        if (LineSize > 0 && LineColor.A > 0)
        {
            _stroke.Clear();
            Geometry.Stroke(outline, LineSize, _stroke);
            context.FillTriangles(CollectionsMarshal.AsSpan(_stroke), LineColor);
        }
    }

    private ReadOnlySpan<Vector2> Outline()
    {
        if (Type == UiGraphType.Polygon)
        {
            return CollectionsMarshal.AsSpan(_polygon);
        }

        // The ellipse's outline follows the size; the triangles are remade with it.
        if (_polygon.Count == 0 || _trianglesWidth != Width || _trianglesHeight != Height)
        {
            _trianglesDirty = true;
            _polygon.Clear();
            for (var i = 0; i < EllipseSegments; i++)
            {
                var a = i * (2 * MathF.PI / EllipseSegments);
                // Adding 1 to the cosine and sine moves the circle from around the origin into 0
                // to Width and 0 to Height. The first point is (Width, Height / 2).
                _polygon.Add(new Vector2((Width / 2) * (1 + MathF.Cos(a)), (Height / 2) * (1 + MathF.Sin(a))));
            }
        }

        return CollectionsMarshal.AsSpan(_polygon);
    }

    private List<Vector2> FillTriangles(ReadOnlySpan<Vector2> outline)
    {
        if (_trianglesDirty || _trianglesWidth != Width || _trianglesHeight != Height)
        {
            _triangles.Clear();
            Geometry.Triangulate(outline, _triangles);
            _trianglesDirty = false;
            _trianglesWidth = Width;
            _trianglesHeight = Height;
        }

        return _triangles;
    }

    private void SetShape(UiGraphType type, float width, float height, float lineSize, Rgba32 lineColor, Rgba32 fillColor)
    {
        // The negated comparison also catches NaN, for which every ordered comparison is false.
        if (!(lineSize >= 0) || !float.IsFinite(lineSize))
        {
            throw new ArgumentOutOfRangeException(nameof(lineSize), "The line size must be 0 or more pixels, got " + lineSize + ".");
        }

        // DrawPolygon has already filled the list, so only the other shapes may clear it.
        if (type != UiGraphType.Polygon)
        {
            _polygon.Clear();
        }

        Type = type;
        LineSize = lineSize;
        LineColor = lineColor;
        FillColor = fillColor;
        _trianglesDirty = true;
        SetSize(width, height);
    }
}

/// <summary>Polygon helpers: point inside, ear-clipping triangulation, outlines as quads.</summary>
internal static class Geometry
{
    /// <summary>Even-odd rule.</summary>
    public static bool Contains(ReadOnlySpan<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            // The edge counts only when its ends lie on different sides of the point's height.
            // That leaves out horizontal edges, so the division is never by zero, and a vertex at
            // that height is not counted for both edges passing through it. In a 10 x 10 square,
            // (5,5) has only the right edge beyond it: one flip, inside.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>Triangles covering a simple polygon of either winding, three points each.</summary>
    public static void Triangulate(ReadOnlySpan<Vector2> polygon, List<Vector2> triangles)
    {
        var n = polygon.Length;
        if (n < 3)
        {
            return;
        }

        var indices = new List<int>(n);
        var area = 0f;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            // Sums to twice the signed area; its sign gives the winding, so the corner test below
            // works for either direction.
            area += (polygon[j].X * polygon[i].Y) - (polygon[i].X * polygon[j].Y);
            indices.Add(i);
        }

        var sign = area >= 0 ? 1f : -1f;
        var guard = 0;
        while (indices.Count > 3 && guard++ < n * n)
        {
            var clipped = false;
            for (var k = 0; k < indices.Count; k++)
            {
                var a = polygon[indices[(k + indices.Count - 1) % indices.Count]];
                var b = polygon[indices[k]];
                var c = polygon[indices[(k + 1) % indices.Count]];
                // A reflex or straight corner cannot be an ear.
                if (Cross(a, b, c) * sign <= 0)
                {
                    continue;
                }

                var ear = true;
                for (var m = 0; m < indices.Count && ear; m++)
                {
                    var p = polygon[indices[m]];
                    // Compared by position, so a repeated point equal to a corner does not block
                    // the ear.
                    if (p != a && p != b && p != c && InTriangle(p, a, b, c))
                    {
                        ear = false;
                    }
                }

                if (ear)
                {
                    triangles.Add(a);
                    triangles.Add(b);
                    triangles.Add(c);
                    indices.RemoveAt(k);
                    clipped = true;
                    break;
                }
            }

            // A self-crossing outline has no ear left; the rest is drawn as a fan.
            if (!clipped)
            {
                break;
            }
        }

        // Normally three corners remain and this adds the last triangle: a pentagon gives two ears
        // and this one, n - 2 = 3.
        for (var k = 1; k + 1 < indices.Count; k++)
        {
            triangles.Add(polygon[indices[0]]);
            triangles.Add(polygon[indices[k]]);
            triangles.Add(polygon[indices[k + 1]]);
        }
    }

    /// <summary>A closed outline, each edge a quad of <paramref name="thickness"/> centred on it.</summary>
    public static void Stroke(ReadOnlySpan<Vector2> outline, float thickness, List<Vector2> triangles)
    {
        var half = thickness / 2;
        for (var i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var d = b - a;
            // Coinciding points have no direction, and normalizing a zero vector would give NaN
            // corners.
            if (d.LengthSquared() < 1e-8f)
            {
                continue;
            }

            var normal = Vector2.Normalize(new Vector2(-d.Y, d.X)) * half;
            // Lengthens each edge by half the thickness at both ends so neighbouring quads close
            // the corner. Thickness 2 on (0,0) to (10,0) covers x from -1 to 11 and y from -1 to
            // 1.
            var extend = Vector2.Normalize(d) * half;
            var a0 = a - extend + normal;
            var a1 = a - extend - normal;
            var b0 = b + extend + normal;
            var b1 = b + extend - normal;
            triangles.Add(a0);
            triangles.Add(b0);
            triangles.Add(b1);
            triangles.Add(a0);
            triangles.Add(b1);
            triangles.Add(a1);
        }
    }

    /// <summary>
    /// Twice the signed area of the triangle: its sign tells on which side of the line a to b the
    /// point c lies, 0 meaning on it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(a, b, p);
        var d2 = Cross(b, c, p);
        var d3 = Cross(c, a, p);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        // Inside when no two sides disagree, for either winding; a zero counts as neither, so
        // points on the border are inside and block an ear.
        return !(negative && positive);
    }
}
