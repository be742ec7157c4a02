/*
 * Tests raycasts, the refusal of bad values and the repeatability of the simulation. The raycast
 * tests place shapes along the Z axis and query them without stepping in between, so queries have
 * to see the scene as it is now. The bad value test sets one value per row and then checks that
 * the world still runs. The last test plays one scene in two hosts in turn and compares a hash of
 * the final states.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class QueryAndInputTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public QueryAndInputTests() => PhysicsScene.UseSixtyHertz(_host);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Raycast_FindsTheNearestShape_WithPointNormalAndDistance_AndHonoursMaskAndTriggers()
    {
        // Nothing is stepped after this point, so the rays must find shapes created since the last
        // step.
        Lantern.Engine.Physics.Gravity = Vector3.Zero;
        var sphere = PhysicsScene.Sphere(new Vector3(0, 0, 10));
        var box = PhysicsScene.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        box.SceneObject.Layer = 4;
        // Direction 0 lays the capsule along X, across the ray, so its near surface is one radius
        // in front of the centre: 15 - 0.25 = 14.75.
        var capsule = PhysicsScene.Capsule(new Vector3(0, 0, 15), direction: 0);
        var trigger = new SceneObject("trigger");
        trigger.Transform.Position = new Vector3(0, 0, 2);
        var zone = trigger.AddComponent<SphereCollider>();
        zone.IsTrigger = true;

        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The trigger is nearest, its surface at 2 - 0.5 = 1.5, and counts as a hit until triggers
        // are switched off below. That setting then holds for the remaining queries, which is why
        // RaycastAll leaves the zone out.
        Assert.Same(zone, hit.Collider);
        Assert.Equal(1.5f, hit.Distance, 4);

        Lantern.Engine.Physics.QueriesHitTriggers = false;
        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(box.SceneObject, hit.SceneObject);
        Assert.Same(box, hit.Rigidbody);
        Assert.Equal(4f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The mask has every bit set except 4, the layer of the box, so the ray passes through it
        // to the sphere behind.
        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: ~(1 << 4)));
        Assert.Same(sphere.SceneObject, hit.SceneObject);
        Assert.Equal(9.5f, hit.Distance, 4);
        // The nearest remaining surface is at 4, just past this limit.
        Assert.False(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, maxDistance: 3.9f));

        var all = Lantern.Engine.Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        // Hits come back sorted by distance, not in creation order; the sphere was created before
        // the box.
        Assert.Equal([box.SceneObject, sphere.SceneObject, capsule.SceneObject], all.Select(h => h.SceneObject));
        Assert.Equal(14.75f, all[2].Distance, 4);

        var buffer = new RaycastHit[2];
        // Three shapes lie on the ray but the buffer holds two: the call fills it with the nearest
        // two and returns 2 instead of failing.
        Assert.Equal(2, Lantern.Engine.Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
        Assert.Equal([4f, 9.5f], buffer.Select(h => h.Distance));

        // The side of the capsule, from above.
        Assert.True(Lantern.Engine.Physics.Raycast(new Vector3(0.5f, 5, 15), -Vector3.UnitY, out hit));
        // The ray starts at y = 5 and meets the capsule's top at 0.25. At x = 0.5 it still hits
        // the straight side, so the normal is exactly up.
        Assert.Equal(4.75f, hit.Distance, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Raycast_AfterASteppedColliderMovesOrGrows_SeesItWhereItIsNow()
    {
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(0, 0, 5);
        _host.Step();
        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);

        // No step follows the move, nor the resize below, so a query answered from the shape of
        // the last step would still report 4.5.
        wall.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);

        wall.Size = new Vector3(1, 1, 3);
        Assert.True(Lantern.Engine.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        // A depth of 3 brings the near face to 8 - 1.5.
        Assert.Equal(6.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 8), wall.Bounds.Center);
        Assert.Equal(new Vector3(1, 1, 3), wall.Bounds.Size);
    }

    /// <summary>
    /// Each row holds a label, the action that must throw and text its message must contain. The
    /// actions are lambdas so that they run inside the test, when the host is up, and not while the
    /// rows are being listed.
    /// </summary>
    public static TheoryData<string, Action, string> BadValues => new()
    {
        { "box size 0", () => new SceneObject().AddComponent<BoxCollider>().Size = new Vector3(1, 0, 1), "<1, 0, 1>" },
        { "box size NaN", () => new SceneObject().AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 1, 1), "NaN" },
        { "sphere radius -1", () => new SceneObject().AddComponent<SphereCollider>().Radius = -1, "-1" },
        { "capsule height 0", () => new SceneObject().AddComponent<CapsuleCollider>().Height = 0, "0" },
        { "capsule radius NaN", () => new SceneObject().AddComponent<CapsuleCollider>().Radius = float.NaN, "NaN" },
        { "capsule direction 3", () => new SceneObject().AddComponent<CapsuleCollider>().Direction = 3, "3" },
        { "mass 0", () => new SceneObject().AddComponent<Rigidbody>().Mass = 0, "0" },
        { "mass -2.5", () => new SceneObject().AddComponent<Rigidbody>().Mass = -2.5f, "-2.5" },
        { "mass NaN", () => new SceneObject().AddComponent<Rigidbody>().Mass = float.NaN, "NaN" },
        { "drag -1", () => new SceneObject().AddComponent<Rigidbody>().Drag = -1, "-1" },
        { "velocity infinite", () => new SceneObject().AddComponent<Rigidbody>().Velocity = new Vector3(float.PositiveInfinity, 0, 0), "Infinity" },
        { "fixed step 0", () => Time.FixedDeltaTime = 0, "0" },
        { "fixed step -0.01", () => Time.FixedDeltaTime = -0.01f, "-0.01" },
        { "fixed step NaN", () => Time.FixedDeltaTime = float.NaN, "NaN" },
        { "fixed step infinite", () => Time.FixedDeltaTime = float.PositiveInfinity, "Infinity" },
        { "simulate 0", () => Lantern.Engine.Physics.Simulate(0), "0" },
        { "substeps 0", () => Lantern.Engine.Physics.Substeps = 0, "0" },
        { "restitution 2", () => new SceneObject().AddComponent<SphereCollider>().Restitution = 2, "2" },
        { "friction -1", () => new SceneObject().AddComponent<SphereCollider>().Friction = -1, "-1" },
        { "layer 32", () => Lantern.Engine.Physics.IgnoreLayerCollision(32, 0), "32" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void BadValues_AreRefusedNamingTheValue_AndTheWorldKeepsStepping(string name, Action set, string shown)
    {
        PhysicsScene.Ground();
        var box = PhysicsScene.Box(new Vector3(0, 3, 0));
        _host.Step(10);
        // Both readings fall within the first 20 steps, a third of a second, in which the box
        // drops about 0.55 m. It is still in the air from y = 3, so a lower second reading proves
        // that stepping went on.
        var before = box.Transform.Position.Y;

        // ThrowsAny also accepts subclasses such as ArgumentOutOfRangeException.
        var error = Assert.ThrowsAny<ArgumentException>(set);
        Assert.Contains(shown, error.Message, StringComparison.Ordinal);

        _host.Step(10);
        Assert.True(box.Transform.Position.Y < before, name + ": the world stopped");
        // The rows that set a bad fixed step must leave the earlier one in force.
        Assert.Equal(1f / 60f, Time.FixedDeltaTime);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void SameScene_TwiceOver_GivesTheSameStateBitForBit()
    {
        var first = RunMixedScene(_host);
        // The engine is reached through static members, so the first host ends before the second
        // starts. The class's own Dispose calls this host again later, so a second Dispose has to
        // be harmless.
        _host.Dispose();
        using var second = new EngineTestHost();
        Assert.Equal(first, RunMixedScene(second));
    }

    private static ulong RunMixedScene(EngineTestHost host)
    {
        // For the first host this repeats the constructor's call and adds one empty frame, which
        // must not affect the result.
        PhysicsScene.UseSixtyHertz(host);
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 40; i++)
        {
            var p = new Vector3(((i % 4) - 1.5f) * 0.4f, 1 + (i * 0.5f), ((i / 4 % 2) - 0.5f) * 0.4f);
            var body = (i % 3) switch
            {
                0 => PhysicsScene.Box(p, new Vector3(0.5f)),
                1 => PhysicsScene.Sphere(p, 0.3f),
                _ => PhysicsScene.Capsule(p, 0.2f, 0.8f, i % 2 == 0 ? 0 : 2),
            };
            // Spin grows with the index, from 0 to 3.9 rad/s about X, so the bodies tumble
            // differently.
            body.AngularVelocity = new Vector3(i * 0.1f, 0, 0);
            bodies.Add(body);
        }

        host.Step(600);
        // Folds 13 floats per body, 520 in all, into one number by XOR and multiply, with the
        // product wrapping at 64 bits. The order of bodies and fields matters. Hashing raw bits
        // leaves no tolerance: even 0 and -0 differ.
        var hash = 14695981039346656037UL;
        foreach (var b in bodies)
        {
            var t = b.Transform;
            foreach (var f in new[] { t.Position.X, t.Position.Y, t.Position.Z, t.Rotation.X, t.Rotation.Y, t.Rotation.Z, t.Rotation.W, b.Velocity.X, b.Velocity.Y, b.Velocity.Z, b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z })
            {
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
            }
        }

        return hash;
    }
}
