namespace Lantern.Engine;

/// <summary>A shape on a scene object that the physics world collides; solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: on its object or the nearest ancestor; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();
}
