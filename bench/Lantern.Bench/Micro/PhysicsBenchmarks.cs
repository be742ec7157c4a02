using System.Numerics;
using BenchmarkDotNet.Attributes;
using Lantern.Engine;

namespace Lantern.Bench.Micro;

/// <summary>
/// One physics step of a pyramid of 1,275 boxes (base 50) after it has settled, per body, beside a plain loop
/// that integrates as many bodies under gravity with the same substeps and no contacts.
/// </summary>
[MicroGroup("physics-pyramid", "physics step per body of a resting 1,275-box pyramid vs plain integration without contacts")]
[MemoryDiagnoser]
public class PhysicsPyramidBenchmarks
{
    private const int Bodies = 1275;

    private readonly PlainBodies _plain = new(Bodies);
    private string _dataDirectory = "";

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("physics-pyramid");
        PhysicsScenes.Ground();
        for (var row = 0; row < 50; row++)
        {
            for (var i = 0; i < 50 - row; i++)
            {
                PhysicsScenes.Body(new Vector3(i - ((49 - row) * 0.5f), 0.5f + row, 0)).AddComponent<BoxCollider>();
            }
        }

        for (var i = 0; i < 120; i++)
        {
            Physics.Simulate(PhysicsScenes.Step);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [Benchmark(Baseline = true, OperationsPerInvoke = Bodies)]
    public void PlainIntegration() => _plain.Integrate();

    [Benchmark(OperationsPerInvoke = Bodies)]
    public void PhysicsStep() => Physics.Simulate(PhysicsScenes.Step);
}

/// <summary>
/// One physics step of 1,000 boxes, spheres and capsules falling into a pile, per body, beside the plain loop.
/// The pile is built again after three seconds, so that every round measures bodies falling and landing.
/// </summary>
[MicroGroup("physics-pile", "physics step per body of 1,000 mixed bodies falling into a pile vs plain integration without contacts")]
[MemoryDiagnoser]
public class PhysicsPileBenchmarks
{
    private const int Bodies = 1000;

    private readonly PlainBodies _plain = new(Bodies);
    private string _dataDirectory = "";
    private int _steps;

    [GlobalSetup]
    public void Setup() => Build();

    [GlobalCleanup]
    public void Cleanup() => BenchEngine.Stop(_dataDirectory);

    [IterationSetup]
    public void Refresh()
    {
        if (_steps > 180)
        {
            BenchEngine.Stop(_dataDirectory);
            Build();
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Bodies)]
    public void PlainIntegration() => _plain.Integrate();

    [Benchmark(OperationsPerInvoke = Bodies)]
    public void PhysicsStep()
    {
        Physics.Simulate(PhysicsScenes.Step);
        _steps++;
    }

    private void Build()
    {
        _dataDirectory = BenchEngine.Start("physics-pile");
        _steps = 0;
        PhysicsScenes.Ground();
        for (var i = 0; i < Bodies; i++)
        {
            var body = PhysicsScenes.Body(new Vector3((i % 10) - 4.5f, 1 + (i / 100 * 1.2f), (i / 10 % 10) - 4.5f));
            switch (i % 3)
            {
                case 0:
                    body.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
                    break;
                case 1:
                    body.AddComponent<SphereCollider>().Radius = 0.4f;
                    break;
                default:
                    var capsule = body.AddComponent<CapsuleCollider>();
                    capsule.Radius = 0.25f;
                    capsule.Height = 0.9f;
                    capsule.Direction = i % 2 == 0 ? 0 : 2;
                    break;
            }
        }
    }
}

/// <summary>The bodies of the plain loop: positions and velocities integrated under gravity with the world's substeps.</summary>
internal sealed class PlainBodies(int count)
{
    private readonly Vector3[] _positions = new Vector3[count];
    private readonly Vector3[] _velocities = new Vector3[count];

    public void Integrate()
    {
        var substeps = Physics.Substeps;
        var h = PhysicsScenes.Step / substeps;
        var g = Physics.Gravity;
        for (var s = 0; s < substeps; s++)
        {
            for (var i = 0; i < _positions.Length; i++)
            {
                _velocities[i] += g * h;
                _positions[i] += _velocities[i] * h;
            }
        }
    }
}

internal static class PhysicsScenes
{
    public const float Step = 1f / 60f;

    public static void Ground()
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
    }

    public static SceneObject Body(Vector3 position)
    {
        var obj = new SceneObject("body");
        obj.Transform.Position = position;
        obj.AddComponent<Rigidbody>();
        return obj;
    }
}
