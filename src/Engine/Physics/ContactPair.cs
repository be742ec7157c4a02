using System.Numerics;
using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>A solver's view of one contact point, kept from substep to substep to warm-start the next solve.</summary>
internal struct SolverPoint
{
    /// <summary>The point in the first body's frame, to match it with the next manifold's points.</summary>
    public Vector3 Anchor;
    public Vector3 ArmA;
    public Vector3 ArmB;
    public float Depth;
    public float NormalMass;
    public float Target;
    public float Bias;
    public float PushImpulse;
    public float NormalImpulse;
}

[InlineArray(Manifold.Capacity)]
internal struct SolverPoints
{
    private SolverPoint _first;
}

/// <summary>
/// Two colliders whose boxes overlap: their contact as of the latest substep, what the solver keeps of it,
/// whether they touched in the step, and the two <see cref="Collision"/> objects their callbacks receive.
/// </summary>
internal sealed class ContactPair
{
    public Collider A = null!;
    public Collider B = null!;
    public long Key;
    public Rigidbody? BodyA;
    public Rigidbody? BodyB;
    public bool IsTrigger;
    public Manifold Manifold;
    public SolverPoints Points;
    public int PointCount;
    public Vector3 Normal;
    public Vector3 Tangent1;
    public Vector3 Tangent2;
    public float Friction;

    // Friction acts once per pair, at the centre of its points: two directions across the normal and a twist about it.
    public Vector3 FrictionArmA;
    public Vector3 FrictionArmB;
    public float FrictionMass1;
    public float FrictionMass2;
    public float TwistMass;
    public float TwistRadius;
    public float FrictionImpulse1;
    public float FrictionImpulse2;
    public float TwistImpulse;

    /// <summary>Height of the contact's centre against gravity, for the bottom-up pass.</summary>
    public float Height;
    public Vector3 Centre;
    public float Restitution;
    public int SeenStep;
    public bool TouchedThisStep;
    public bool WasTouching;
    public bool Dead;
    public bool HasRelativeVelocity;
    public Vector3 RelativeVelocity;
    public Vector3 ImpulseOnB;
    public readonly Collision SideA = new();
    public readonly Collision SideB = new();

    public static long MakeKey(int a, int b) => ((long)Math.Min(a, b) << 32) | (uint)Math.Max(a, b);

    public void Init(Collider a, Collider b, long key)
    {
        A = a;
        B = b;
        Key = key;
        PointCount = 0;
        FrictionImpulse1 = FrictionImpulse2 = TwistImpulse = 0;
        SeenStep = -1;
        TouchedThisStep = false;
        WasTouching = false;
        Dead = false;
        HasRelativeVelocity = false;
        ImpulseOnB = Vector3.Zero;
    }

    /// <summary>Forgets the colliders so that a pooled pair holds nothing alive.</summary>
    public void Release()
    {
        A = null!;
        B = null!;
        BodyA = null;
        BodyB = null;
        SideA.Collider = null!;
        SideB.Collider = null!;
        SideA.Rigidbody = null;
        SideB.Rigidbody = null;
        SideA.ContactList.Clear();
        SideB.ContactList.Clear();
    }
}
