/*
 * Checks that bodies at rest stay put, fall asleep, and wake when something changes. Stacks and a
 * pyramid start in exact contact and must barely move in ten seconds of steps. The other tests let
 * boxes fall asleep first, then take away the support, make the box kinematic or drop a ball on
 * it, and watch IsSleeping, the position and the callbacks counted by ContactRecorder.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class RestingTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public RestingTests() => PhysicsScene.UseSixtyHertz(_host);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void StackOfBoxes_OnAPlane_StaysWithinAMillimetreForTenSeconds(int height)
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < height; i++)
        {
            // Centres at 0.5, 1.5, 2.5 and so on make the faces touch exactly, so any drift comes
            // from the solver and not from an initial drop.
            bodies.Add(PhysicsScene.Box(new Vector3(0, 0.5f + i, 0)));
        }

        var start = bodies.Select(b => b.Transform.Position).ToList();
        _host.Step(600);

        Assert.True(PhysicsScene.MaxDrift(bodies, start) < 0.001f, "drift " + PhysicsScene.MaxDrift(bodies, start));
        // The dot product with identity is the cosine of half the turn, so this allows about half
        // a degree.
        Assert.All(bodies, b => Assert.True(Quaternion.Dot(b.Transform.Rotation, Quaternion.Identity) > 0.99999f));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Pyramid_OfTwelveHundredSeventyFiveBoxes_StaysWithinAMillimetreForTenSeconds()
    {
        PhysicsScene.Ground();
        var bodies = new List<Rigidbody>();
        for (var row = 0; row < 50; row++)
        {
            var count = 50 - row;
            for (var i = 0; i < count; i++)
            {
                // Centres each row on x = 0. The lowest runs from -24.5 to 24.5 and the next from
                // -24 to 24, so each box sits across the joint of two below.
                var x = (i - ((count - 1) * 0.5f)) * 1f;
                bodies.Add(PhysicsScene.Box(new Vector3(x, 0.5f + row, 0)));
            }
        }

        Assert.Equal(1275, bodies.Count);
        var start = bodies.Select(b => b.Transform.Position).ToList();
        _host.Step(600);

        Assert.True(PhysicsScene.MaxDrift(bodies, start) < 0.001f, "drift " + PhysicsScene.MaxDrift(bodies, start));
        Assert.All(bodies, b => Assert.True(b.IsSleeping));
    }

    [Theory]
    [InlineData("ground switched off")]
    [InlineData("still platform moves away")]
    [InlineData("box made kinematic")]
    public void SleepingBox_ReportsRestingStayEveryStep_AndExitsWhenItsContactEnds(string change)
    {
        var ground = PhysicsScene.Ground();
        Rigidbody? platform = null;
        if (change.Contains("platform", StringComparison.Ordinal))
        {
            // The platform spans y = 1 to 2, so the box on it starts at 2.5. Lowering it by 0.05
            // in each of 7 steps leaves its underside at 0.65, clear of the ground.
            platform = PhysicsScene.Box(new Vector3(0, 1.5f, 0), new Vector3(4, 1, 4), "platform");
            platform.IsKinematic = true;
            platform.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        }

        var box = PhysicsScene.Box(new Vector3(0, platform is null ? 0.5f : 2.5f, 0));
        var recorder = box.SceneObject.AddComponent<ContactRecorder>();
        _host.Step(60);
        Assert.True(box.IsSleeping);

        var stays = recorder.Stay;
        _host.Step(30);
        // Sleep must not silence the callbacks: exactly one Stay per step, no second Enter and no
        // early Exit.
        Assert.Equal((1, stays + 30, 0), (recorder.Enter, recorder.Stay, recorder.Exit));
        Assert.Same(platform is null ? ground : platform.GetComponent<BoxCollider>(), recorder.Other);
        Assert.True(recorder.ContactCount > 0);
        Assert.True(Vector3.Distance(recorder.Normal, Vector3.UnitY) < 1e-4f, "normal " + recorder.Normal);
        Assert.Equal((Vector3.Zero, Vector3.Zero), (recorder.RelativeVelocity, recorder.Impulse));

        // Three ways to end the contact: the box turns kinematic, the ground collider is disabled,
        // or, with neither branch taken, the platform is lowered by the calls below.
        if (change.Contains("kinematic", StringComparison.Ordinal))
        {
            box.IsKinematic = true;
        }
        else if (platform is null)
        {
            ground.Enabled = false;
        }

        // The platform takes the box along for the step it starts moving in; the contact ends in the next one.
        StepLowering(platform, 2);
        Assert.Equal((1, 1), (recorder.Enter, recorder.Exit));
        // A kinematic box does not fall, so only the other two cases check waking and falling.
        if (!box.IsKinematic)
        {
            Assert.False(box.IsSleeping);
            var y = box.Transform.Position.Y;
            StepLowering(platform, 5);
            Assert.True(box.Transform.Position.Y < y - 0.01f, "the box stays up at " + box.Transform.Position.Y);
        }

        Assert.Empty(_host.Errors);
    }

    private void StepLowering(Rigidbody? platform, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            // The target is taken from the current position each frame. Without a platform the
            // method only steps.
            platform?.MovePosition(platform.Transform.Position - new Vector3(0, 0.05f, 0));
            _host.Step();
        }
    }

    [Fact]
    public void SleepingBodies_WakeWhenStruck_AndWhenTheirSupportGoes()
    {
        PhysicsScene.Ground();
        var lower = PhysicsScene.Box(new Vector3(0, 0.5f, 0));
        var upper = PhysicsScene.Box(new Vector3(0, 1.5f, 0));
        _host.Step(60);
        Assert.True(lower.IsSleeping && upper.IsSleeping);

        var ball = PhysicsScene.Sphere(new Vector3(0, 5, 0), 0.3f);
        // The ball touches the upper box at y = 2 + 0.3. Near there it falls about 0.12 m a step,
        // so the single step after this wait is enough to strike.
        _host.StepUntil(() => ball.Transform.Position.Y < 2.4f, 120);
        _host.Step();
        Assert.False(upper.IsSleeping);
        _host.Step(120);
        Assert.True(upper.IsSleeping);

        // The upper box is asleep again here, so it can come down to 0.5 only if losing its
        // support wakes it.
        EngineObject.Destroy(lower.SceneObject);
        _host.Step(60);
        Assert.Equal(0.5f, upper.Transform.Position.Y, 2);
    }
}
