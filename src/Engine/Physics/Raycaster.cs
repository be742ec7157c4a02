/*
 * Answers ray queries by running each collider in the world through Test, which filters by trigger
 * and layer, builds the current world shape and hands it to the sphere, capsule or box routine.
 * The three entry points differ in what they keep: the closest hit, a sorted list, or the closest
 * few in a caller's array. Direction must have unit length, because the sphere formula relies on
 * it and distances are multiples of it. No state is held between calls.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Rays against the world's colliders as their transforms place them now; each shape has its own exact test.</summary>
internal static class Raycaster
{
    public static bool Nearest(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        hit = default;
        var best = maxDistance;
        var found = false;
        foreach (var c in world.Colliders)
        {
            // Passing best as the limit shrinks the search after each hit. Test accepts a distance
            // equal to the limit, so !found admits a first hit exactly at maxDistance, while a
            // later tie leaves the earlier collider in place.
            if (Test(c, origin, direction, best, layerMask, hitTriggers, out var distance, out var normal) && (!found || distance < best))
            {
                best = distance;
                hit = new RaycastHit(c, origin + (direction * distance), normal, distance);
                found = true;
            }
        }

        return found;
    }

    public static void All(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, List<RaycastHit> hits)
    {
        foreach (var c in world.Colliders)
        {
            if (Test(c, origin, direction, maxDistance, layerMask, hitTriggers, out var distance, out var normal))
            {
                hits.Add(new RaycastHit(c, origin + (direction * distance), normal, distance));
            }
        }

        // List.Sort is not stable, so equal distances fall back to WorldId to give a repeatable
        // order. The whole list is sorted, including entries the caller left in it.
        hits.Sort(static (x, y) => x.Distance.CompareTo(y.Distance) is var byDistance && byDistance != 0 ? byDistance : x.Collider.WorldId.CompareTo(y.Collider.WorldId));
    }

    /// <summary>Keeps the nearest hits that fit, sorted by distance, by insertion into the caller's array.</summary>
    public static int Into(PhysicsWorld world, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, RaycastHit[] results)
    {
        var count = 0;
        if (results.Length == 0)
        {
            return 0;
        }

        foreach (var c in world.Colliders)
        {
            if (!Test(c, origin, direction, maxDistance, layerMask, hitTriggers, out var distance, out var normal))
            {
                continue;
            }

            // With the array full, a hit no closer than the last entry cannot belong; on a tie the
            // one already stored stays.
            if (count == results.Length && distance >= results[count - 1].Distance)
            {
                continue;
            }

            // Takes a new slot while there is room, otherwise reuses the last one and so drops the
            // farthest hit. With 2 and 5 in a full array of two, a hit at 3 starts at index 1,
            // stops behind 2 and overwrites 5.
            var i = count < results.Length ? count++ : count - 1;
            while (i > 0 && results[i - 1].Distance > distance)
            {
                results[i] = results[i - 1];
                i--;
            }

            results[i] = new RaycastHit(c, origin + (direction * distance), normal, distance);
        }

        return count;
    }

    private static bool Test(Collider c, Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        // The layer is masked to 0..31 to pick one bit of the mask, so layer 33 would test bit 1.
        if ((c.IsTrigger && !hitTriggers) || (layerMask & (1 << (c.SceneObject.Layer & 31))) == 0)
        {
            return false;
        }

        var shape = c.CurrentShape(c.Transform.LocalToWorld);
        var hit = shape.Kind switch
        {
            ShapeKind.Sphere => Sphere(shape.Center, shape.Radius, origin, direction, out distance, out normal),
            ShapeKind.Capsule => Capsule(shape, origin, direction, out distance, out normal),
            _ => Box(shape, origin, direction, out distance, out normal),
        };
        // The shape routines know no range limit, so it is applied here, inclusively.
        return hit && distance <= maxDistance;
    }

    /// <summary>A ray that starts inside a shape hits it at distance 0, with the normal facing back along the ray.</summary>
    private static bool Sphere(Vector3 center, float radius, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var m = origin - center;
        var c = Vector3.Dot(m, m) - (radius * radius);
        // c is the squared distance to the centre minus the squared radius, so zero or less means
        // the origin is inside or on the surface.
        if (c <= 0)
        {
            distance = 0;
            normal = -direction;
            return true;
        }

        var b = Vector3.Dot(m, direction);
        var disc = (b * b) - c;
        // From outside, b > 0 means the ray heads away from the centre, and a negative disc means
        // its line misses the sphere.
        if (b > 0 || disc < 0)
        {
            distance = 0;
            normal = default;
            return false;
        }

        // The smaller root is the entry point. For radius 1 and an origin 3 before the centre,
        // aimed at it, b = -3, c = 8 and disc = 1, giving distance 2.
        distance = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(origin + (direction * distance) - center);
        return true;
    }

    private static bool Box(in WorldShape box, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        // In the box's own frame its faces are axis-aligned, and since rotation keeps lengths,
        // distances found there hold in the world.
        var o = box.ToLocal(origin - box.Center);
        var d = box.ToLocal(direction);
        var e = box.HalfExtents;
        // The ray is inside all slabs seen so far between tMin and tMax; starting tMin at 0
        // excludes anything behind the origin.
        float tMin = 0, tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var ei = i == 0 ? e.X : i == 1 ? e.Y : e.Z;
            // A ray parallel to this slab never crosses its faces: it misses if it starts outside
            // them, otherwise the slab sets no bound. This also avoids dividing by nearly zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei)
                {
                    distance = 0;
                    normal = default;
                    return false;
                }

                continue;
            }

            var t1 = (-ei - oi) / di;
            var t2 = (ei - oi) / di;
            // The entry face is the negative one, with its normal along -axis, unless the ray
            // travels the other way and the swap below flips it. With half size 1, origin -3 and
            // direction +1, t1 = 2, t2 = 4 and the sign stays -1.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }

            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = s;
            }

            tMax = MathF.Min(tMax, t2);
            // The ray leaves one slab before entering another, or the box lies behind it and tMax
            // is negative.
            if (tMin > tMax)
            {
                distance = 0;
                normal = default;
                return false;
            }
        }

        distance = tMin;
        // No axis was recorded when no entry lay beyond 0, as when the origin is inside, so the
        // normal faces back along the ray.
        normal = axis < 0 ? -direction : box.Axis(axis) * sign;
        return true;
    }

    private static bool Capsule(in WorldShape capsule, Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        var found = false;
        distance = float.PositiveInfinity;
        normal = default;
        var a = capsule.SegmentA;
        var axisVector = capsule.SegmentB - a;
        var length = axisVector.Length();
        var r = capsule.Radius;
        // Must come first: the side and cap tests below look for an entry from outside.
        if (Vector3.DistanceSquared(Geometry.ClosestOnSegment(a, capsule.SegmentB, origin), origin) <= r * r)
        {
            distance = 0;
            normal = -direction;
            return true;
        }

        // A segment this short has no usable direction to divide out, so the end spheres alone
        // decide.
        if (length > 1e-6f)
        {
            // The side: solve |(p - a) × axis| = r for points whose projection falls on the segment.
            var u = axisVector / length;
            var m = origin - a;
            // Removing the parts along the axis leaves a ray against a circle of radius r. qb is
            // half the usual linear coefficient, which is why disc has no factor of 4.
            var dPerp = direction - (u * Vector3.Dot(direction, u));
            var mPerp = m - (u * Vector3.Dot(m, u));
            var qa = Vector3.Dot(dPerp, dPerp);
            var qb = Vector3.Dot(dPerp, mPerp);
            var qc = Vector3.Dot(mPerp, mPerp) - (r * r);
            var disc = (qb * qb) - (qa * qc);
            // A qa near zero means the ray runs along the axis and can only enter through an end.
            if (qa > 1e-12f && disc >= 0)
            {
                var t = (-qb - MathF.Sqrt(disc)) / qa;
                var along = Vector3.Dot(m + (direction * t), u);
                // The quadratic describes an endless cylinder, so hits behind the origin or beyond
                // either end of the segment are rejected and left to the caps.
                if (t >= 0 && along >= 0 && along <= length)
                {
                    distance = t;
                    var p = origin + (direction * t);
                    normal = Vector3.Normalize(p - (a + (u * along)));
                    found = true;
                }
            }
        }

        // Both full end spheres are tested, and the strict comparison replaces the side hit, or
        // the first cap's, only with a nearer one.
        foreach (var end in (ReadOnlySpan<Vector3>)[capsule.SegmentA, capsule.SegmentB])
        {
            if (Sphere(end, r, origin, direction, out var t, out var n) && t < distance)
            {
                distance = t;
                normal = n;
                found = true;
            }
        }

        return found;
    }
}
