/*
 * Describes one ray hit; body, object and transform are looked up through the collider on each
 * read, so they need a non-null Collider.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;
}
