using System.Drawing;
using System.Numerics;

namespace Lantern.Ui;

/// <summary>
/// The geometry of a page folded by moving one corner: the fold is the perpendicular bisector of the corner's
/// rest place and where it was dragged to. What lies on the corner's side of the fold is lifted and shown
/// mirrored across it (the page's back); the rest of the page stays flat.
/// </summary>
internal static class UiBookCurl
{
    /// <summary>
    /// Splits <paramref name="leaf"/> by the fold of <paramref name="corner"/> dragged to <paramref name="point"/>:
    /// <paramref name="flat"/> gets the part that stays, <paramref name="lifted"/> the part that folds over, in the
    /// leaf's place (mirror it with <see cref="Reflection"/> to draw it). False when the corner has not moved.
    /// </summary>
    public static bool Split(RectangleF leaf, Vector2 corner, Vector2 point, List<Vector2> flat, List<Vector2> lifted, out Vector2 middle, out Vector2 normal)
    {
        flat.Clear();
        lifted.Clear();
        var d = point - corner;
        middle = (corner + point) / 2;
        Span<Vector2> quad = [new(leaf.Left, leaf.Top), new(leaf.Right, leaf.Top), new(leaf.Right, leaf.Bottom), new(leaf.Left, leaf.Bottom)];
        if (d.LengthSquared() < 1e-6f)
        {
            normal = Vector2.UnitX;
            flat.AddRange(quad);
            return false;
        }

        normal = Vector2.Normalize(d);
        Clip(quad, middle, normal, flat);
        Clip(quad, middle, -normal, lifted);
        return true;
    }

    /// <summary>The mirror across the fold line through <paramref name="middle"/> with unit <paramref name="normal"/>.</summary>
    public static Matrix3x2 Reflection(Vector2 middle, Vector2 normal)
    {
        var n = normal;
        var offset = 2 * Vector2.Dot(n, middle);
        return new Matrix3x2(
            1 - (2 * n.X * n.X), -2 * n.X * n.Y,
            -2 * n.X * n.Y, 1 - (2 * n.Y * n.Y),
            offset * n.X, offset * n.Y);
    }

    /// <summary>
    /// Keeps the dragged corner where the page can reach it while its spine edge stays put: no further from
    /// the spine's end on the corner's edge than the page is wide, nor from the spine's other end than the
    /// page's diagonal.
    /// </summary>
    public static Vector2 Limit(Vector2 point, Vector2 spineNear, Vector2 spineFar, float width, float diagonal)
    {
        point = Within(point, spineNear, width);
        return Within(point, spineFar, diagonal);
    }

    private static Vector2 Within(Vector2 point, Vector2 centre, float radius)
    {
        var d = point - centre;
        var length = d.Length();
        return length > radius && length > 0 ? centre + (d * (radius / length)) : point;
    }

    /// <summary>The part of a convex polygon on the side of the line where (p - origin) · normal is 0 or more.</summary>
    public static void Clip(ReadOnlySpan<Vector2> polygon, Vector2 origin, Vector2 normal, List<Vector2> result)
    {
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            var da = Vector2.Dot(a - origin, normal);
            var db = Vector2.Dot(b - origin, normal);
            if (da >= 0)
            {
                result.Add(a);
            }

            if ((da >= 0) != (db >= 0))
            {
                result.Add(a + ((b - a) * (da / (da - db))));
            }
        }

        if (result.Count < 3)
        {
            result.Clear();
        }
    }
}
