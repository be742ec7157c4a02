using System.Numerics;

namespace Lantern.Engine;

/// <summary>Contacts of a capsule with a capsule or a box, from the closest points of its segment.</summary>
internal static class CapsuleContacts
{
    public static void CapsuleCapsule(in WorldShape a, in WorldShape b, ref Manifold manifold)
    {
        Geometry.ClosestSegmentSegment(a.SegmentA, a.SegmentB, b.SegmentA, b.SegmentB, out var ca, out var cb);
        SphereContacts.SphereSphere(ca, a.Radius, cb, b.Radius, ref manifold);
        if (manifold.Count == 0 || a.HalfSegment < 1e-4f || b.HalfSegment < 1e-4f)
        {
            return;
        }

        // Lying side by side, the capsules touch along a line: keep both ends of the overlap so they do not rock.
        var da = Vector3.Normalize(a.SegmentB - a.SegmentA);
        var db = Vector3.Normalize(b.SegmentB - b.SegmentA);
        if (MathF.Abs(Vector3.Dot(da, db)) < 0.995f)
        {
            return;
        }

        var length = a.HalfSegment * 2;
        var t0 = Math.Clamp(Vector3.Dot(b.SegmentA - a.SegmentA, da), 0, length);
        var t1 = Math.Clamp(Vector3.Dot(b.SegmentB - a.SegmentA, da), 0, length);
        if (MathF.Abs(t1 - t0) < 0.01f * length)
        {
            return;
        }

        var normal = manifold.Normal;
        manifold.Clear();
        AddEnd(a.SegmentA + (da * t0), a.Radius, b, normal, ref manifold);
        AddEnd(a.SegmentA + (da * t1), a.Radius, b, normal, ref manifold);
        manifold.Normal = normal;
    }

    /// <summary>Capsule first, box second: the normal points from the capsule into the box.</summary>
    public static void CapsuleBox(in WorldShape capsule, in WorldShape box, ref Manifold manifold)
    {
        var r = capsule.Radius;
        var foundA = SphereContacts.Touch(capsule.SegmentA, r, box, out var nA, out var onA, out var depthA);
        Vector3 nB = default, onB = default;
        var depthB = 0f;
        var foundB = capsule.HalfSegment > 1e-6f && SphereContacts.Touch(capsule.SegmentB, r, box, out nB, out onB, out depthB);
        if (foundA && foundB)
        {
            var normal = depthA >= depthB ? nA : nB;
            manifold.Normal = -normal;
            manifold.Add((onA + capsule.SegmentA - (nA * r)) * 0.5f, depthA);
            manifold.Add((onB + capsule.SegmentB - (nB * r)) * 0.5f, depthB);
            return;
        }

        // Otherwise the segment's point nearest the box; the distance to a box is convex along a segment.
        float lo = 0, hi = 1;
        var ab = capsule.SegmentB - capsule.SegmentA;
        for (var i = 0; i < 30; i++)
        {
            var m1 = lo + ((hi - lo) / 3);
            var m2 = hi - ((hi - lo) / 3);
            if (Geometry.DistanceSquaredToBox(box, capsule.SegmentA + (ab * m1)) <= Geometry.DistanceSquaredToBox(box, capsule.SegmentA + (ab * m2)))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }

        var p = capsule.SegmentA + (ab * ((lo + hi) * 0.5f));
        SphereContacts.SphereBox(p, r, box, ref manifold);
    }

    private static void AddEnd(Vector3 p, float radius, in WorldShape other, Vector3 normal, ref Manifold manifold)
    {
        var q = Geometry.ClosestOnSegment(other.SegmentA, other.SegmentB, p);
        var depth = radius + other.Radius - Vector3.Dot(q - p, normal);
        if (depth >= -NarrowPhase.Margin)
        {
            manifold.Add((p + (normal * radius) + q - (normal * other.Radius)) * 0.5f, depth);
        }
    }
}
