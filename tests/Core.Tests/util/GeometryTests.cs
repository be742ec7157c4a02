using System.Numerics;

namespace Core.Tests.Util;

public sealed class GeometryTests
{
    [Theory]
    [InlineData(0, 1, 0, 0, 90)]
    [InlineData(-1, 0, 0, 0, 180)]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(0, 0, 0, 1, -90)]
    [InlineData(3, 4, 2, 3, 45)]
    [InlineData(-1, -1, 0, 0, -135)]
    public void Angel_IsTheDirectionFromToToFromInDegrees(float fx, float fy, float tx, float ty, double expected)
    {
        Assert.Equal(expected, FormulaExtension.Angel(new Vector2(fx, fy), new Vector2(tx, ty)), 4);
    }

    [Theory]
    [InlineData(0, 1, -1, 0, 1, 0, 1)] // above the middle
    [InlineData(3, 0, -1, 0, 1, 0, 2)] // past the end: distance to the end point
    [InlineData(-4, 0, -1, 0, 1, 0, 3)] // before the start: distance to the start point
    [InlineData(1, 1, -1, 0, 1, 0, 1)] // above the end exactly
    [InlineData(0, 0, -1, 0, 1, 0, 0)] // on the segment
    [InlineData(2, 2, 0, 0, 4, 4, 0)] // on a diagonal segment
    [InlineData(0, 4, 0, 0, 4, 4, 2.828427)] // off a diagonal segment
    [InlineData(3, 4, 0, 0, 0, 0, 5)] // a segment of one point
    public void DistanceForPointToABLine_IsTheDistanceToTheSegment(float x, float y, float x1, float y1, float x2, float y2, float expected)
    {
        Assert.Equal(expected, FormulaExtension.DistanceForPointToABLine(x, y, x1, y1, x2, y2), 4);
        Assert.Equal(expected, FormulaExtension.DistanceForPointToABLine(new Vector2(x, y), new Vector2(x1, y1), new Vector2(x2, y2)), 4);
    }

    [Theory]
    [InlineData(0, 2, 0, -1, 0, 0, 1, 0, 0, 2)]
    [InlineData(5, 2, 0, -1, 0, 0, 1, 0, 0, 2)] // the line goes on past the points
    [InlineData(0, 0, 3, -1, 0, 0, 1, 0, 0, 3)] // off the line in depth
    [InlineData(1, 2, 2, 0, 0, 0, 1, 1, 1, 0.816497)]
    [InlineData(7, 0, 0, -1, 0, 0, 1, 0, 0, 0)] // on the line
    [InlineData(0, 2, 0, 1, 1, 1, 1, 1, 1, 0)] // no line: the two points coincide
    public void DistanceByArea_IsTheDistanceToTheLine(float px, float py, float pz, float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        var distance = FormulaExtension.DistanceByArea(new Vector3(px, py, pz), new Vector3(ax, ay, az), new Vector3(bx, by, bz));

        Assert.Equal(expected, distance, 4);
    }

    [Theory]
    [InlineData(0, 1, -1, 0, 1, 0, 1)]
    [InlineData(5, 2, -1, 0, 1, 0, 2)] // the line goes on past b
    [InlineData(-3, -2, -1, 0, 1, 0, 2)] // and past a
    [InlineData(0, 4, 0, 0, 4, 4, 2.828427)]
    [InlineData(1, 0, -1, 0, 1, 0, 0)] // the point is b
    [InlineData(3, 4, 0, 0, 0, 0, 5)] // no line: the distance to the one point
    public void DistanceFromPointToABLine_IsTheDistanceToTheLine(float x, float y, float ax, float ay, float bx, float by, float expected)
    {
        var distance = FormulaExtension.DistanceFromPointToABLine(new Vector2(x, y), new Vector2(ax, ay), new Vector2(bx, by));

        Assert.Equal(expected, distance, 4);
    }

    [Fact]
    public void DistanceFromPointToABLine_PointsOnALine_AreAtZeroNotUndefined()
    {
        // On the line the angle's cosine is 1 up to rounding, where an arc cosine has few digits or none.
        var a = new Vector2(0.1f, 0.7f);
        var b = new Vector2(3.3f, -2.9f);
        for (var i = 0; i <= 50; i++)
        {
            var on = Vector2.Lerp(a, b, (i / 10f) - 2f);
            var distance = FormulaExtension.DistanceFromPointToABLine(on, a, b);
            Assert.False(float.IsNaN(distance), "NaN at step " + i);
            Assert.Equal(0f, distance, 3);
        }
    }

    public static TheoryData<float, float, bool> SquareCases => new()
    {
        { 0.5f, 0.5f, true },
        { 1.5f, 0.5f, false },
        { -0.5f, 0.5f, false },
        { 0.5f, 1.5f, false },
        { 0.5f, -0.1f, false },
        { 0f, 0.5f, true }, // left and bottom edges belong to the square
        { 0.5f, 0f, true },
        { 1f, 0.5f, false }, // right and top edges do not
        { 0.5f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(SquareCases))]
    public void IsPointInPolygon_UnitSquare(float x, float y, bool inside)
    {
        Vector2[] square = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

        Assert.Equal(inside, FormulaExtension.IsPointInPolygon(new Vector2(x, y), square));
        Assert.Equal(inside, FormulaExtension.IsPointInPolygon(new Vector2(x, y), [.. square.Reverse()]));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3, true)]
    [InlineData(3, 1, true)]
    [InlineData(3, 3, false)] // the notch of the L
    [InlineData(5, 1, false)]
    public void IsPointInPolygon_ConcavePolygon_CountsCrossings(float x, float y, bool inside)
    {
        List<Vector2> shape = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];

        Assert.Equal(inside, FormulaExtension.IsPointInPolygon(new Vector2(x, y), shape));
    }

    [Fact]
    public void IsPointInPolygon_TooFewVertices_IsOutsideAndNullThrows()
    {
        Assert.False(FormulaExtension.IsPointInPolygon(Vector2.Zero, []));
        Assert.False(FormulaExtension.IsPointInPolygon(Vector2.Zero, [Vector2.Zero]));
        Assert.False(FormulaExtension.IsPointInPolygon(new Vector2(0.5f, 0), [Vector2.Zero, Vector2.One]));
        Assert.Throws<ArgumentNullException>(() => FormulaExtension.IsPointInPolygon(Vector2.Zero, null!));
    }

    [Theory]
    [InlineData(0, 0, 3, 4, 10, 6, 8)]
    [InlineData(1, 1, 1, 5, 2, 1, 3)]
    [InlineData(1, 1, 4, 5, -5, -2, -3)] // a negative distance goes the other way
    [InlineData(2, 3, 2, 3, 10, 2, 3)] // start and end coincide
    [InlineData(2, 3, 2.000001, 3, 10, 2, 3)] // closer than the smallest direction
    public void GetExtendedPoint_MovesAlongTheDirection(float sx, float sy, float ex, float ey, float distance, float x, float y)
    {
        var point = FormulaExtension.GetExtendedPoint(new Vector2(sx, sy), new Vector2(ex, ey), distance);

        Assert.Equal(x, point.X, 4);
        Assert.Equal(y, point.Y, 4);
    }
}
