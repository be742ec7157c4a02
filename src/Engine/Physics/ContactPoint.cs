using System.Numerics;

namespace Lantern.Engine;

/// <summary>One point of a contact: where it is, the normal pointing from the other collider towards this one, and how deep they overlap.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);
