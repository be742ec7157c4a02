/*
 * Turns a body's mass and the shapes of its colliders into the three diagonal terms of its inverse
 * inertia. InverseInertia walks the colliders twice: the first pass sums the volumes, because the
 * second needs the total to give each collider its share of the mass. It reads Shape and
 * BodyLocalPosition, so both must be up to date before the call.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A body's inertia from its solid colliders (triggers weigh nothing): the mass spread over them by volume, each shape's own inertia
/// about its axes plus its offset from the body's origin. The centre of mass is the body's origin.
/// </summary>
internal static class MassProperties
{
    public static Vector3 InverseInertia(Rigidbody body)
    {
        var mass = body.Mass;
        var colliders = body.Colliders;
        var totalVolume = 0f;
        var solid = 0;
        foreach (var c in colliders)
        {
            if (!c.IsTrigger)
            {
                totalVolume += Volume(c.Shape);
                solid++;
            }
        }

        var inertia = Vector3.Zero;
        // With nothing solid to weigh, the body gets the inertia of a cube of side 1, mass / 6 on
        // each axis. The negated test also catches a NaN volume.
        if (solid == 0 || !(totalVolume > 0))
        {
            inertia = new Vector3(mass / 6f);
        }
        else
        {
            foreach (var c in colliders)
            {
                if (c.IsTrigger)
                {
                    continue;
                }

                var share = mass * Volume(c.Shape) / totalVolume;
                var d = c.BodyLocalPosition;
                // Squared distance from each axis (parallel axis theorem): an offset of (2, 0, 0)
                // adds nothing about X and 4 × share about Y and Z.
                var offset = new Vector3((d.Y * d.Y) + (d.Z * d.Z), (d.X * d.X) + (d.Z * d.Z), (d.X * d.X) + (d.Y * d.Y));
                inertia += Own(c.Shape, share) + (offset * share);
            }
        }

        return new Vector3(Inverse(inertia.X), Inverse(inertia.Y), Inverse(inertia.Z));
    }

    /// <summary>
    /// A vanishing inertia gives 0 instead of a huge inverse, so torque does not turn the body
    /// about that axis.
    /// </summary>
    private static float Inverse(float value) => value > 1e-12f ? 1f / value : 0f;

    private static float Volume(in WorldShape s) => s.Kind switch
    {
        ShapeKind.Sphere => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius,
        ShapeKind.Capsule => (MathF.PI * s.Radius * s.Radius * s.HalfSegment * 2) + (4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius),
        _ => 8 * s.HalfExtents.X * s.HalfExtents.Y * s.HalfExtents.Z,
    };

    private static Vector3 Own(in WorldShape s, float m)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return new Vector3(0.4f * m * s.Radius * s.Radius);
            case ShapeKind.Capsule:
                // The capsule is taken as a solid cylinder as long as the whole capsule, caps
                // included.
                var length = (s.HalfSegment * 2) + (s.Radius * 2);
                var along = 0.5f * m * s.Radius * s.Radius;
                var across = m * ((3 * s.Radius * s.Radius) + (length * length)) / 12f;
                return s.SegmentAxis switch
                {
                    0 => new Vector3(along, across, across),
                    1 => new Vector3(across, along, across),
                    _ => new Vector3(across, across, along),
                };
            default:
                var e = s.HalfExtents * s.HalfExtents;
                // Half extents turn the usual 1/12 into 1/3: half extents of 1 and a mass of 3
                // give 2 on each axis.
                return new Vector3(e.Y + e.Z, e.X + e.Z, e.X + e.Y) * (m / 3f);
        }
    }
}
