namespace Lantern.Engine;

/// <summary>Contacts of two shapes: picks the test for their kinds and keeps the normal pointing from the first to the second.</summary>
internal static class NarrowPhase
{
    /// <summary>How far apart shapes may be and still get (speculative) contact points, in metres.</summary>
    public const float Margin = 0.02f;

    public static bool Collide(in WorldShape a, in WorldShape b, ref Manifold manifold)
    {
        manifold.Clear();
        if (a.Kind > b.Kind)
        {
            CollideOrdered(b, a, ref manifold);
            manifold.Flip();
        }
        else
        {
            CollideOrdered(a, b, ref manifold);
        }

        return manifold.Count > 0;
    }

    private static void CollideOrdered(in WorldShape a, in WorldShape b, ref Manifold manifold)
    {
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                SphereContacts.SphereSphere(a.Center, a.Radius, b.Center, b.Radius, ref manifold);
                break;
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                SphereContacts.SphereSphere(a.Center, a.Radius, Geometry.ClosestOnSegment(b.SegmentA, b.SegmentB, a.Center), b.Radius, ref manifold);
                break;
            case (ShapeKind.Sphere, ShapeKind.Box):
                SphereContacts.SphereBox(a.Center, a.Radius, b, ref manifold);
                break;
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                CapsuleContacts.CapsuleCapsule(a, b, ref manifold);
                break;
            case (ShapeKind.Capsule, ShapeKind.Box):
                CapsuleContacts.CapsuleBox(a, b, ref manifold);
                break;
            default:
                BoxContacts.BoxBox(a, b, ref manifold);
                break;
        }
    }
}
