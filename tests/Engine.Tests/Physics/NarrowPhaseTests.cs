/*
 * Checks NarrowPhase.Collide on pairs of spheres, capsules and boxes placed by hand, without an
 * engine host or any stepping. Small factories build a WorldShape and place it; the theory picks a
 * pair by name and compares contact count, depth and normal with the values in Cases. Each pair is
 * then tested in the opposite order, and a separate test covers shapes with a gap between them.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Physics;

public sealed class NarrowPhaseTests
{
    private static WorldShape Sphere(Vector3 c, float r)
    {
        var s = new WorldShape { Kind = ShapeKind.Sphere, Radius = r };
        s.Place(c, Quaternion.Identity);
        return s;
    }

    private static WorldShape Capsule(Vector3 c, float r, float halfSegment, int axis, Quaternion? rotation = null)
    {
        // HalfSegment is half the core line without the round caps, so a capsule reaches
        // HalfSegment + Radius from its centre along SegmentAxis (0 is X, 1 is Y, 2 is Z).
        var s = new WorldShape { Kind = ShapeKind.Capsule, Radius = r, HalfSegment = halfSegment, SegmentAxis = axis };
        s.Place(c, rotation ?? Quaternion.Identity);
        return s;
    }

    private static WorldShape Box(Vector3 c, Vector3 half, Quaternion? rotation = null)
    {
        var s = new WorldShape { Kind = ShapeKind.Box, HalfExtents = half };
        s.Place(c, rotation ?? Quaternion.Identity);
        return s;
    }

    /// <summary>
    /// Columns are pair name, expected contact points and expected depth. The name selects the
    /// shapes in the test's switch, where a name without an arm falls through to the crossed edges.
    /// </summary>
    public static TheoryData<string, int, float> Cases => new()
    {
        { "sphere-sphere", 1, 0.1f },
        { "sphere-capsule", 1, 0.1f },
        { "sphere-box", 1, 0.1f },
        { "capsule-capsule crossed", 1, 0.1f },
        { "capsule-capsule parallel", 2, 0.1f },
        { "capsule-box flat", 2, 0.1f },
        { "capsule-box upright", 1, 0.1f },
        { "box-box face", 4, 0.1f },
        { "box-box turned", 4, 0.1f },
        { "box-box edge", 1, 0.05f },
    };

    /// <summary>Each pair, first shape below the second, overlapping by a known depth: the normal points up, from first to second.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPairOfShapes_FindsDepthPointsAndNormal(string name, int points, float depth)
    {
        var yaw45 = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        // Depth is the sum of both vertical reaches minus the centre distance: sphere on capsule
        // gives 0.5 + 0.25 - 0.65 = 0.1. The sideways offsets keep the vertical overlap the
        // smallest, so the normal stays straight up. The parallel capsules share the stretch from
        // x = -0.5 to 1, whose two ends are the two points. In the last pair each box reaches
        // sqrt(0.5) towards the other, and moving them 0.05 closer gives the depth.
        var (a, b) = name switch
        {
            "sphere-sphere" => (Sphere(Vector3.Zero, 0.5f), Sphere(new Vector3(0, 0.9f, 0), 0.5f)),
            "sphere-capsule" => (Sphere(Vector3.Zero, 0.5f), Capsule(new Vector3(0.3f, 0.65f, 0), 0.25f, 0.5f, 0)),
            "sphere-box" => (Sphere(new Vector3(0.2f, 0, 0), 0.5f), Box(new Vector3(0, 0.9f, 0), new Vector3(1, 0.5f, 1))),
            "capsule-capsule crossed" => (Capsule(Vector3.Zero, 0.25f, 1, 0), Capsule(new Vector3(0, 0.4f, 0), 0.25f, 1, 2)),
            "capsule-capsule parallel" => (Capsule(Vector3.Zero, 0.25f, 1, 0), Capsule(new Vector3(0.5f, 0.4f, 0), 0.25f, 1, 0)),
            "capsule-box flat" => (Box(new Vector3(0, -0.5f, 0), new Vector3(2, 0.5f, 2)), Capsule(new Vector3(0, 0.15f, 0), 0.25f, 0.5f, 0)),
            "capsule-box upright" => (Box(new Vector3(0, -0.5f, 0), new Vector3(2, 0.5f, 2)), Capsule(new Vector3(0, 0.65f, 0), 0.25f, 0.5f, 1)),
            "box-box face" => (Box(Vector3.Zero, new Vector3(0.5f)), Box(new Vector3(0.2f, 0.9f, 0.1f), new Vector3(0.5f))),
            "box-box turned" => (Box(Vector3.Zero, new Vector3(2, 0.5f, 2)), Box(new Vector3(0, 0.9f, 0), new Vector3(0.5f), yaw45)),
            // Two boxes standing on edges that cross at right angles.
            _ => (Box(Vector3.Zero, new Vector3(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4)),
                  Box(new Vector3(0, (2 * MathF.Sqrt(0.5f)) - 0.05f, 0), new Vector3(0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4))),
        };

        var m = default(Manifold);
        Assert.True(NarrowPhase.Collide(a, b, ref m), name + ": no contact");
        Assert.Equal(points, m.Count);
        Assert.True(Vector3.Distance(m.Normal, Vector3.UnitY) < 1e-3f, name + ": normal " + m.Normal);
        Assert.Equal(depth, m.MaxDepth, 3);

        // Swapped, the same contact with the normal the other way.
        var swapped = default(Manifold);
        // The normal runs from the first argument to the second, so callers that swap shapes must
        // expect it to flip while the depth stays.
        Assert.True(NarrowPhase.Collide(b, a, ref swapped));
        Assert.True(Vector3.Distance(swapped.Normal, -Vector3.UnitY) < 1e-3f, name + " swapped: normal " + swapped.Normal);
        Assert.Equal(depth, swapped.MaxDepth, 3);
    }

    [Fact]
    public void ShapesApart_HaveNoContact()
    {
        var m = default(Manifold);
        // Each pair reaches 0.5 + 0.5 along Y with centres 1.1 apart, leaving a gap of 0.1.
        Assert.False(NarrowPhase.Collide(Box(Vector3.Zero, new Vector3(0.5f)), Box(new Vector3(0, 1.1f, 0), new Vector3(0.5f)), ref m));
        Assert.False(NarrowPhase.Collide(Sphere(Vector3.Zero, 0.5f), Capsule(new Vector3(0, 1.1f, 0), 0.5f, 1, 0), ref m));
        Assert.False(NarrowPhase.Collide(Capsule(Vector3.Zero, 0.5f, 1, 0), Box(new Vector3(0, 1.1f, 0), new Vector3(0.5f)), ref m));
    }
}
