/*
 * Moves the registered bodies through one step and keeps the contact pairs that live from step to
 * step. BeginStep copies transforms into the solver fields and ties colliders to bodies, Substep
 * works on those fields alone, and EndStep writes them back. In each substep the broad phase is
 * handed this world, and OnCandidate turns a candidate pair into a contact, queued in _solving if
 * it needs solving. Pairs sit both in _pairs, which fixes their order, and in _pairsByKey, which
 * finds them, so the two must change together.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The colliders and bodies of the scene and one fixed step over them: integrate, find contacts, solve,
/// write poses back, then report contacts. Every pass walks lists in registration order, so that the
/// same scene steps to the same state bit for bit.
/// </summary>
internal sealed class PhysicsWorld
{
    private const float SleepLinear = 0.05f;
    private const float SleepAngular = 0.1f;
    /// <summary>
    /// Seconds at rest, compared in Islands with each body's SleepTimer: at steps of 0.02 s a body
    /// is ready after 8 of them (0.16 s).
    /// </summary>
    private const float TimeToSleep = 0.15f;
    private const float WakeSpeed = 0.1f;

    // Contacts within this distance count as touching for callbacks; the solver also sees points a little farther apart.
    private const float TouchDistance = 0.001f;

    /// <summary>
    /// List.Sort is not stable, so equal heights are settled by the key; otherwise the solving
    /// order of level contacts would be left to the sort.
    /// </summary>
    private static readonly Comparison<ContactPair> ByHeight = static (x, y) =>
        x.Height != y.Height ? x.Height.CompareTo(y.Height) : x.Key.CompareTo(y.Key);

    private readonly List<Collider> _colliders = [];
    private readonly List<Rigidbody> _bodies = [];
    private readonly BroadPhase _broadPhase = new();
    private readonly Dictionary<long, ContactPair> _pairsByKey = [];
    private readonly List<ContactPair> _pairs = [];
    /// <summary>
    /// Contacts of the current substep only, cleared and filled again in each one.
    /// </summary>
    private readonly List<ContactPair> _solving = [];
    private readonly Stack<ContactPair> _pool = new();
    /// <summary>
    /// Takes the place of a missing body in solver calls. It is not in _bodies, so it is neither
    /// integrated nor written back.
    /// </summary>
    private readonly Rigidbody _fixed = new();
    private readonly Islands _islands = new();
    private int _nextColliderId;

    // Colliders or bodies joined or left since the last step: every kinematic body is then looked at again.
    private bool _membershipChanged;
    /// <summary>
    /// Stamped into a pair's SeenStep, which tells pairs met in this step from those left over from
    /// earlier ones.
    /// </summary>
    private int _step;
    private float _substepTime;

    public LayerMatrix Layers { get; } = new();

    public List<Collider> Colliders => _colliders;

    /// <summary>
    /// Whether a collider's contacts must be looked at: its body is awake, or kinematic and moving this step.
    /// A pair with no moving side keeps its last contact without being looked at.
    /// </summary>
    public static bool IsMoving(Collider c) => c.Body is { } body && (body.IsDynamicAwake || (body.IsKinematic && body.MovesThisStep));

    public void Add(Collider collider)
    {
        if (collider.WorldId >= 0)
        {
            return;
        }

        // Ids only grow and are not handed out twice, so a collider that is added again gets a new
        // id and new pair keys.
        collider.WorldId = _nextColliderId++;
        collider.Shape = collider.ComputeShape(collider.Transform.LocalToWorld);
        _colliders.Add(collider);
        _broadPhase.MarkDirty();
        _membershipChanged = true;
    }

    public void Remove(Collider collider)
    {
        if (collider.WorldId < 0)
        {
            return;
        }

        _colliders.Remove(collider);
        _broadPhase.MarkDirty();
        _membershipChanged = true;
        // The pairs are only marked here. They stay listed until RemoveEndedPairs, so event
        // delivery still sees them once, and the bodies are woken because what they rested on may
        // be gone.
        foreach (var pair in _pairs)
        {
            if (pair.A == collider || pair.B == collider)
            {
                pair.Dead = true;
                pair.BodyA?.WakeUp();
                pair.BodyB?.WakeUp();
            }
        }

        collider.WorldId = -1;
        collider.Body = null;
    }

    public void Add(Rigidbody body)
    {
        if (body.WorldIndex >= 0)
        {
            return;
        }

        body.WorldIndex = _bodies.Count;
        // Forgets the pose of an earlier membership, so that BeginStep does not compare the
        // transform with a stale one.
        body.HasWritten = false;
        body.WakeUp();
        _bodies.Add(body);
        _membershipChanged = true;
    }

    public void Remove(Rigidbody body)
    {
        if (body.WorldIndex < 0)
        {
            return;
        }

        _bodies.RemoveAt(body.WorldIndex);
        // Islands uses WorldIndex as the position in this list, so the bodies behind the gap move
        // down by one, keeping their order.
        for (var i = body.WorldIndex; i < _bodies.Count; i++)
        {
            _bodies[i].WorldIndex = i;
        }

        body.WorldIndex = -1;
        body.IsDynamicAwake = false;
        _membershipChanged = true;
        foreach (var pair in _pairs)
        {
            if (pair.BodyA == body || pair.BodyB == body)
            {
                pair.BodyA?.WakeUp();
                pair.BodyB?.WakeUp();
            }
        }
    }

    public void WakeAll()
    {
        foreach (var body in _bodies)
        {
            body.WakeUp();
        }
    }

    public void Step(float dt, int substeps, int iterations, Vector3 gravity)
    {
        _step++;
        BeginStep(dt);
        var h = dt / substeps;
        _substepTime = h;
        for (var s = 0; s < substeps; s++)
        {
            Substep(h, iterations, gravity);
        }

        // Poses are written before the events go out, so handlers see transforms as they are after
        // the step. Ended pairs are dropped only after delivery, and the islands are built from
        // the pairs that remain.
        EndStep(dt);
        ContactEvents.Deliver(_pairs, _step);
        RemoveEndedPairs();
        _islands.Update(_bodies, _pairs, TimeToSleep);
    }

    /// <summary>A broad-phase pair: filters it, updates its contact and queues it for the solver.</summary>
    public void OnCandidate(Collider a, Collider b)
    {
        // The lower id comes first whichever way round the pair arrives, so two colliders share
        // one key and the normal keeps its direction.
        if (a.WorldId > b.WorldId)
        {
            (a, b) = (b, a);
        }

        var bodyA = a.Body;
        var bodyB = b.Body;
        if ((bodyA is null && bodyB is null) || bodyA == bodyB || Layers.IsIgnored(a.SceneObject.Layer, b.SceneObject.Layer))
        {
            return;
        }

        var trigger = a.IsTrigger || b.IsTrigger;
        // Without a dynamic body on either side there is nothing to push, so such a pair matters
        // only when a trigger is involved.
        if (!trigger && bodyA is not { IsKinematic: false } && bodyB is not { IsKinematic: false })
        {
            return;
        }

        var key = ContactPair.MakeKey(a.WorldId, b.WorldId);
        if (!_pairsByKey.TryGetValue(key, out var pair))
        {
            pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
            pair.Init(a, b, key);
            _pairsByKey.Add(key, pair);
            _pairs.Add(pair);
        }

        // Stamped before the shapes are tested: a pair that stays close without touching is kept
        // for the next step.
        pair.SeenStep = _step;
        pair.BodyA = bodyA;
        pair.BodyB = bodyB;
        pair.IsTrigger = trigger;
        if (!NarrowPhase.Collide(a.Shape, b.Shape, ref pair.Manifold))
        {
            pair.PointCount = 0;
            return;
        }

        var depth = pair.Manifold.MaxDepth;
        if (trigger)
        {
            // Touching in any one substep counts for the whole step, hence the |=. Triggers leave
            // here and do not reach the solver.
            pair.TouchedThisStep |= depth >= 0;
            pair.PointCount = 0;
            return;
        }

        // Depth is negative across a gap: at -0.0005 the pair touches, at -0.005 it does not, yet
        // it still goes on to the solver as a speculative contact.
        if (depth >= -TouchDistance)
        {
            pair.TouchedThisStep = true;
            WakeByContact(bodyA, bodyB);
        }

        var sa = bodyA ?? _fixed;
        var sb = bodyB ?? _fixed;
        // The approach velocity is taken once, at first touch, before this substep's solve changes
        // it.
        if (!pair.HasRelativeVelocity && depth >= -TouchDistance)
        {
            pair.HasRelativeVelocity = true;
            pair.RelativeVelocity = sb.SolverVelocity - sa.SolverVelocity;
        }

        pair.Friction = (a.Friction + b.Friction) * 0.5f;
        pair.Restitution = (a.Restitution + b.Restitution) * 0.5f;
        ContactSolver.Prepare(pair, sa, sb, _substepTime);
        _solving.Add(pair);
    }

    private void WakeByContact(Rigidbody? a, Rigidbody? b)
    {
        // A slow neighbour does not wake a sleeper, or stacks at rest would keep each other awake.
        // A collider without a body wakes nothing here.
        if (a is { IsSleeping: true } && b is not null && Speed(b) > WakeSpeed)
        {
            Wake(a);
        }
        else if (b is { IsSleeping: true } && a is not null && Speed(a) > WakeSpeed)
        {
            Wake(b);
        }
    }

    /// <summary>
    /// Adds linear and angular speed: 0.06 and 0.05 make 0.11, above WakeSpeed although neither is
    /// alone.
    /// </summary>
    private static float Speed(Rigidbody body) => body.IsSleeping ? 0 : (body.SolverVelocity.Length() + body.SolverAngularVelocity.Length());

    /// <summary>Wakes a sleeping body in the middle of a step: it takes part from this substep on, the rest of this sweep included.</summary>
    private void Wake(Rigidbody body)
    {
        body.WakeUp();
        if (!body.IsKinematic)
        {
            // Sets what PrepareBody withheld from the sleeper at the start of the step. Its solver
            // velocity stays at the zero set there until a contact changes it.
            body.IsDynamicAwake = true;
            body.MovesThisStep = true;
            body.SolverInverseMass = 1f / body.Mass;
            body.SolverInverseInertia = body.InverseInertiaLocal;
            _broadPhase.StartedMoving(body.Colliders);
        }
    }

    private void BeginStep(float dt)
    {
        foreach (var body in _bodies)
        {
            var t = body.Transform;
            var position = t.Position;
            var rotation = Quaternion.Normalize(t.Rotation);
            // The transform differs from what the last step wrote, so something else moved the
            // body and it may no longer be at rest.
            if (body.HasWritten && (position != body.WrittenPosition || rotation != body.WrittenRotation))
            {
                body.WakeUp();
            }

            body.SolverPosition = position;
            body.SolverRotation = rotation;
            body.Colliders.Clear();
            body.ShapesMoved = false;
        }

        foreach (var c in _colliders)
        {
            var body = c.AttachedRigidbody;
            // A collider whose body is not registered in the world is treated as static.
            c.Body = body is { WorldIndex: >= 0 } ? body : null;
            c.Shape = c.PlacedShape(c.Transform.LocalToWorld, out var placedAgain);
            if (placedAgain && c.Body is { IsKinematic: true } k)
            {
                k.ShapesMoved = true;
            }

            if (c.Body is { } b)
            {
                b.Colliders.Add(c);
                // For a unit quaternion the conjugate is the inverse, so this takes the world
                // offset back into the body's frame. Substep places the shapes from these local
                // poses.
                var inverse = Quaternion.Conjugate(b.SolverRotation);
                c.BodyLocalPosition = Vector3.Transform(c.Shape.Center - b.SolverPosition, inverse);
                c.BodyLocalRotation = Quaternion.Normalize(inverse * c.Shape.Rotation);
            }
        }

        foreach (var body in _bodies)
        {
            // Must follow the collider loop, since the inertia needs the finished Colliders lists
            // and their local positions.
            PrepareBody(body, dt);
            if (body.IsKinematic)
            {
                body.MovesThisStep = _membershipChanged || !body.HasWritten || body.Stirred || body.ShapesMoved
                    || body.TargetPosition is not null || body.TargetRotation is not null
                    || body.SolverVelocity != Vector3.Zero || body.SolverAngularVelocity != Vector3.Zero;
            }

            body.Stirred = false;
        }

        _membershipChanged = false;
        _broadPhase.BeginStep(_colliders);
    }

    private static void PrepareBody(Rigidbody body, float dt)
    {
        body.InverseInertiaLocal = MassProperties.InverseInertia(body);
        body.IsDynamicAwake = !body.IsKinematic && !body.IsSleeping;
        body.MovesThisStep = body.IsKinematic || body.IsDynamicAwake;
        UpdateAxes(body);
        if (body.IsDynamicAwake)
        {
            body.SolverInverseMass = 1f / body.Mass;
            body.SolverInverseInertia = body.InverseInertiaLocal;
            body.SolverVelocity = body.Velocity;
            body.SolverAngularVelocity = body.AngularVelocity;
            return;
        }

        // Zero inverse mass and inertia make a sleeping or kinematic body immovable to the solver.
        body.SolverInverseMass = 0;
        body.SolverInverseInertia = Vector3.Zero;
        body.SolverVelocity = Vector3.Zero;
        body.SolverAngularVelocity = Vector3.Zero;
        if (!body.IsKinematic)
        {
            return;
        }

        // The velocity that covers the way to the target in exactly one step: 1 m in 0.02 s gives
        // 50 m/s, so contacts feel the motion.
        body.SolverVelocity = body.TargetPosition is { } target ? (target - body.SolverPosition) / dt : body.Velocity;
        if (body.TargetRotation is { } targetRotation)
        {
            var delta = Quaternion.Normalize(targetRotation * Quaternion.Conjugate(body.SolverRotation));
            // q and -q are the same rotation; the one with positive W turns the short way, so 270
            // degrees becomes 90 the other way.
            if (delta.W < 0)
            {
                delta = -delta;
            }

            var sinHalf = new Vector3(delta.X, delta.Y, delta.Z);
            var length = sinHalf.Length();
            // The vector part has length sin(angle / 2) and W is cos(angle / 2): for 90 degrees
            // both are 0.707, giving 1.571 rad, or 78.5 rad/s over 0.02 s. With almost no turn
            // there is no axis to divide out.
            body.SolverAngularVelocity = length > 1e-9f ? sinHalf / length * (2 * MathF.Atan2(length, delta.W) / dt) : Vector3.Zero;
        }
        else
        {
            body.SolverAngularVelocity = body.AngularVelocity;
        }
    }

    private static void UpdateAxes(Rigidbody body) => Geometry.Axes(body.SolverRotation, out body.AxisX, out body.AxisY, out body.AxisZ);

    private void Substep(float h, int iterations, Vector3 gravity)
    {
        foreach (var body in _bodies)
        {
            if (!body.IsDynamicAwake)
            {
                continue;
            }

            var v = body.SolverVelocity;
            if (body.UseGravity)
            {
                v += gravity * h;
            }

            // The force acts in every substep for h seconds, which adds up to the full dt over the
            // step.
            v += body.PendingForce * (body.SolverInverseMass * h);
            // Dividing keeps the sign of the velocity however large the drag, where multiplying by
            // 1 - drag * h could reverse it.
            body.SolverVelocity = v / (1 + (body.Drag * h));
            var w = body.SolverAngularVelocity + (body.ApplyInverseInertia(body.PendingTorque) * h);
            body.SolverAngularVelocity = w / (1 + (body.AngularDrag * h));
        }

        // A kinematic body standing still is placed like a moving one, so that its shapes come out the same either way.
        var moving = 0;
        foreach (var c in _colliders)
        {
            if (c.Body is { } b && (b.MovesThisStep || b.IsKinematic))
            {
                c.Shape.Place(b.SolverPosition + Vector3.Transform(c.BodyLocalPosition, b.SolverRotation), b.SolverRotation * c.BodyLocalRotation);
                moving += IsMoving(c) ? 1 : 0;
            }
        }

        _solving.Clear();
        // With nothing moving no pairs are sought, _solving stays empty and the solver loops below
        // do nothing.
        if (moving > 0)
        {
            _broadPhase.FindPairs(this);
        }

        for (var it = 0; it < iterations; it++)
        {
            foreach (var pair in _solving)
            {
                ContactSolver.Solve(pair, pair.BodyA ?? _fixed, pair.BodyB ?? _fixed, it);
            }
        }

        // Sorts the contacts from lowest to highest against gravity for the shock pass. Without
        // gravity there is no up, and normalizing zero would give NaN.
        if (gravity != Vector3.Zero && _solving.Count > 0)
        {
            var up = -Vector3.Normalize(gravity);
            foreach (var pair in _solving)
            {
                pair.Height = Vector3.Dot(pair.Centre, up);
            }

            _solving.Sort(ByHeight);
            foreach (var pair in _solving)
            {
                ContactSolver.SolveShock(pair, pair.BodyA ?? _fixed, pair.BodyB ?? _fixed, up);
            }
        }

        for (var it = 0; it < iterations; it++)
        {
            foreach (var pair in _solving)
            {
                ContactSolver.SolvePush(pair, pair.BodyA ?? _fixed, pair.BodyB ?? _fixed);
            }
        }

        foreach (var pair in _solving)
        {
            pair.ImpulseOnB += ContactSolver.TotalImpulse(pair);
        }

        foreach (var body in _bodies)
        {
            if (!body.MovesThisStep && !body.IsKinematic)
            {
                continue;
            }

            // The push velocity moves the body in this substep only and is then cleared, so it
            // does not stay behind as speed.
            body.SolverPosition += (body.SolverVelocity + body.PushVelocity) * h;
            var w = body.SolverAngularVelocity + body.PushAngularVelocity;
            body.PushVelocity = Vector3.Zero;
            body.PushAngularVelocity = Vector3.Zero;
            if (w != Vector3.Zero)
            {
                var q = body.SolverRotation;
                // Adds h / 2 times spin * rotation: from identity, 2 rad/s about Y for 0.0025 s
                // adds 0.0025 to Y, a turn of 0.005 rad. Normalizing removes the small growth in
                // length.
                var spin = new Quaternion(w.X, w.Y, w.Z, 0) * q;
                body.SolverRotation = Quaternion.Normalize(new Quaternion(
                    q.X + (0.5f * h * spin.X), q.Y + (0.5f * h * spin.Y), q.Z + (0.5f * h * spin.Z), q.W + (0.5f * h * spin.W)));
                UpdateAxes(body);
            }
        }
    }

    private void EndStep(float dt)
    {
        foreach (var body in _bodies)
        {
            if (body.IsKinematic)
            {
                // Lands exactly on the target, without the rounding gathered over the substeps.
                body.SolverPosition = body.TargetPosition ?? body.SolverPosition;
                body.SolverRotation = body.TargetRotation ?? body.SolverRotation;
            }
            else if (body.IsDynamicAwake)
            {
                UpdateSleep(body, dt);
                body.SetVelocities(body.SolverVelocity, body.SolverAngularVelocity);
            }

            // Forces and targets last for one step, and are dropped for sleeping bodies too.
            body.PendingForce = Vector3.Zero;
            body.PendingTorque = Vector3.Zero;
            body.TargetPosition = null;
            body.TargetRotation = null;
            if (body.MovesThisStep || body.IsKinematic)
            {
                var t = body.Transform;
                t.Position = body.SolverPosition;
                t.Rotation = body.SolverRotation;
            }

            // Read back from the transform, not taken from the solver, so that rounding in the
            // transform does not look like an outside move in the next BeginStep.
            body.WrittenPosition = body.Transform.Position;
            body.WrittenRotation = Quaternion.Normalize(body.Transform.Rotation);
            body.HasWritten = true;
        }
    }

    private static void UpdateSleep(Rigidbody body, float dt)
    {
        // Either speed above its limit starts the rest time over. This only keeps the timer;
        // Islands decides who sleeps.
        if (body.SolverVelocity.LengthSquared() > SleepLinear * SleepLinear || body.SolverAngularVelocity.LengthSquared() > SleepAngular * SleepAngular)
        {
            body.SleepTimer = 0;
            return;
        }

        body.SleepTimer += dt;
    }

    /// <summary>Drops the pairs that ended or lost a collider; a pair of two resting sides is kept as it was.</summary>
    private void RemoveEndedPairs()
    {
        var write = 0;
        for (var read = 0; read < _pairs.Count; read++)
        {
            var pair = _pairs[read];
            // With neither side moving, not being seen does not mean the shapes parted, so the
            // pair is kept.
            var resting = !pair.Dead && pair.SeenStep != _step && !IsMoving(pair.A) && !IsMoving(pair.B);
            if (resting || (!pair.Dead && pair.SeenStep == _step))
            {
                // Kept pairs slide down in place; write never passes read, so the order survives
                // without a second list.
                _pairs[write++] = pair;
                continue;
            }

            _pairsByKey.Remove(pair.Key);
            pair.Release();
            _pool.Push(pair);
        }

        _pairs.RemoveRange(write, _pairs.Count - write);
    }
}
