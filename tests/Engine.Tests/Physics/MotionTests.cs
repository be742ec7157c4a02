/*
 * Drops, pushes and piles up bodies in an engine test host and compares where they end up with
 * values worked out by hand. xUnit creates a new instance for each test case, so the constructor
 * supplies a host stepping at 60 Hz and Dispose ends it. The tests build bodies through
 * PhysicsScene, advance time with _host.Step, then read positions and velocities. The allocation
 * test calls Physics.Simulate directly instead, which keeps the rest of the frame out of its
 * measurement.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class MotionTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public MotionTests() => PhysicsScene.UseSixtyHertz(_host);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(0.8f)]
    [InlineData(0.5f)]
    public void Bounce_ReachesTheHeightItsRestitutionGives(float restitution)
    {
        var ground = PhysicsScene.Ground();
        // Ground and ball get the same value, so taking the minimum, maximum or average of the two
        // would give the same bounce.
        ground.Restitution = restitution;
        var ball = PhysicsScene.Sphere(new Vector3(0, 2.5f, 0));
        ball.GetComponent<SphereCollider>()!.Restitution = restitution;
        ball.AngularDrag = 0;

        // Drop 2 m (the centre 0.5 m above the ground at contact), then find the top of the first bounce.
        _host.StepUntil(() => ball.Velocity.Y > 0, 120);
        var peak = 0f;
        while (ball.Velocity.Y > 0)
        {
            _host.Step();
            peak = MathF.Max(peak, ball.Transform.Position.Y);
        }

        // Rebound speed is restitution times impact speed, and height goes with speed squared. For
        // 0.8 that is 0.64 * 2 = 1.28 m, for 0.5 it is 0.5 m; the range leaves room for the peak
        // being sampled only once a frame.
        var expected = restitution * restitution * 2f;
        Assert.InRange(peak - 0.5f, expected * 0.93f, expected * 1.05f);
    }

    [Fact]
    public void FreeFall_FollowsGravity_AndDragSlowsIt()
    {
        var free = PhysicsScene.Sphere(new Vector3(0, 100, 0));
        var dragged = PhysicsScene.Sphere(new Vector3(5, 100, 0));
        dragged.Drag = 1;
        _host.Step(60);

        // Semi-implicit Euler over 240 substeps of one second: v = g t exactly, x within a substep's worth of g t².
        Assert.Equal(-9.81f, free.Velocity.Y, 3);
        Assert.InRange(100 - free.Transform.Position.Y, 4.905f, 4.905f + 0.03f);
        // With drag 1 the speed after one second is about g * (1 - 1/e), or 0.63 g, which lies
        // between the two bounds. The values are negative, so the larger factor is the lower
        // bound.
        Assert.InRange(dragged.Velocity.Y, -9.81f * 0.7f, -9.81f * 0.55f);
    }

    [Fact]
    public void Kinematic_MovePosition_ReachesTarget_AndPushesADynamicBox()
    {
        PhysicsScene.Ground();
        var pusher = PhysicsScene.Box(new Vector3(-2, 0.5f, 0), name: "pusher");
        pusher.IsKinematic = true;
        var box = PhysicsScene.Box(new Vector3(0, 0.5f, 0));
        for (var i = 1; i <= 60; i++)
        {
            // The target advances 0.05 m a frame, 3 m/s, from x = -2 to x = 1. The unit boxes
            // touch once the pusher reaches x = -1, at i = 20. At the end its front face is at
            // 1.5, which puts the pushed centre near 2.
            pusher.MovePosition(new Vector3(-2 + (i * 0.05f), 0.5f, 0));
            _host.Step();
        }

        Assert.Equal(new Vector3(1, 0.5f, 0), pusher.Transform.Position);
        Assert.True(box.Transform.Position.X > 1.9f, "pushed box at " + box.Transform.Position);
    }

    [Fact]
    public void IgnoredLayers_PassThrough_OthersCollide()
    {
        var ground = PhysicsScene.Ground();
        ground.SceneObject.Layer = 3;
        var ghost = PhysicsScene.Box(new Vector3(0, 2, 0), name: "ghost");
        ghost.SceneObject.Layer = 5;
        var solid = PhysicsScene.Box(new Vector3(3, 2, 0), name: "solid");
        Lantern.Engine.Physics.IgnoreLayerCollision(3, 5);
        // Read back with the layers swapped, because the ignored pair has no order.
        Assert.True(Lantern.Engine.Physics.GetIgnoreLayerCollision(5, 3));
        _host.Step(90);

        Assert.True(ghost.Transform.Position.Y < -2, "ghost at " + ghost.Transform.Position);
        Assert.Equal(0.5f, solid.Transform.Position.Y, 2);
    }

    [Fact]
    public void ScaledAndChildColliders_UseTheirWorldSize()
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0, 3, 0));
        // Doubling Y makes the half height 1, so the box must rest with its centre at y = 1
        // instead of 0.5.
        box.Transform.LocalScale = new Vector3(1, 2, 1);
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(4, 3, 0);
        var body = parent.AddComponent<Rigidbody>();
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The child has a collider but no Rigidbody of its own, so its sphere holds up the
        // parent's body. The sphere's lowest point is 1 + 0.25 below the parent, hence the resting
        // height of 1.25.
        child.AddComponent<SphereCollider>().Radius = 0.25f;
        _host.Step(120);

        Assert.Equal(1f, box.Transform.Position.Y, 2);
        Assert.Equal(1.25f, body.Transform.Position.Y, 2);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule-up")]
    [InlineData("capsule-flat")]
    public void RoundShapes_SettleOnABox_AtTheirRestingHeight(string kind)
    {
        PhysicsScene.Ground();
        // Resting height is the distance from centre to lowest point: half the total height of 1.5
        // for the standing capsule, just the radius of 0.25 for the one lying along X.
        var (body, height) = kind switch
        {
            "sphere" => (PhysicsScene.Sphere(new Vector3(0, 1, 0)), 0.5f),
            "capsule-up" => (PhysicsScene.Capsule(new Vector3(0, 1.5f, 0)), 0.75f),
            _ => (PhysicsScene.Capsule(new Vector3(0, 1, 0), direction: 0), 0.25f),
        };
        _host.Step(180);

        Assert.Equal(height, body.Transform.Position.Y, 2);
        Assert.True(body.Velocity.Length() < 0.01f, kind + " still moves at " + body.Velocity);
    }

    [Fact]
    public void PileOfMixedShapes_LandsOnTheGround_NoneSinksThrough_BoxesComeToRest()
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 60; i++)
        {
            // Positions cycle through a 5 by 3 grid while each body starts 0.6 m above the last,
            // so the same column is used again only 15 bodies, or 9 m, later.
            var p = new Vector3(((i % 5) - 2) * 0.3f, 1 + (i * 0.6f), ((i / 5 % 3) - 1) * 0.3f);
            bodies.Add((i % 3) switch
            {
                0 => PhysicsScene.Box(p, new Vector3(0.5f)),
                1 => PhysicsScene.Sphere(p, 0.3f),
                _ => PhysicsScene.Capsule(p, 0.2f, 0.8f, i % 2 == 0 ? 0 : 2),
            });
        }

        _host.Step(600);
        // The limit is under the lowest centre a resting body can have, 0.2 for a lying capsule.
        // Only boxes must be still below, since round shapes may go on rolling.
        Assert.All(bodies, b => Assert.True(b.Transform.Position.Y > 0.15f, b.Name + " sank to " + b.Transform.Position));
        Assert.All(bodies.Where(b => b.Name == "box"), b => Assert.True(b.Velocity.Length() < 0.1f, b.Name + " still moves at " + b.Velocity));
    }

    [Fact]
    public void InstantiatedBody_FallsOnItsOwn_BesideItsOriginal()
    {
        PhysicsScene.Ground();
        var original = PhysicsScene.Box(new Vector3(0, 2, 0));
        var copy = EngineObject.Instantiate(original.SceneObject);
        // The copy is moved away before the first step, so the two boxes never overlap while
        // simulating.
        copy.Transform.Position = new Vector3(3, 4, 0);
        _host.Step(240);

        Assert.Equal(0.5f, original.Transform.Position.Y, 2);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 2);
        Assert.Equal(3f, copy.Transform.Position.X, 2);
        Assert.Equal(0f, original.Transform.Position.X, 2);
    }

    [Fact]
    public void StepWithContactsAndCallbacks_AllocatesNothingOnceWarm()
    {
        PhysicsScene.Ground().SceneObject.AddComponent<ContactRecorder>();
        var sliding = PhysicsScene.Box(new Vector3(0, 0.5f, 0));
        sliding.SceneObject.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere(new Vector3(3, 0.5f, 0));
        for (var i = 0; i < 30; i++)
        {
            Lantern.Engine.Physics.Simulate(PhysicsScene.Step);
        }

        sliding.Velocity = new Vector3(2, 0, 0);
        ball.Velocity = new Vector3(0, 0, 1);
        // One step with the new velocities runs before the counter is read, so whatever the change
        // of motion sets up is not counted.
        Lantern.Engine.Physics.Simulate(PhysicsScene.Step);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            Lantern.Engine.Physics.Simulate(PhysicsScene.Step);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that callbacks really ran, so the zero above does not come from an idle scene.
        Assert.True(sliding.GetComponent<ContactRecorder>()!.Stay > 30);
    }
}
