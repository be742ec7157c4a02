using System.Numerics;

namespace Lantern.Engine;

/// <summary>What lies under a pointer: the object, the point hit in the world and its distance from the camera.</summary>
public readonly record struct PointerHit(SceneObject? SceneObject, Vector3 WorldPoint, float Distance)
{
    /// <summary>Nothing under the pointer.</summary>
    public static PointerHit None => default;

    public bool IsHit => SceneObject is not null;
}
