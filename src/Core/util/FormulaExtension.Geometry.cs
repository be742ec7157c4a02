using System.Numerics;

// Plane and space geometry: angles, distances to lines and segments, point in polygon, points along a direction.
public static partial class FormulaExtension
{
    private const double DegreesPerRadian = 57.29577951308232;

    // Below this length a direction is taken as no direction at all.
    private const float DirectionEpsilon = 1e-5f;

    /// <summary>The direction of the vector from <paramref name="to"/> to <paramref name="from"/>, in degrees from -180 to 180 (0 along +x, 90 along +y).</summary>
    public static double Angel(Vector2 from, Vector2 to) => Math.Atan2(from.Y - to.Y, from.X - to.X) * DegreesPerRadian;

    /// <summary>The distance from <paramref name="p"/> to the straight line through <paramref name="a"/> and <paramref name="b"/>; 0 when the point is on the line or the two points coincide.</summary>
    public static float DistanceByArea(Vector3 p, Vector3 a, Vector3 b)
    {
        var along = a - b;
        var toPoint = p - b;
        var normal = Vector3.Cross(along, Vector3.Cross(along, toPoint));
        var length = normal.Length();
        return length > DirectionEpsilon ? MathF.Abs(Vector3.Dot(toPoint, normal / length)) : 0f;
    }

    /// <summary>
    /// The distance from <paramref name="xy"/> to the straight line through <paramref name="a"/> and <paramref name="b"/>.
    /// When <paramref name="a"/> and <paramref name="b"/> coincide there is no line and the distance is the one to that point.
    /// </summary>
    public static float DistanceFromPointToABLine(Vector2 xy, Vector2 a, Vector2 b)
    {
        // |v| sin(angle between u and v), worked out as |u x v| / |u| in doubles: the arc cosine of a cosine
        // near 1 loses most of its digits, and rounding can even push that cosine past 1, where it has none.
        double ux = b.X - a.X, uy = b.Y - a.Y;
        double vx = b.X - xy.X, vy = b.Y - xy.Y;
        var length = Math.Sqrt((ux * ux) + (uy * uy));
        if (length == 0)
        {
            return (float)Math.Sqrt((vx * vx) + (vy * vy));
        }

        return (float)(Math.Abs((ux * vy) - (uy * vx)) / length);
    }

    /// <summary>The distance from <paramref name="xy"/> to the segment from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public static float DistanceForPointToABLine(Vector2 xy, Vector2 a, Vector2 b) => DistanceForPointToABLine(xy.X, xy.Y, a.X, a.Y, b.X, b.Y);

    /// <summary>The distance from (<paramref name="x"/>, <paramref name="y"/>) to the segment from (<paramref name="x1"/>, <paramref name="y1"/>) to (<paramref name="x2"/>, <paramref name="y2"/>).</summary>
    public static float DistanceForPointToABLine(float x, float y, float x1, float y1, float x2, float y2)
    {
        var along = ((x - x1) * (x2 - x1)) + ((y - y1) * (y2 - y1));
        var squared = ((x2 - x1) * (x2 - x1)) + ((y2 - y1) * (y2 - y1));
        if (along >= squared)
        {
            return Distance(x, y, x2, y2);
        }

        if (along <= 0)
        {
            return Distance(x, y, x1, y1);
        }

        var t = along / squared;
        return Distance(x, y, x1 + (t * (x2 - x1)), y1 + (t * (y2 - y1)));
    }

    /// <summary>Whether <paramref name="p"/> is inside the polygon by the even-odd rule: points on a bottom or left edge count as inside, on a top or right edge as outside.</summary>
    public static bool IsPointInPolygon(Vector2 p, IReadOnlyList<Vector2> vertexs)
    {
        ArgumentNullException.ThrowIfNull(vertexs);
        var n = vertexs.Count;
        var inside = false;
        for (var i = 1; i <= n; i++)
        {
            var a = vertexs[i - 1];
            var b = vertexs[i % n];

            // The edge straddles the point's row, so a.Y and b.Y differ and the crossing below is defined.
            var straddles = (p.Y >= a.Y && p.Y < b.Y) || (p.Y < a.Y && p.Y >= b.Y);
            if (straddles && p.X < a.X + ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>The point <paramref name="distance"/> from <paramref name="start"/> towards <paramref name="end"/>; <paramref name="start"/> itself when the two points (almost) coincide.</summary>
    public static Vector2 GetExtendedPoint(Vector2 start, Vector2 end, float distance)
    {
        var direction = end - start;
        var length = direction.Length();
        var unit = length > DirectionEpsilon ? direction / length : Vector2.Zero;
        return start + (unit * distance);
    }

    private static float Distance(float x, float y, float toX, float toY) => MathF.Sqrt(((x - toX) * (x - toX)) + ((y - toY) * (y - toY)));
}
