using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Sequential impulses on contact points: friction inside its cone, then non-penetration with a Baumgarte
/// push for overlap beyond a small slop, restitution for hard impacts; impulses carry over to warm-start.
/// </summary>
internal static class ContactSolver
{
    private const float Baumgarte = 0.2f;
    private const float Slop = 0.0002f;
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
                    sp.TangentImpulse1 = old[j].TangentImpulse1;
                    sp.TangentImpulse2 = old[j].TangentImpulse2;
                    break;
                }
            }

            sp.ArmA = p - a.SolverPosition;
            sp.ArmB = p - b.SolverPosition;
            sp.Depth = m.Points[i].Depth;
            sp.NormalMass = InverseOf(EffectiveMass(a, b, sp.ArmA, sp.ArmB, n));
            sp.TangentMass1 = InverseOf(EffectiveMass(a, b, sp.ArmA, sp.ArmB, t1));
            sp.TangentMass2 = InverseOf(EffectiveMass(a, b, sp.ArmA, sp.ArmB, t2));

            var vn = Vector3.Dot(RelativeVelocity(a, b, sp.ArmA, sp.ArmB), n);
            var target = sp.Depth < 0 ? sp.Depth / h : Baumgarte * MathF.Max(sp.Depth - Slop, 0) / h;
            if (pair.Restitution > 0 && vn < -RestitutionThreshold && (sp.Depth >= 0 || -vn * h > -sp.Depth))
            {
                target = MathF.Max(target, -pair.Restitution * vn);
            }

            sp.Target = target;
        }

        pair.PointCount = m.Count;
        pair.Normal = n;
        pair.Tangent1 = t1;
        pair.Tangent2 = t2;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            Apply(a, b, sp.ArmA, sp.ArmB, (n * sp.NormalImpulse) + (t1 * sp.TangentImpulse1) + (t2 * sp.TangentImpulse2));
        }
    }

    public static void Solve(ContactPair pair, Rigidbody a, Rigidbody b)
    {
        var n = pair.Normal;
        var t1 = pair.Tangent1;
        var t2 = pair.Tangent2;
        var mu = pair.Friction;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            var dv = RelativeVelocity(a, b, sp.ArmA, sp.ArmB);
            var maxFriction = mu * sp.NormalImpulse;

            var old = sp.TangentImpulse1;
            sp.TangentImpulse1 = Math.Clamp(old - (Vector3.Dot(dv, t1) * sp.TangentMass1), -maxFriction, maxFriction);
            var delta1 = sp.TangentImpulse1 - old;
            old = sp.TangentImpulse2;
            sp.TangentImpulse2 = Math.Clamp(old - (Vector3.Dot(dv, t2) * sp.TangentMass2), -maxFriction, maxFriction);
            var delta2 = sp.TangentImpulse2 - old;
            Apply(a, b, sp.ArmA, sp.ArmB, (t1 * delta1) + (t2 * delta2));

            dv = RelativeVelocity(a, b, sp.ArmA, sp.ArmB);
            old = sp.NormalImpulse;
            sp.NormalImpulse = MathF.Max(old + (sp.NormalMass * (sp.Target - Vector3.Dot(dv, n))), 0);
            Apply(a, b, sp.ArmA, sp.ArmB, n * (sp.NormalImpulse - old));
        }
    }

    /// <summary>The impulse the pair's points gave the second body in the substep.</summary>
    public static Vector3 TotalImpulse(ContactPair pair)
    {
        var total = Vector3.Zero;
        for (var i = 0; i < pair.PointCount; i++)
        {
            ref var sp = ref pair.Points[i];
            total += (pair.Normal * sp.NormalImpulse) + (pair.Tangent1 * sp.TangentImpulse1) + (pair.Tangent2 * sp.TangentImpulse2);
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

    private static void Apply(Rigidbody a, Rigidbody b, Vector3 armA, Vector3 armB, Vector3 impulse)
    {
        a.SolverVelocity -= impulse * a.SolverInverseMass;
        a.SolverAngularVelocity -= a.ApplyInverseInertia(Vector3.Cross(armA, impulse));
        b.SolverVelocity += impulse * b.SolverInverseMass;
        b.SolverAngularVelocity += b.ApplyInverseInertia(Vector3.Cross(armB, impulse));
    }
}
