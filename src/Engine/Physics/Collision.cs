using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A contact as one of its two objects sees it: the other collider and body, the contact points, the
/// velocity of the other relative to this one and the impulse that kept them apart in the step.
/// The physics world fills these objects again each step; a handler that keeps values copies them.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>The other object.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The total impulse applied to this object in the step, in newton-seconds.</summary>
    public Vector3 Impulse { get; internal set; }

    public ContactPoint GetContact(int index) => _contacts[index];

    internal List<ContactPoint> ContactList => _contacts;
}
