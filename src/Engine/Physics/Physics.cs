using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// The physics world's settings and queries. The frame loop steps it once per fixed step, after
/// <c>FixedUpdate</c>; see docs/physics.md for what it simulates.
/// </summary>
public static class Physics
{
    private static PhysicsWorld _world = new();
    private static Vector3 _gravity = new(0, -9.81f, 0);
    private static int _substeps = 8;
    private static int _iterations = 10;

    static Physics() => ProcessState.RegisterReset(typeof(Physics), Reset);

    /// <summary>Metres per second squared; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => _gravity;
        set
        {
            PhysicsCheck.Finite(value, nameof(Gravity));
            _gravity = value;
            _world.WakeAll();
        }
    }

    /// <summary>How many parts each physics step is cut into, each with its own contacts and solve (1 to 64).</summary>
    public static int Substeps
    {
        get => _substeps;
        set
        {
            PhysicsCheck.InRange(value, 1, 64, nameof(Substeps));
            _substeps = value;
        }
    }

    /// <summary>Velocity iterations of the contact solver in each substep (1 to 100).</summary>
    public static int SolverIterations
    {
        get => _iterations;
        set
        {
            PhysicsCheck.InRange(value, 1, 100, nameof(SolverIterations));
            _iterations = value;
        }
    }

    /// <summary>Whether ray casts hit triggers too; true by default.</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    internal static PhysicsWorld World => _world;

    /// <summary>Stops colliders on layers <paramref name="layer1"/> and <paramref name="layer2"/> from colliding (or lets them again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        _world.Layers.Set(layer1, layer2, ignore);
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1, nameof(layer1));
        CheckLayer(layer2, nameof(layer2));
        return _world.Layers.IsIgnored(layer1, layer2);
    }

    /// <summary>The nearest collider along the ray, within <paramref name="maxDistance"/>, on a layer in <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        CheckRay(origin, direction, maxDistance);
        return Raycaster.Nearest(_world, origin, Vector3.Normalize(direction), maxDistance, layerMask, QueriesHitTriggers, out hit);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        CheckRay(origin, direction, maxDistance);
        var hits = new List<RaycastHit>();
        Raycaster.All(_world, origin, Vector3.Normalize(direction), maxDistance, layerMask, QueriesHitTriggers, hits);
        return [.. hits];
    }

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first, and returns how many; allocates nothing.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckRay(origin, direction, maxDistance);
        return Raycaster.Into(_world, origin, Vector3.Normalize(direction), maxDistance, layerMask, QueriesHitTriggers, results);
    }

    /// <summary>Runs one physics step of <paramref name="deltaTime"/> seconds: simulate, write poses to transforms, deliver callbacks.</summary>
    public static void Simulate(float deltaTime)
    {
        PhysicsCheck.Positive(deltaTime, nameof(deltaTime));
        _world.Step(deltaTime, _substeps, _iterations, _gravity);
    }

    /// <summary>The step the frame loop runs inside each fixed step.</summary>
    internal static void RunFixedStep() => Simulate(Time.FixedDeltaTime);

    private static void Reset()
    {
        _world = new PhysicsWorld();
        _gravity = new Vector3(0, -9.81f, 0);
        _substeps = 8;
        _iterations = 10;
        QueriesHitTriggers = true;
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(name, layer, "A layer is from 0 to 31, not " + PhysicsCheck.Show(layer) + ".");
        }
    }

    private static void CheckRay(Vector3 origin, Vector3 direction, float maxDistance)
    {
        PhysicsCheck.Finite(origin, nameof(origin));
        PhysicsCheck.Finite(direction, nameof(direction));
        if (direction.LengthSquared() < 1e-20f)
        {
            throw new ArgumentException("A ray needs a direction; " + direction + " has no length.", nameof(direction));
        }

        if (!(maxDistance >= 0))
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "maxDistance must be at least 0, not " + PhysicsCheck.Show(maxDistance) + ".");
        }
    }
}
