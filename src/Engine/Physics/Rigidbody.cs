using System.Numerics;

namespace Lantern.Engine;

/// <summary>Makes its object and the colliders below it move under forces, gravity and contacts.</summary>
public sealed class Rigidbody : Component
{
    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }
}
