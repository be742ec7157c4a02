/*
 * Checks which contact and trigger callbacks physics sends, to which objects and how often.
 * Gravity is off and bodies are put in place by hand before each frame, so the number of touching
 * frames is known and the counts can be exact. ContactRecorder components on either side hold the
 * counts and the last details. The impact test turns gravity back on and lets the solver act, so
 * it checks ranges instead.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Physics;

public sealed class ContactEventTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public ContactEventTests()
    {
        // The full name is needed: inside this namespace, Physics alone would mean the namespace
        // Lantern.Engine.Tests.Physics.
        Lantern.Engine.Physics.Gravity = Vector3.Zero;
        PhysicsScene.UseSixtyHertz(_host);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Holds a floating body at a place each frame for <paramref name="frames"/> frames.</summary>
    private void HoldAt(Rigidbody body, Vector3 position, int frames)
    {
        // Position and both velocities are reset before each step, so a push from the previous
        // step cannot add up and end the overlap early.
        for (var i = 0; i < frames; i++)
        {
            body.Transform.Position = position;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            _host.Step();
        }
    }

    [Fact]
    public void ScriptedOverlap_GivesOneEnter_AStayPerStep_OneExit_OnBothObjects()
    {
        var ground = PhysicsScene.Ground();
        var groundRecorder = ground.SceneObject.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere(new Vector3(0, 5, 0));
        var ballRecorder = ball.SceneObject.AddComponent<ContactRecorder>();

        HoldAt(ball, new Vector3(0, 5, 0), 5);
        Assert.Equal(0, ballRecorder.Enter);

        // Ten overlapping frames give one Enter and nine Stays; the first frame back at height 5
        // gives the Exit.
        HoldAt(ball, new Vector3(0, 0.45f, 0), 10);
        HoldAt(ball, new Vector3(0, 5, 0), 5);

        foreach (var r in new[] { ballRecorder, groundRecorder })
        {
            Assert.Equal((1, 9, 1), (r.Enter, r.Stay, r.Exit));
            Assert.Equal(0, r.TriggerEnter);
        }

        Assert.Same(ground, ballRecorder.Other);
        // The ground has no Rigidbody, so the ball gets its collider but a null body.
        Assert.Null(ballRecorder.OtherBody);
        Assert.Same(ball, groundRecorder.OtherBody);
        // Each side receives the normal pointing from the other object towards itself, so the two
        // are opposite.
        Assert.True(Vector3.Distance(ballRecorder.Normal, Vector3.UnitY) < 1e-4f, "ball sees the normal from the ground: " + ballRecorder.Normal);
        Assert.True(Vector3.Distance(groundRecorder.Normal, -Vector3.UnitY) < 1e-4f, "ground sees it from the ball: " + groundRecorder.Normal);
        Assert.Equal(1, ballRecorder.ContactCount);
    }

    [Fact]
    public void Trigger_CountsExactly_AndNeverPushes()
    {
        var zone = new SceneObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 2, 2);
        box.IsTrigger = true;
        var zoneRecorder = zone.AddComponent<ContactRecorder>();

        var ball = PhysicsScene.Sphere(new Vector3(-5, 0, 0));
        var ballRecorder = ball.SceneObject.AddComponent<ContactRecorder>();
        HoldAt(ball, new Vector3(-5, 0, 0), 3);
        HoldAt(ball, new Vector3(0.5f, 0, 0), 6);
        // The ball's centre lies inside the box, which spans -1 to 1; an exact match shows that
        // the step did not move it out.
        Assert.Equal(new Vector3(0.5f, 0, 0), ball.Transform.Position);
        HoldAt(ball, new Vector3(-5, 0, 0), 3);

        foreach (var r in new[] { zoneRecorder, ballRecorder })
        {
            Assert.Equal((1, 5, 1), (r.TriggerEnter, r.TriggerStay, r.TriggerExit));
            Assert.Equal(0, r.Enter);
        }

        // A body flying through at speed keeps its speed: the trigger reports and pushes nothing.
        ball.Transform.Position = new Vector3(-5, 0, 0);
        ball.Velocity = new Vector3(3, 0, 0);
        // 240 frames at 60 Hz are 4 s, so at 3 m/s the ball travels 12 units, from -5 to 7, right
        // through the zone. That adds a second Enter and Exit.
        _host.Step(240);
        Assert.Equal(new Vector3(3, 0, 0), ball.Velocity);
        Assert.Equal(2, zoneRecorder.TriggerEnter);
        Assert.Equal(2, zoneRecorder.TriggerExit);
    }

    [Fact]
    public void Callbacks_ReachTheBodysObject_SkipDisabledBehaviours_AndSurviveAThrowingHandler()
    {
        PhysicsScene.Ground();
        var root = new SceneObject("root");
        var body = root.AddComponent<Rigidbody>();
        var rootRecorder = root.AddComponent<ContactRecorder>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        // The collider sits on the child and the Rigidbody on the root, and recorders on both
        // objects must be called.
        child.AddComponent<SphereCollider>();
        var thrower = child.AddComponent<ContactRecorder>();
        thrower.Throw = true;
        var disabled = child.AddComponent<ContactRecorder>();
        disabled.Enabled = false;

        HoldAt(body, new Vector3(0, 0.45f, 0), 3);

        Assert.Equal((1, 2), (rootRecorder.Enter, rootRecorder.Stay));
        // The handler counts before it throws, and the Stays that follow show that a failure does
        // not cut it off from later callbacks.
        Assert.Equal((1, 2), (thrower.Enter, thrower.Stay));
        Assert.Equal(0, disabled.Enter + disabled.Stay);
        Assert.Contains(_host.Errors, e => e.Contains("handler failed", StringComparison.Ordinal) && e.Contains("OnCollisionEnter", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ColliderGoneMidContact_TheOtherSideGetsItsExit(bool destroy)
    {
        var ground = PhysicsScene.Ground();
        var groundRecorder = ground.SceneObject.AddComponent<ContactRecorder>();
        var ball = PhysicsScene.Sphere(new Vector3(0, 0.45f, 0));
        HoldAt(ball, new Vector3(0, 0.45f, 0), 3);
        Assert.Equal(1, groundRecorder.Enter);

        // Destroying the object and disabling its collider both end the contact without the shapes
        // moving apart; the ground must still get exactly one Exit.
        if (destroy)
        {
            EngineObject.Destroy(ball.SceneObject);
        }
        else
        {
            ball.GetComponent<SphereCollider>()!.Enabled = false;
        }

        _host.Step(3);
        Assert.Equal(1, groundRecorder.Exit);
        Assert.Equal(1, groundRecorder.Enter);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Impact_ReportsImpulseAndRelativeVelocity()
    {
        Lantern.Engine.Physics.Gravity = new Vector3(0, -9.81f, 0);
        PhysicsScene.Ground();
        var ball = PhysicsScene.Sphere(new Vector3(0, 0.6f, 0));
        ball.Mass = 2;
        ball.Velocity = new Vector3(0, -3, 0);
        var recorder = ball.SceneObject.AddComponent<ContactRecorder>();
        var relative = Vector3.Zero;
        // Taken at the moment of Enter, because a later Stay would overwrite the recorder's own
        // RelativeVelocity.
        recorder.OnEnter = c => relative = c.RelativeVelocity;
        // Stops on the frame of first contact, so the impulse read below belongs to the impact; 60
        // frames is the limit if contact does not come.
        _host.StepUntil(() => recorder.Enter > 0, 60);

        // The ground moves up at 3 m/s relative to the ball; stopping 2 kg takes about 6 N·s upwards.
        Assert.InRange(relative.Y, 2.8f, 3.5f);
        Assert.InRange(recorder.Impulse.Y, 5.5f, 7.5f);
    }
}
