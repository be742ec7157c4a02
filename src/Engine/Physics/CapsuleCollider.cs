using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// A capsule collider: a segment along a local axis (<see cref="Direction"/>: 0 = X, 1 = Y, 2 = Z) swept by a
/// sphere. <see cref="Height"/> is the whole length, caps included; a height under twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float Height
    {
        get => _height;
        set
        {
            PhysicsCheck.Positive(value, nameof(Height));
            _height = value;
            Reshaped();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                throw new ArgumentOutOfRangeException(nameof(Direction), value, "Direction must be 0 (X), 1 (Y) or 2 (Z), not " + PhysicsCheck.Show(value) + ".");
            }

            _direction = value;
            Reshaped();
        }
    }

    internal override void FillShape(ref WorldShape shape, Vector3 scale)
    {
        shape.Kind = ShapeKind.Capsule;
        var along = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        var across = _direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        shape.Radius = _radius * across;
        shape.HalfSegment = MathF.Max(0, (_height * along * 0.5f) - shape.Radius);
        shape.SegmentAxis = _direction;
    }
}
