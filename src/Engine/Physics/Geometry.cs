using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>Closest points and other small geometric helpers of the narrow phase.</summary>
internal static class Geometry
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }

        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The closest points of segments p1-q1 and p2-q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }

        if (a <= 1e-12f)
        {
            s = 0;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = (a * e) - (b * b);
                s = denom > 1e-9f * a * e ? Math.Clamp(((b * f) - (c * e)) / denom, 0f, 1f) : 0.5f;
                t = ((b * s) + f) / e;
                if (t < 0)
                {
                    t = 0;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1)
                {
                    t = 1;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }

        c1 = p1 + (d1 * s);
        c2 = p2 + (d2 * t);
    }

    /// <summary>The point of a box closest to <paramref name="point"/>, in the box's frame, and whether the point is inside.</summary>
    public static Vector3 ClosestOnBoxLocal(in WorldShape box, Vector3 point, out Vector3 local, out bool inside)
    {
        local = box.ToLocal(point - box.Center);
        var e = box.HalfExtents;
        var q = Vector3.Clamp(local, -e, e);
        inside = q == local;
        return q;
    }

    /// <summary>Squared distance from a point to a box.</summary>
    public static float DistanceSquaredToBox(in WorldShape box, Vector3 point)
    {
        var q = ClosestOnBoxLocal(box, point, out var local, out _);
        return Vector3.DistanceSquared(q, local);
    }

    /// <summary>Where a rotation turns the local X, Y and Z axes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Axes(Quaternion rotation, out Vector3 x, out Vector3 y, out Vector3 z)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        x = new Vector3(m.M11, m.M12, m.M13);
        y = new Vector3(m.M21, m.M22, m.M23);
        z = new Vector3(m.M31, m.M32, m.M33);
    }

    /// <summary>Two unit vectors at right angles to a unit normal and to each other, the same for the same normal.</summary>
    public static void Tangents(Vector3 n, out Vector3 t1, out Vector3 t2)
    {
        t1 = MathF.Abs(n.X) >= 0.57735f ? new Vector3(n.Y, -n.X, 0) : new Vector3(0, n.Z, -n.Y);
        t1 = Vector3.Normalize(t1);
        t2 = Vector3.Cross(n, t1);
    }

    /// <summary>Any unit vector; the fallback when two centres coincide.</summary>
    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        var len = v.Length();
        return len > 1e-9f ? v / len : fallback;
    }
}
