using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

/// <summary>Builds the small scenes the physics tests share.</summary>
internal static class PhysicsScene
{
    public const float Step = 1f / 60f;

    /// <summary>Sets a 60 Hz fixed step and runs the first frame, after which each frame runs exactly one physics step.</summary>
    public static void UseSixtyHertz(EngineTestHost host)
    {
        Time.FixedDeltaTime = Step;
        host.Step();
    }

    /// <summary>A static box whose top face is at y = 0.</summary>
    public static BoxCollider Ground(float size = 200)
    {
        var ground = new SceneObject("ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1, size);
        return box;
    }

    public static Rigidbody Box(Vector3 position, Vector3? size = null, string name = "box")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return obj.AddComponent<Rigidbody>();
    }

    public static Rigidbody Sphere(Vector3 position, float radius = 0.5f, string name = "sphere")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj.AddComponent<Rigidbody>();
    }

    public static Rigidbody Capsule(Vector3 position, float radius = 0.25f, float height = 1.5f, int direction = 1, string name = "capsule")
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = radius;
        capsule.Height = height;
        capsule.Direction = direction;
        return obj.AddComponent<Rigidbody>();
    }

    /// <summary>The largest distance any body moved from where it started.</summary>
    public static float MaxDrift(IReadOnlyList<Rigidbody> bodies, IReadOnlyList<Vector3> start)
    {
        var drift = 0f;
        for (var i = 0; i < bodies.Count; i++)
        {
            drift = MathF.Max(drift, Vector3.Distance(bodies[i].Transform.Position, start[i]));
        }

        return drift;
    }
}
