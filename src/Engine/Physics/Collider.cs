using System.Numerics;
using System.Runtime.InteropServices;

namespace Lantern.Engine;

/// <summary>A shape on a scene object that the physics world collides; solid, or a trigger that only reports overlaps.</summary>
public abstract class Collider : Behaviour
{
    private Vector3 _center;
    private float _friction = 0.6f;
    private float _restitution;
    private int _shapeVersion;
    private int _placedVersion = -1;
    private Matrix4x4 _placedFrom;
    private WorldShape _placed;

    /// <summary>A trigger reports what enters it and pushes nothing.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>The body this collider moves with: on its object or the nearest ancestor; null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody>();

    /// <summary>Centre of the shape in the object's local space (scaled with the transform).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            PhysicsCheck.Finite(value, nameof(Center));
            _center = value;
            Reshaped();
        }
    }

    /// <summary>Friction coefficient (0 slides freely); a contact uses the mean of its two colliders.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            PhysicsCheck.NonNegative(value, nameof(Friction));
            _friction = value;
        }
    }

    /// <summary>Bounciness from 0 (no bounce) to 1 (no energy lost); a contact uses the mean of its two colliders.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0 && value <= 1))
            {
                throw new ArgumentOutOfRangeException(nameof(Restitution), value, "Restitution must be between 0 and 1, not " + PhysicsCheck.Show(value) + ".");
            }

            _restitution = value;
        }
    }

    /// <summary>The world-space box around the shape as the transform places it now.</summary>
    public Bounds Bounds
    {
        get
        {
            var shape = CurrentShape(Transform.LocalToWorld);
            return Bounds.FromMinMax(shape.Min, shape.Max);
        }
    }

    /// <summary>Order of registration with the world; fixes the order of every pass.</summary>
    internal int WorldId { get; set; } = -1;

    /// <summary>The body found at the start of the step now running.</summary>
    internal Rigidbody? Body { get; set; }

    /// <summary>Pose of the shape's centre relative to its body, taken at the start of the step.</summary>
    internal Vector3 BodyLocalPosition { get; set; }

    internal Quaternion BodyLocalRotation { get; set; }

    /// <summary>The shape in world space as of the latest update.</summary>
    internal WorldShape Shape;

    /// <summary>Place in the broad phase's sorted order as of the latest sort.</summary>
    internal int SweepIndex;

    /// <summary>The shape placed in the world by a local-to-world matrix of its object.</summary>
    internal WorldShape ComputeShape(Matrix4x4 localToWorld)
    {
        Matrix4x4.Decompose(localToWorld, out var scale, out var rotation, out _);
        var center = Vector3.Transform(_center, localToWorld);
        var shape = default(WorldShape);
        FillShape(ref shape, Vector3.Abs(scale));
        shape.Place(center, rotation);
        return shape;
    }

    /// <summary>
    /// The shape placed by a local-to-world matrix, taken from the last placement when neither the matrix
    /// (bit for bit) nor the collider's own sizes changed since, so that a collider at rest is not placed again each step.
    /// </summary>
    internal WorldShape PlacedShape(in Matrix4x4 localToWorld, out bool placedAgain)
    {
        placedAgain = _placedVersion != _shapeVersion || !SameBits(localToWorld, _placedFrom);
        if (placedAgain)
        {
            _placed = ComputeShape(localToWorld);
            _placedFrom = localToWorld;
            _placedVersion = _shapeVersion;
        }

        return _placed;
    }

    /// <summary>
    /// The shape as a local-to-world matrix places it, for queries between steps: the last placement when it still
    /// holds, else a new one that is not kept, so that the step still sees what moved since it last looked.
    /// </summary>
    internal WorldShape CurrentShape(in Matrix4x4 localToWorld) =>
        _placedVersion == _shapeVersion && SameBits(localToWorld, _placedFrom) ? _placed : ComputeShape(localToWorld);

    /// <summary>Notes a change of the collider's own size or centre.</summary>
    private protected void Reshaped() => _shapeVersion++;

    private static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));

    /// <summary>Sets the size fields of the shape for a world scale.</summary>
    internal abstract void FillShape(ref WorldShape shape, Vector3 scale);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        WorldId = -1;
        Body = null;
        _placedVersion = -1;
    }

    internal override void InvokeEnable() => Physics.World.Add(this);

    internal override void InvokeDisable() => Physics.World.Remove(this);
}
