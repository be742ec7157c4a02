/*
 * Builds the contact manifold for two oriented boxes. BoxBox measures the signed gap along up to
 * fifteen axes, negative meaning overlap, and leaves the manifold untouched as soon as one gap
 * exceeds the margin. Otherwise the axis with the largest gap, subject to the tolerances, decides
 * between EdgeContact, which adds one point, and FaceContact, which clips a face with Clip and
 * thins the result with Reduce when it exceeds the manifold's capacity. Normals point from the
 * first box to the second, and depths are positive for overlap.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Box against box: separating axes (three faces of each, nine edge pairs) find the axis of least overlap;
/// a face contact clips the other box's most opposed face against the reference face (up to four points),
/// an edge contact takes the closest points of the two edges.
/// </summary>
internal static class BoxContacts
{
    // A face axis wins over an edge axis unless the edge overlaps clearly less, which keeps resting boxes on faces.
    private const float EdgeTolerance = 0.005f;
    /// <summary>
    /// Near ties between the two boxes go to the first, so tiny changes do not swap the reference
    /// box. Gaps of -0.0100 for a and -0.0097 for b still choose a.
    /// </summary>
    private const float FaceTolerance = 0.0005f;

    public static void BoxBox(in WorldShape a, in WorldShape b, ref Manifold manifold)
    {
        var d = b.Center - a.Center;
        float bestA = float.NegativeInfinity, bestB = float.NegativeInfinity, bestE = float.NegativeInfinity;
        int axisA = 0, axisB = 0, edgeA = 0, edgeB = 0;
        var edgeNormal = Vector3.UnitY;
        for (var i = 0; i < 3; i++)
        {
            var n = a.Axis(i);
            // Centre distance along the axis minus both boxes' reach. A box's reach along its own
            // axis is simply its extent, so only the other one needs Project.
            var sep = MathF.Abs(Vector3.Dot(d, n)) - a.Extent(i) - Project(b, n);
            if (sep > NarrowPhase.Margin)
            {
                return;
            }

            if (sep > bestA)
            {
                bestA = sep;
                axisA = i;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var n = b.Axis(i);
            var sep = MathF.Abs(Vector3.Dot(d, n)) - b.Extent(i) - Project(a, n);
            if (sep > NarrowPhase.Margin)
            {
                return;
            }

            if (sep > bestB)
            {
                bestB = sep;
                axisB = i;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var n = Vector3.Cross(a.Axis(i), b.Axis(j));
                var len = n.Length();
                // Nearly parallel edges give a cross product close to zero, which cannot be
                // normalised. If all nine pairs are skipped, bestE stays at negative infinity and
                // a face is chosen.
                if (len < 1e-4f)
                {
                    continue;
                }

                n /= len;
                var sep = MathF.Abs(Vector3.Dot(d, n)) - Project(a, n) - Project(b, n);
                if (sep > NarrowPhase.Margin)
                {
                    return;
                }

                if (sep > bestE)
                {
                    bestE = sep;
                    edgeA = i;
                    edgeB = j;
                    edgeNormal = n;
                }
            }
        }

        var useA = bestB <= bestA + FaceTolerance;
        var faceSep = useA ? bestA : bestB;
        // With a face gap of -0.020, an edge gap of -0.016 is not enough to win, but -0.010 is, as
        // it lies above -0.015.
        if (bestE > faceSep + EdgeTolerance)
        {
            EdgeContact(a, b, edgeA, edgeB, Vector3.Dot(d, edgeNormal) >= 0 ? edgeNormal : -edgeNormal, bestE, ref manifold);
            return;
        }

        if (useA)
        {
            FaceContact(a, b, axisA, ref manifold);
        }
        else
        {
            FaceContact(b, a, axisB, ref manifold);
            // FaceContact was given b as reference, so its normal runs from b to a and has to be
            // turned round for the caller.
            manifold.Flip();
        }
    }

    /// <summary>
    /// Half the length of the box's shadow on n, which must be a unit vector for the result to be a
    /// distance.
    /// </summary>
    private static float Project(in WorldShape box, Vector3 n) =>
        (box.HalfExtents.X * MathF.Abs(Vector3.Dot(box.AxisX, n)))
        + (box.HalfExtents.Y * MathF.Abs(Vector3.Dot(box.AxisY, n)))
        + (box.HalfExtents.Z * MathF.Abs(Vector3.Dot(box.AxisZ, n)));

    private static void EdgeContact(in WorldShape a, in WorldShape b, int i, int j, Vector3 n, float sep, ref Manifold manifold)
    {
        var pa = a.Center;
        var pb = b.Center;
        // Moves each centre to the middle of its touching edge: a's towards b along n, b's back
        // towards a. The edge's own axis is skipped because the contact may lie anywhere along it.
        for (var k = 0; k < 3; k++)
        {
            if (k != i)
            {
                pa += a.Axis(k) * (a.Extent(k) * (Vector3.Dot(a.Axis(k), n) >= 0 ? 1 : -1));
            }

            if (k != j)
            {
                pb += b.Axis(k) * (b.Extent(k) * (Vector3.Dot(b.Axis(k), n) >= 0 ? -1 : 1));
            }
        }

        var ea = a.Axis(i) * a.Extent(i);
        var eb = b.Axis(j) * b.Extent(j);
        Geometry.ClosestSegmentSegment(pa - ea, pa + ea, pb - eb, pb + eb, out var ca, out var cb);
        manifold.Normal = n;
        manifold.Add((ca + cb) * 0.5f, -sep);
    }

    /// <summary>Reference box first; the normal points from it to the incident box.</summary>
    private static void FaceContact(in WorldShape reference, in WorldShape incident, int k, ref Manifold manifold)
    {
        var n = reference.Axis(k);
        if (Vector3.Dot(incident.Center - reference.Center, n) < 0)
        {
            n = -n;
        }

        // The incident face: the one whose normal is most opposed to the reference normal.
        var j = 0;
        var best = -1f;
        for (var i = 0; i < 3; i++)
        {
            var dot = MathF.Abs(Vector3.Dot(incident.Axis(i), n));
            if (dot > best)
            {
                best = dot;
                j = i;
            }
        }

        // Picks the side of the incident box that faces back towards the reference box.
        var side = Vector3.Dot(incident.Axis(j), n) > 0 ? -1f : 1f;
        var faceCenter = incident.Center + (incident.Axis(j) * (incident.Extent(j) * side));
        var u1 = incident.Axis((j + 1) % 3) * incident.Extent((j + 1) % 3);
        var u2 = incident.Axis((j + 2) % 3) * incident.Extent((j + 2) % 3);

        // The corners go round the face in order, as Clip requires. Each clip of a convex polygon
        // adds at most one corner, so four clips turn 4 into at most 8, within the buffers.
        Span<Vector3> poly = stackalloc Vector3[16];
        Span<Vector3> next = stackalloc Vector3[16];
        poly[0] = faceCenter + u1 + u2;
        poly[1] = faceCenter - u1 + u2;
        poly[2] = faceCenter - u1 - u2;
        poly[3] = faceCenter + u1 - u2;
        var count = 4;
        for (var s = 1; s <= 2 && count > 0; s++)
        {
            var axis = reference.Axis((k + s) % 3);
            var extent = reference.Extent((k + s) % 3);
            var offset = Vector3.Dot(reference.Center, axis);
            count = Clip(poly, count, next, axis, offset + extent);
            // The negated axis gives the opposite side plane. With offset 2 and extent 0.5 the
            // limits are 2.5 and -1.5, which keeps 1.5 to 2.5. Two clips per round bring the
            // result back into poly.
            count = Clip(next, count, poly, -axis, -offset + extent);
        }

        var refFace = reference.Center + (n * reference.Extent(k));
        var refOffset = Vector3.Dot(refFace, n);
        Span<Vector3> points = stackalloc Vector3[16];
        Span<float> depths = stackalloc float[16];
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var s = Vector3.Dot(poly[i], n) - refOffset;
            // Points slightly above the face, within the margin, are kept with a negative depth.
            // Each point is placed halfway between the incident corner and the reference face: s =
            // -0.02 moves it 0.01 along n and gives depth 0.02.
            if (s <= NarrowPhase.Margin)
            {
                points[kept] = poly[i] - (n * (s * 0.5f));
                depths[kept] = -s;
                kept++;
            }
        }

        manifold.Normal = n;
        if (kept <= Manifold.Capacity)
        {
            for (var i = 0; i < kept; i++)
            {
                manifold.Add(points[i], depths[i]);
            }

            return;
        }

        Reduce(points[..kept], depths[..kept], n, ref manifold);
    }

    /// <summary>Keeps the part of a polygon where dot(p, normal) ≤ limit.</summary>
    private static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 normal, float limit)
    {
        var written = 0;
        if (count == 0)
        {
            return 0;
        }

        // Starting from the last corner makes the first edge tested the one that closes the
        // polygon.
        var prev = input[count - 1];
        var prevDist = Vector3.Dot(prev, normal) - limit;
        for (var i = 0; i < count; i++)
        {
            var cur = input[i];
            var curDist = Vector3.Dot(cur, normal) - limit;
            if ((prevDist <= 0) != (curDist <= 0))
            {
                // The signs differ here, so the divisor is not zero. Distances of -1 and 3 give t
                // = 0.25, a quarter of the way to cur. Writing the crossing before cur keeps the
                // corners in order.
                var t = prevDist / (prevDist - curDist);
                output[written++] = prev + ((cur - prev) * t);
            }

            if (curDist <= 0)
            {
                output[written++] = cur;
            }

            prev = cur;
            prevDist = curDist;
        }

        return written;
    }

    /// <summary>Four of many points: the deepest, the farthest from it, and the two that span the most area on either side.</summary>
    private static void Reduce(Span<Vector3> points, Span<float> depths, Vector3 n, ref Manifold manifold)
    {
        var i0 = 0;
        for (var i = 1; i < points.Length; i++)
        {
            if (depths[i] > depths[i0])
            {
                i0 = i;
            }
        }

        // Needs at least two points. Starting on an index other than i0 keeps the two distinct
        // even when all the points coincide.
        var i1 = i0 == 0 ? 1 : 0;
        for (var i = 0; i < points.Length; i++)
        {
            if (Vector3.DistanceSquared(points[i], points[i0]) > Vector3.DistanceSquared(points[i1], points[i0]))
            {
                i1 = i;
            }
        }

        int i2 = -1, i3 = -1;
        float max = 0, min = 0;
        for (var i = 0; i < points.Length; i++)
        {
            // Twice the signed area of the triangle with i0 and i1; the sign tells the side of
            // their line. Those two points score zero or nearly so, and a side without points
            // leaves its index at -1, giving fewer than four contacts.
            var area = Vector3.Dot(Vector3.Cross(points[i1] - points[i0], points[i] - points[i0]), n);
            if (area > max)
            {
                max = area;
                i2 = i;
            }

            if (area < min)
            {
                min = area;
                i3 = i;
            }
        }

        manifold.Add(points[i0], depths[i0]);
        manifold.Add(points[i1], depths[i1]);
        if (i2 >= 0)
        {
            manifold.Add(points[i2], depths[i2]);
        }

        if (i3 >= 0)
        {
            manifold.Add(points[i3], depths[i3]);
        }
    }
}
