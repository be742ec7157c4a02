using System.Numerics;

namespace Lantern.Engine;

/// <summary>Makes its object and the colliders below it move under forces, gravity and contacts.</summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _isKinematic;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            PhysicsCheck.Finite(value, nameof(Velocity));
            _velocity = value;
            WakeUp();
        }
    }

    /// <summary>Radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set
        {
            PhysicsCheck.Finite(value, nameof(AngularVelocity));
            _angularVelocity = value;
            WakeUp();
        }
    }

    /// <summary>Kilograms.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            PhysicsCheck.Positive(value, nameof(Mass));
            _mass = value;
            WakeUp();
        }
    }

    public bool UseGravity { get; set; } = true;

    /// <summary>Linear damping per second: velocity is divided by 1 + drag × dt each step.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            PhysicsCheck.NonNegative(value, nameof(Drag));
            _drag = value;
        }
    }

    /// <summary>Angular damping per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            PhysicsCheck.NonNegative(value, nameof(AngularDrag));
            _angularDrag = value;
        }
    }

    /// <summary>A kinematic body moves only by its velocity and <see cref="MovePosition"/>; contacts push others but never it.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            WakeUp();
        }
    }

    /// <summary>A body at rest for a while sleeps: it stops moving and costs nothing until something wakes it.</summary>
    public bool IsSleeping { get; private set; }

    internal int WorldIndex { get; set; } = -1;

    // Accumulated forces and torques for the next step, in newtons and newton-metres.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;

    // Kinematic targets for the next step.
    internal Vector3? TargetPosition;
    internal Quaternion? TargetRotation;

    // Solver state for the step now running.
    internal Vector3 SolverPosition;
    internal Quaternion SolverRotation = Quaternion.Identity;
    internal Vector3 SolverVelocity;
    internal Vector3 SolverAngularVelocity;

    // Velocities that only undo overlap: they move the body in the substep and are then dropped, so pushing apart adds no momentum.
    internal Vector3 PushVelocity;
    internal Vector3 PushAngularVelocity;
    internal float SolverInverseMass;
    internal Vector3 InverseInertiaLocal;
    internal Vector3 SolverInverseInertia;
    internal Vector3 AxisX = Vector3.UnitX;
    internal Vector3 AxisY = Vector3.UnitY;
    internal Vector3 AxisZ = Vector3.UnitZ;
    internal float SleepTimer;
    internal bool IsDynamicAwake;
    internal bool MovesThisStep;

    // Set by anything that wakes the body; a kinematic body that was not stirred, does not move and was not moved stands still for the step.
    internal bool Stirred;
    internal bool ShapesMoved;
    internal Vector3 WrittenPosition;
    internal Quaternion WrittenRotation;
    internal bool HasWritten;
    internal List<Collider> Colliders = [];

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsCheck.Finite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                break;
            case ForceMode.Impulse:
                _velocity += force / _mass;
                break;
            case ForceMode.VelocityChange:
                _velocity += force;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode " + mode + ".");
        }

        WakeUp();
    }

    /// <summary>Adds an impulse in newton-seconds at once.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>Adds a torque in newton-metres about world axes for the next step; <see cref="ForceMode.Impulse"/> adds angular momentum at once.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsCheck.Finite(torque, nameof(torque));
        switch (mode)
        {
            case ForceMode.Force:
            case ForceMode.Acceleration:
                PendingTorque += torque;
                break;
            case ForceMode.Impulse:
            case ForceMode.VelocityChange:
                PendingTorque += torque * (1f / MathF.Max(Time.FixedDeltaTime, 1e-6f));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unknown force mode " + mode + ".");
        }

        WakeUp();
    }

    /// <summary>Moves a kinematic body to a world position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        PhysicsCheck.Finite(position, nameof(position));
        if (!_isKinematic)
        {
            Transform.Position = position;
        }
        else
        {
            TargetPosition = position;
        }

        WakeUp();
    }

    /// <summary>Turns a kinematic body to a world rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        PhysicsCheck.Finite(rotation, nameof(rotation));
        rotation = Quaternion.Normalize(rotation);
        if (!_isKinematic)
        {
            Transform.Rotation = rotation;
        }
        else
        {
            TargetRotation = rotation;
        }

        WakeUp();
    }

    public void WakeUp()
    {
        IsSleeping = false;
        SleepTimer = 0;
        Stirred = true;
    }

    public void Sleep()
    {
        IsSleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        SolverVelocity = Vector3.Zero;
        SolverAngularVelocity = Vector3.Zero;
    }

    internal void SetVelocities(Vector3 velocity, Vector3 angularVelocity)
    {
        _velocity = velocity;
        _angularVelocity = angularVelocity;
    }

    /// <summary>The world inverse inertia applied to a vector.</summary>
    internal Vector3 ApplyInverseInertia(Vector3 v) =>
        (AxisX * (SolverInverseInertia.X * Vector3.Dot(AxisX, v)))
        + (AxisY * (SolverInverseInertia.Y * Vector3.Dot(AxisY, v)))
        + (AxisZ * (SolverInverseInertia.Z * Vector3.Dot(AxisZ, v)));

    internal override void OnActivated() => Physics.World.Add(this);

    internal override void OnDeactivated() => Physics.World.Remove(this);

    internal override void OnDestroying() => Physics.World.Remove(this);

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        WorldIndex = -1;
        HasWritten = false;
        IsSleeping = false;
        Colliders = [];
    }
}
