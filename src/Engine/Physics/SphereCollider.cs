using System.Numerics;

namespace Lantern.Engine;

/// <summary>A sphere collider; the largest scale component of its transform scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            PhysicsCheck.Positive(value, nameof(Radius));
            _radius = value;
            Reshaped();
        }
    }

    internal override void FillShape(ref WorldShape shape, Vector3 scale)
    {
        shape.Kind = ShapeKind.Sphere;
        shape.Radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
    }
}
