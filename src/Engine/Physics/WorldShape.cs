using System.Numerics;

namespace Lantern.Engine;

/// <summary>A collider's shape placed in the world: centre, axes and sizes, with its bounding box.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Quaternion Rotation;
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;

    /// <summary>Half sizes of a box.</summary>
    public Vector3 HalfExtents;

    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;

    /// <summary>Half the length of a capsule's inner segment, along <see cref="SegmentAxis"/>.</summary>
    public float HalfSegment;

    /// <summary>Local axis of a capsule's segment: 0 = X, 1 = Y, 2 = Z.</summary>
    public int SegmentAxis;

    public Vector3 SegmentA;
    public Vector3 SegmentB;
    public Vector3 Min;
    public Vector3 Max;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float Extent(int i) => i == 0 ? HalfExtents.X : i == 1 ? HalfExtents.Y : HalfExtents.Z;

    /// <summary>A direction in the shape's frame turned into the world.</summary>
    public readonly Vector3 ToWorld(Vector3 local) => (AxisX * local.X) + (AxisY * local.Y) + (AxisZ * local.Z);

    /// <summary>A world direction expressed in the shape's frame.</summary>
    public readonly Vector3 ToLocal(Vector3 world) => new(Vector3.Dot(world, AxisX), Vector3.Dot(world, AxisY), Vector3.Dot(world, AxisZ));

    public void Place(Vector3 center, Quaternion rotation)
    {
        Center = center;
        Rotation = rotation;
        Geometry.Axes(rotation, out AxisX, out AxisY, out AxisZ);
        switch (Kind)
        {
            case ShapeKind.Sphere:
                Min = center - new Vector3(Radius);
                Max = center + new Vector3(Radius);
                break;
            case ShapeKind.Capsule:
                var half = Axis(SegmentAxis) * HalfSegment;
                SegmentA = center - half;
                SegmentB = center + half;
                Min = Vector3.Min(SegmentA, SegmentB) - new Vector3(Radius);
                Max = Vector3.Max(SegmentA, SegmentB) + new Vector3(Radius);
                break;
            default:
                var reach = (Vector3.Abs(AxisX) * HalfExtents.X) + (Vector3.Abs(AxisY) * HalfExtents.Y) + (Vector3.Abs(AxisZ) * HalfExtents.Z);
                Min = center - reach;
                Max = center + reach;
                break;
        }
    }
}
