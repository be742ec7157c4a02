using System.Numerics;

namespace Lantern.Engine;

/// <summary>A box collider: <see cref="Size"/> along the object's local axes, scaled with its transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            PhysicsCheck.Positive(value, nameof(Size));
            _size = value;
            Reshaped();
        }
    }

    internal override void FillShape(ref WorldShape shape, Vector3 scale)
    {
        shape.Kind = ShapeKind.Box;
        shape.HalfExtents = _size * scale * 0.5f;
    }
}
