using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Sequential impulses: friction at the centre of the pair's points (across the normal and twisting about it,
/// bounded by the normal impulses), then non-penetration at each point, forwards and backwards in turn (with restitution
/// for hard impacts); impulses carry over to warm-start. Overlap beyond a small slop is undone by a separate
/// push on velocities that move the bodies for one substep only (split impulse), so it adds no bounce.
/// </summary>
internal static class ContactSolver
{
    private const float Baumgarte = 0.2f;
    private const float Slop = 0.00001f;
    private const float RestitutionThreshold = 0.5f;
    private const float MatchDistanceSquared = 0.05f * 0.05f;

    /// <summary>Turns the pair's new manifold into solver points, carrying impulses over from matching old points, and applies them.</summary>
    public static void Prepare(ContactPair pair, Rigidbody a, Rigidbody b, float h)
    {
        ref var m = ref pair.Manifold;
        var n = m.Normal;
        Geometry.Tangents(n, out var t1, out var t2);
        var old = pair.Points;
        var oldCount = pair.PointCount;
        var inverseRotationA = Quaternion.Conjugate(a.SolverRotation);
        for (var i = 0; i < m.Count; i++)
        {
            var p = m.Points[i].Position;
            ref var sp = ref pair.Points[i];
            sp = default;
            sp.Anchor = Vector3.Transform(p - a.SolverPosition, inverseRotationA);
            for (var j = 0; j < oldCount; j++)
            {
                if (Vector3.DistanceSquared(old[j].Anchor, sp.Anchor) < MatchDistanceSquared)
                {
                    sp.NormalImpulse = old[j].NormalImpulse;
                    break;
                }
            }

            sp.ArmA = p - a.SolverPosition;
            sp.ArmB = p - b.SolverPosition;
            sp.Depth = m.Points[i].Depth;
            sp.NormalMass = InverseOf(EffectiveMass(a, b, sp.ArmA, sp.ArmB, n));

            var vn = Vector3.Dot(RelativeVelocity(a, b, sp.ArmA, sp.ArmB), n);
            var target = sp.Depth < 0 ? sp.Depth / h : 0;
            sp.Bias = Baumgarte * MathF.Max(sp.Depth - Slop, 0) / h;
            if (pair.Restitution > 0 && vn < -RestitutionThreshold && (sp.Depth >= 0 || -vn * h > -sp.Depth))
            {
                target = MathF.Max(target, -pair.Restitution * vn);
            }

            sp.Target = target;
        }

        var centre = Vector3.Zero;
        for (var i = 0; i < m.Count; i++)
        {
            centre += m.Points[i].Position;
        }

        centre /= m.Count;
        var radius = 0f;
        for (var i = 0; i < m.Count; i++)
        {
            radius += Vector3.Distance(m.Points[i].Position, centre);
        }

        if (oldCount == 0)
        {
            pair.FrictionImpulse1 = pair.FrictionImpulse2 = pair.TwistImpulse = 0;
        }
        else
        {
            // Keep the friction impulse's direction in the world as the tangents turn with the normal.
            var previous = (pair.Tangent1 * pair.FrictionImpulse1) + (pair.Tangent2 * pair.FrictionImpulse2);
            pair.FrictionImpulse1 = Vector3.Dot(previous, t1);
            pair.FrictionImpulse2 = Vector3.Dot(previous, t2);
        }

        pair.PointCount = m.Count;
        pair.Normal = n;
        pair.Tangent1 = t1;
        pair.Tangent2 = t2;
        pair.Centre = centre;
        pair.FrictionArmA = centre - a.SolverPosition;
        pair.FrictionArmB = centre - b.SolverPosition;
        pair.FrictionMass1 = InverseOf(EffectiveMass(a, b, pair.FrictionArmA, pair.FrictionArmB, t1));
        pair.FrictionMass2 = InverseOf(EffectiveMass(a, b, pair.FrictionArmA, pair.FrictionArmB, t2));
        pair.TwistMass = InverseOf(Vector3.Dot(n, a.ApplyInverseInertia(n)) + Vector3.Dot(n, b.ApplyInverseInertia(n)));
        pair.TwistRadius = radius / m.Count;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            Apply(a, b, sp.ArmA, sp.ArmB, n * sp.NormalImpulse);
        }

        Apply(a, b, pair.FrictionArmA, pair.FrictionArmB, (t1 * pair.FrictionImpulse1) + (t2 * pair.FrictionImpulse2));
        ApplyTwist(a, b, n * pair.TwistImpulse);
    }

    public static void Solve(ContactPair pair, Rigidbody a, Rigidbody b, int iteration)
    {
        var n = pair.Normal;
        var total = 0f;
        for (var i = 0; i < pair.PointCount; i++)
        {
            total += pair.Points[i].NormalImpulse;
        }

        var maxFriction = pair.Friction * total;
        var dv = RelativeVelocity(a, b, pair.FrictionArmA, pair.FrictionArmB);
        var old1 = pair.FrictionImpulse1;
        var old2 = pair.FrictionImpulse2;
        var f1 = old1 - (Vector3.Dot(dv, pair.Tangent1) * pair.FrictionMass1);
        var f2 = old2 - (Vector3.Dot(dv, pair.Tangent2) * pair.FrictionMass2);
        var length = MathF.Sqrt((f1 * f1) + (f2 * f2));
        if (length > maxFriction)
        {
            var scale = maxFriction / length;
            f1 *= scale;
            f2 *= scale;
        }

        pair.FrictionImpulse1 = f1;
        pair.FrictionImpulse2 = f2;
        Apply(a, b, pair.FrictionArmA, pair.FrictionArmB, (pair.Tangent1 * (f1 - old1)) + (pair.Tangent2 * (f2 - old2)));

        var maxTwist = maxFriction * pair.TwistRadius;
        var oldTwist = pair.TwistImpulse;
        var spin = Vector3.Dot(b.SolverAngularVelocity - a.SolverAngularVelocity, n);
        pair.TwistImpulse = Math.Clamp(oldTwist - (spin * pair.TwistMass), -maxTwist, maxTwist);
        ApplyTwist(a, b, n * (pair.TwistImpulse - oldTwist));

        var sweeps = pair.PointCount * 2;
        for (var k = 0; k < sweeps; k++)
        {
            // Forwards then backwards, from a corner that moves on each iteration, so that no corner of a face
            // takes the load first every time and tips the body.
            var index = (k < pair.PointCount ? k : sweeps - 1 - k) + iteration;
            ref var sp = ref pair.Points[index % pair.PointCount];
            var vn = Vector3.Dot(RelativeVelocity(a, b, sp.ArmA, sp.ArmB), n);
            var old = sp.NormalImpulse;
            sp.NormalImpulse = MathF.Max(old + (sp.NormalMass * (sp.Target - vn)), 0);
            Apply(a, b, sp.ArmA, sp.ArmB, n * (sp.NormalImpulse - old));
        }
    }

    /// <summary>
    /// A last pass, bottom up, over contacts whose normal is near the vertical: the upper body moves along the
    /// normal, without turning, just enough that its points stop closing in on the lower one, on average; the
    /// lower body counts as fixed. A stack
    /// then takes its load at once instead of sinking while the iterations spread it (shock propagation).
    /// </summary>
    public static void SolveShock(ContactPair pair, Rigidbody a, Rigidbody b, Vector3 up)
    {
        var n = pair.Normal;
        var vertical = Vector3.Dot(n, up);
        if (MathF.Abs(vertical) < 0.7f)
        {
            return;
        }

        var upper = vertical > 0 ? b : a;
        if (upper.SolverInverseMass == 0)
        {
            return;
        }

        // The mean closing speed of the points: a body that tips is left to the iterations, only its sinking is stopped.
        var closing = 0f;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            closing += sp.Target - Vector3.Dot(RelativeVelocity(a, b, sp.ArmA, sp.ArmB), n);
        }

        closing /= pair.PointCount;
        if (closing > 0)
        {
            upper.SolverVelocity += n * (vertical > 0 ? closing : -closing);
        }
    }

    /// <summary>Pushes overlapping points apart on the push velocities alone.</summary>
    public static void SolvePush(ContactPair pair, Rigidbody a, Rigidbody b)
    {
        var n = pair.Normal;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            if (sp.Bias <= 0)
            {
                continue;
            }

            var dv = b.PushVelocity + Vector3.Cross(b.PushAngularVelocity, sp.ArmB) - a.PushVelocity - Vector3.Cross(a.PushAngularVelocity, sp.ArmA);
            var old = sp.PushImpulse;
            sp.PushImpulse = MathF.Max(old + (sp.NormalMass * (sp.Bias - Vector3.Dot(dv, n))), 0);
            var impulse = n * (sp.PushImpulse - old);
            a.PushVelocity -= impulse * a.SolverInverseMass;
            a.PushAngularVelocity -= a.ApplyInverseInertia(Vector3.Cross(sp.ArmA, impulse));
            b.PushVelocity += impulse * b.SolverInverseMass;
            b.PushAngularVelocity += b.ApplyInverseInertia(Vector3.Cross(sp.ArmB, impulse));
        }
    }

    /// <summary>The impulse the pair's points gave the second body in the substep.</summary>
    public static Vector3 TotalImpulse(ContactPair pair)
    {
        var total = (pair.Tangent1 * pair.FrictionImpulse1) + (pair.Tangent2 * pair.FrictionImpulse2);
        for (var i = 0; i < pair.PointCount; i++)
        {
            total += pair.Normal * pair.Points[i].NormalImpulse;
        }

        return total;
    }

    public static Vector3 RelativeVelocity(Rigidbody a, Rigidbody b, Vector3 armA, Vector3 armB) =>
        b.SolverVelocity + Vector3.Cross(b.SolverAngularVelocity, armB) - a.SolverVelocity - Vector3.Cross(a.SolverAngularVelocity, armA);

    private static float EffectiveMass(Rigidbody a, Rigidbody b, Vector3 armA, Vector3 armB, Vector3 dir)
    {
        var ra = Vector3.Cross(armA, dir);
        var rb = Vector3.Cross(armB, dir);
        return a.SolverInverseMass + b.SolverInverseMass + Vector3.Dot(ra, a.ApplyInverseInertia(ra)) + Vector3.Dot(rb, b.ApplyInverseInertia(rb));
    }

    private static float InverseOf(float k) => k > 1e-12f ? 1f / k : 0f;

    private static void ApplyTwist(Rigidbody a, Rigidbody b, Vector3 angularImpulse)
    {
        a.SolverAngularVelocity -= a.ApplyInverseInertia(angularImpulse);
        b.SolverAngularVelocity += b.ApplyInverseInertia(angularImpulse);
    }

    private static void Apply(Rigidbody a, Rigidbody b, Vector3 armA, Vector3 armB, Vector3 impulse)
    {
        a.SolverVelocity -= impulse * a.SolverInverseMass;
        a.SolverAngularVelocity -= a.ApplyInverseInertia(Vector3.Cross(armA, impulse));
        b.SolverVelocity += impulse * b.SolverInverseMass;
        b.SolverAngularVelocity += b.ApplyInverseInertia(Vector3.Cross(armB, impulse));
    }
}
