using System.Numerics;

namespace Lantern.Engine;

/// <summary>Contacts of a sphere (or a capsule's closest sphere) with a sphere or a box.</summary>
internal static class SphereContacts
{
    public static void SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, ref Manifold manifold)
    {
        var d = cb - ca;
        var dist = d.Length();
        var depth = ra + rb - dist;
        if (depth < -NarrowPhase.Margin)
        {
            return;
        }

        var n = dist > 1e-9f ? d / dist : Vector3.UnitY;
        var onA = ca + (n * ra);
        var onB = cb - (n * rb);
        manifold.Normal = n;
        manifold.Add((onA + onB) * 0.5f, depth);
    }

    /// <summary>Sphere first, box second: the normal points from the sphere into the box.</summary>
    public static void SphereBox(Vector3 center, float radius, in WorldShape box, ref Manifold manifold)
    {
        if (Touch(center, radius, box, out var normalToSphere, out var onBox, out var depth))
        {
            manifold.Normal = -normalToSphere;
            manifold.Add((onBox + center - (normalToSphere * radius)) * 0.5f, depth);
        }
    }

    /// <summary>Whether a sphere is within the margin of a box; the normal points from the box to the sphere.</summary>
    public static bool Touch(Vector3 center, float radius, in WorldShape box, out Vector3 normalToSphere, out Vector3 onBox, out float depth)
    {
        var q = Geometry.ClosestOnBoxLocal(box, center, out var local, out var inside);
        if (inside)
        {
            var e = box.HalfExtents;
            var gap = e - Vector3.Abs(local);
            var axis = gap.X <= gap.Y && gap.X <= gap.Z ? 0 : gap.Y <= gap.Z ? 1 : 2;
            var sign = (axis == 0 ? local.X : axis == 1 ? local.Y : local.Z) >= 0 ? 1f : -1f;
            var nLocal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
            var surface = local;
            var g = axis == 0 ? gap.X : axis == 1 ? gap.Y : gap.Z;
            surface += nLocal * g;
            normalToSphere = box.ToWorld(nLocal);
            onBox = box.Center + box.ToWorld(surface);
            depth = radius + g;
            return true;
        }

        var diff = local - q;
        var dist = diff.Length();
        depth = radius - dist;
        if (depth < -NarrowPhase.Margin)
        {
            normalToSphere = default;
            onBox = default;
            return false;
        }

        normalToSphere = box.ToWorld(diff / dist);
        onBox = box.Center + box.ToWorld(q);
        return true;
    }
}
