/*
 * Drives an animator through simulated frames and checks the poses, events and warnings that come
 * out. Most tests build an object with Mover, change its clip or controller, start playback, step
 * the host and then read the object's x or a receiver's log. xUnit makes a new instance for each
 * test case, so each gets its own host, which Dispose tears down. Time advances only when the host
 * steps, except where a test sets Time.TimeScale, Time.MaximumDeltaTime or the host's FrameStep to
 * bend it. The small components at the end are targets: some have methods that clip events call by
 * name, one has members that curves write to, and one records the pose it sees in each phase.
 */
using System.Numerics;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so sums of steps carry no rounding error and the tests
    /// can compare floats without a tolerance. Four steps make one second.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.25f);

    public void Dispose() => _host.Dispose();

    /// <summary>An object whose x goes from 0 to 4 over 4 seconds, with an animator playing it.</summary>
    private static (SceneObject Obj, Animator Animator, AnimationClip Clip) Mover(WrapMode wrap, string name = "move")
    {
        // No length is set here: it follows from the curve, whose last key is at 4 seconds.
        var clip = new AnimationClip(name) { WrapMode = wrap };
        // The empty path means the animator's own object. With a slope of 1, x equals the clip
        // time, so a test reads the playback position straight from x.
        clip.SetCurve("", AnimationProperty.LocalPositionX, AnimationCurve.Linear(0f, 0f, 4f, 4f));
        var obj = new SceneObject("hero");
        var animator = obj.AddComponent<Animator>();
        // Play and CrossFade by name look in the controller, so the clip has to be in it first.
        animator.Controller = new AnimationController("hero", clip);
        return (obj, animator, clip);
    }

    private static float X(SceneObject obj) => obj.Transform.LocalPosition.X;

    /// <summary>
    /// At second 4 Loop is already back at 0, while PingPong shows 4 and then runs down, giving 8 -
    /// 7 = 1 at second 7. ClampForever and Once give the same samples; only IsPlaying tells them
    /// apart.
    /// </summary>
    public static TheoryData<WrapMode, float[]> WrapSamples => new()
    {
        // x after 1, 2, ... 7 seconds of a 4-second clip from 0 to 4.
        { WrapMode.Loop, [1f, 2f, 3f, 0f, 1f, 2f, 3f] },
        { WrapMode.PingPong, [1f, 2f, 3f, 4f, 3f, 2f, 1f] },
        { WrapMode.ClampForever, [1f, 2f, 3f, 4f, 4f, 4f, 4f] },
        { WrapMode.Once, [1f, 2f, 3f, 4f, 4f, 4f, 4f] },
    };

    [Theory]
    [MemberData(nameof(WrapSamples))]
    public void Play_ByEngineTime_SamplesByTheWrapMode(WrapMode wrap, float[] expected)
    {
        var (obj, animator, _) = Mover(wrap);
        Assert.True(animator.Play("move"));

        var seen = new List<float>();
        for (var second = 0; second < expected.Length; second++)
        {
            // Four frames of 0.25 s move the clip by one second, so the loop takes one sample per
            // second.
            _host.Step(4);
            seen.Add(X(obj));
        }

        Assert.Equal(expected, seen);
        // The seven seconds run past the end of the clip, and Once is the only mode that stops
        // there by itself.
        Assert.Equal(wrap != WrapMode.Once, animator.IsPlaying);
    }

    [Fact]
    public void Play_Once_StopsAtTheEndAndHoldsThePose()
    {
        var (obj, animator, _) = Mover(WrapMode.Once);
        animator.Play("move");
        // 15 frames reach 3.75 s, one frame short of the end. The next one lands exactly on 4 s,
        // which already counts as finished.
        _host.Step(15);
        Assert.True(animator.IsPlaying);

        _host.Step();
        Assert.False(animator.IsPlaying);
        Assert.Equal(4f, X(obj));
        Assert.Equal(4f, animator.Time);

        // A stopped animator must leave the transform alone. If it went on writing its held pose,
        // x would be back at 4 after these frames.
        obj.Transform.LocalPosition = Vector3.Zero;
        _host.Step(4);
        Assert.Equal(0f, X(obj));
    }

    [Fact]
    public void Speed_AndUnscaledTime_SetHowFastTheClipAdvances()
    {
        var (obj, animator, _) = Mover(WrapMode.ClampForever);
        animator.Play("move");
        animator.Speed = 2f;
        // Two frames of 0.25 s at double speed give 1 s of clip time.
        _host.Step(2);
        Assert.Equal(1f, X(obj));

        animator.Speed = 1f;
        // With a time scale of 0 the scaled frame time is 0, so the clip stands still although
        // frames go on.
        Time.TimeScale = 0f;
        _host.Step(4);
        Assert.Equal(1f, X(obj));

        // Unscaled time ignores the zero scale: four frames add a full second, from 1 to 2.
        animator.UseUnscaledTime = true;
        _host.Step(4);
        Assert.Equal(2f, X(obj));
        Assert.Equal(2f, animator.Time);
    }

    [Fact]
    public void CrossFade_BlendsFromTheOldClipToTheNewByTheFadesWeight()
    {
        var (obj, animator, _) = Mover(WrapMode.Loop);
        // Both clips in this fade are constant, so x depends on the fade's weight alone and not on
        // how far either clip has played.
        var away = new AnimationClip("away") { WrapMode = WrapMode.Loop, Length = 4f };
        away.SetCurve("", AnimationProperty.LocalPositionX, AnimationCurve.Constant(10f));
        animator.Controller!.AddClip(away);
        var stay = new AnimationClip("stay") { WrapMode = WrapMode.Loop, Length = 4f };
        stay.SetCurve("", AnimationProperty.LocalPositionX, AnimationCurve.Constant(2f));
        animator.Controller.AddClip(stay);
        animator.Play("stay");
        // One frame puts the object at x = 2 before the fade begins.
        _host.Step();

        Assert.True(animator.CrossFade("away", 1f));
        var weights = new List<float>();
        var xs = new List<float>();
        // The fade of 1 s takes four frames. The fifth shows that the weight stays at 1 once the
        // fade is over.
        for (var i = 0; i < 5; i++)
        {
            _host.Step();
            weights.Add(animator.CrossFadeWeight);
            xs.Add(X(obj));
        }

        Assert.Equal([0.25f, 0.5f, 0.75f, 1f, 1f], weights);
        // x is 2 + (10 - 2) * weight: a weight of 0.25 gives 4, 0.5 gives 6, and 1 gives 10.
        Assert.Equal([4f, 6f, 8f, 10f, 10f], xs);
        Assert.False(animator.IsCrossFading);
        Assert.Same(away, animator.CurrentClip);
    }

    /// <summary>
    /// With no clip to fade from, the pose the object has at that moment takes its place. One frame
    /// is half of the 0.5 s fade, so y is halfway from 0 to 8. The new clip has no curve for x,
    /// which therefore stays untouched.
    /// </summary>
    [Fact]
    public void CrossFade_FromNothingPlaying_BlendsFromTheCurrentPose()
    {
        var (obj, animator, _) = Mover(WrapMode.Loop);
        var high = new AnimationClip("high") { Length = 2f };
        high.SetCurve("", AnimationProperty.LocalPositionY, AnimationCurve.Constant(8f));
        animator.Controller!.AddClip(high);

        animator.CrossFade("high", 0.5f);
        _host.Step();
        Assert.Equal(4f, obj.Transform.LocalPosition.Y);
        _host.Step();
        Assert.Equal(8f, obj.Transform.LocalPosition.Y);
        Assert.Equal(0f, X(obj));
    }

    [Fact]
    public void Events_FireOnceEachWhenPassed_AcrossALoopWrap()
    {
        var (obj, animator, clip) = Mover(WrapMode.Loop);
        var log = obj.AddComponent<EventLog>();
        clip.AddEvent(0f, nameof(EventLog.Mark), "start");
        clip.AddEvent(1f, nameof(EventLog.Mark), "one");
        clip.AddEvent(4f, nameof(EventLog.Mark), "end");
        animator.Play("move");

        // These frames cover 0 to 1 s. Both ends count: the event at 0 is called on the first
        // frame and the one at exactly 1 on the last.
        _host.Step(4);
        Assert.Equal(["start", "one"], log.Calls);

        // 3.75 -> 4.5 wraps: the end of this loop, then the start of the next.
        Time.MaximumDeltaTime = 1f;
        // Eleven frames go from 1 to 3.75 s, where no event lies. The larger delta limit set above
        // is for the 0.75 s frame that follows, which must not be cut short.
        _host.Step(11);
        Assert.Equal(["start", "one"], log.Calls);
        _host.FrameStep = 0.75f;
        _host.Step();
        Assert.Equal(["start", "one", "end", "start"], log.Calls);
        // From 0.5 to 1.25 s in the second loop, so only the event at 1 is passed.
        _host.Step();
        Assert.Equal(["start", "one", "end", "start", "one"], log.Calls);
    }

    /// <summary>
    /// One frame may cover several passes of the clip, yet each event is called at most once in it.
    /// 9 s of a 4-second loop pass the end twice, but "end" is logged once; 3.5 s do not reach it
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 9.0, "start,one,end")]
    [InlineData(WrapMode.ClampForever, 9.0, "start,one,end")]
    [InlineData(WrapMode.Loop, 3.5, "start,one")]
    [InlineData(WrapMode.Loop, 9.0, "start,one,end")]
    [InlineData(WrapMode.PingPong, 9.0, "start,one,end")]
    public void Events_OneLargeFrameStep_CallsEachPassedEventOnce(WrapMode wrap, double step, string expected)
    {
        var (obj, animator, clip) = Mover(wrap);
        var log = obj.AddComponent<EventLog>();
        // The events are added out of order on purpose: the calls must come in order of time, not
        // of adding.
        clip.AddEvent(4f, nameof(EventLog.Mark), "end");
        clip.AddEvent(0f, nameof(EventLog.Mark), "start");
        clip.AddEvent(1f, nameof(EventLog.Mark), "one");
        // The limit on a frame's delta has to be above the largest step of 9 s, or the clip would
        // not advance by the whole step.
        Time.MaximumDeltaTime = 100f;
        animator.Play("move");

        _host.FrameStep = (float)step;
        _host.Step();

        Assert.Equal(expected, string.Join(",", log.Calls));
    }

    [Fact]
    public void Events_PingPong_CallsEachEventOnEveryPassBothWays()
    {
        var (obj, animator, clip) = Mover(WrapMode.PingPong);
        var log = obj.AddComponent<EventLog>();
        clip.AddEvent(0f, nameof(EventLog.Mark), "0");
        clip.AddEvent(3f, nameof(EventLog.Mark), "3");
        clip.AddEvent(4f, nameof(EventLog.Mark), "4");
        animator.Play("move");

        // 0 -> 4 -> 0 -> 2 over 10 seconds.
        _host.Step(40);

        // The event at 3 is called on the way up and again on the way down. The one at the turning
        // point 4 is called once per turn, not twice. The last stretch ends at 2, before 3 comes
        // round again.
        Assert.Equal(["0", "3", "4", "3", "0"], log.Calls);
    }

    /// <summary>
    /// The warning is limited per clip and function name, not per event or call: "move" has two
    /// events naming the missing function and plays nearly three loops, but warns once. The second
    /// clip warns again for the same name.
    /// </summary>
    [Fact]
    public void Events_MissingFunction_WarnsOncePerClipAndName()
    {
        var (obj, animator, clip) = Mover(WrapMode.Loop);
        var log = obj.AddComponent<EventLog>();
        clip.AddEvent(0.5f, "Nowhere", "a");
        clip.AddEvent(1.5f, "Nowhere", "b");
        clip.AddEvent(2.5f, nameof(EventLog.Mark), "found");
        var other = new AnimationClip("other") { WrapMode = WrapMode.Loop, Length = 1f };
        other.AddEvent(0.5f, "Nowhere");

        animator.Play("move");
        // 44 frames are 11 s, which pass the event at 2.5 three times: at 2.5, 6.5 and 10.5 s. A
        // missing function thus does not keep later events from being called.
        _host.Step(44);
        animator.Play(other);
        _host.Step(20);

        var warnings = _host.Logs.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("Nowhere", StringComparison.Ordinal)).Select(l => l.Text).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'move'", warnings[0], StringComparison.Ordinal);
        Assert.Contains("'other'", warnings[1], StringComparison.Ordinal);
        Assert.Equal(Enumerable.Repeat("found", 3), log.Calls);
    }

    /// <summary>
    /// A function is looked up by name on the components of the object, and what it receives
    /// depends on its parameter: the text, the number, the event itself or nothing.
    /// </summary>
    [Fact]
    public void Events_ReachEveryComponentWithTheFunction_AndTheFormWithoutParameter()
    {
        var (obj, animator, clip) = Mover(WrapMode.Once);
        var first = obj.AddComponent<EventLog>();
        var second = obj.AddComponent<EventLog>();
        var plain = obj.AddComponent<PlainReceiver>();
        clip.AddEvent(1f, nameof(EventLog.Mark), "hit");
        clip.AddEvent(1f, nameof(PlainReceiver.Ping), "ignored");
        clip.AddEvent(1.5f, nameof(PlainReceiver.Count), "ignored", 7);
        // AddEvent returns the event it made, kept here to check that the receiver gets this same
        // instance and not a copy.
        var whole = clip.AddEvent(1.5f, nameof(PlainReceiver.Whole), "w");
        animator.Play("move");

        _host.Step(8);

        Assert.Equal(["hit"], first.Calls);
        Assert.Equal(["hit"], second.Calls);
        Assert.Equal(1, plain.Pings);
        Assert.Equal(7, plain.Total);
        Assert.Same(whole, plain.Received);
        // EventLog has no Ping and PlainReceiver has no Mark, yet nothing is logged: one component
        // with the function is enough.
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Curves_ReachChildrenSpritesAndComponentMembers()
    {
        var clip = new AnimationClip("all") { Length = 2f, WrapMode = WrapMode.ClampForever };
        // Paths are relative to the animator's object and leave out its own name, so this reaches
        // root, then Arm, then Hand.
        clip.SetCurve("Arm/Hand", AnimationProperty.LocalScaleY, AnimationCurve.Linear(0f, 1f, 2f, 3f));
        clip.SetCurve("Arm", AnimationProperty.LocalEulerAnglesZ, AnimationCurve.Linear(0f, 0f, 2f, 90f));
        clip.SetCurve("", AnimationProperty.ColorA, AnimationCurve.Linear(0f, 1f, 2f, 0f));
        // A step tangent holds 0 until the key at 1 s. The curve's value is an index into
        // SpriteFrames.
        clip.SetCurve("", AnimationProperty.SpriteFrame, new AnimationCurve(new Keyframe(0f, 0f, TangentMode: TangentMode.Step), new Keyframe(1f, 1f)));
        // A component member is addressed by type name and member name. This one is a property
        // reached by the short type name; the next is a field reached by the full one.
        clip.SetCurve("", "Gauge.Fill", AnimationCurve.Linear(0f, 0f, 2f, 1f));
        clip.SetCurve("", "Lantern.Engine.Tests.Animation.Gauge.level", AnimationCurve.Linear(0f, 5f, 2f, 7f));
        var frames = new[] { new Texture2D(1, 1, [Rgba32.Red], "a"), new Texture2D(1, 1, [Rgba32.Blue], "b") };
        clip.SpriteFrames.Add(frames[0]);
        clip.SpriteFrames.Add(frames[1]);

        var root = new SceneObject("root");
        var sprite = root.AddComponent<SpriteRenderer>();
        var gauge = root.AddComponent<Gauge>();
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        var animator = root.AddComponent<Animator>();
        // Playing a clip object directly needs no controller.
        animator.Play(clip);

        // At 0.5 s the step curve still shows the first frame, and the scale has gone a quarter of
        // the way from 1 to 3.
        _host.Step(2);
        Assert.Same(frames[0], sprite.Texture);
        Assert.Equal(1.5f, hand.Transform.LocalScale.Y, 4);
        _host.Step(2);

        Assert.Equal(2f, hand.Transform.LocalScale.Y, 4);
        Assert.Equal(45f, arm.Transform.LocalEulerAngles.Z, 2);
        // Half alpha is 127.5 in a byte, so rounding either way is accepted.
        Assert.InRange(sprite.Color.A, (byte)127, (byte)128);
        Assert.Same(frames[1], sprite.Texture);
        Assert.Equal(0.5f, gauge.Fill, 4);
        Assert.Equal(6f, gauge.level, 4);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Warning);
    }

    /// <summary>
    /// Three curves have no target: a missing child, a missing member and a colour without a
    /// sprite. Each is dropped by itself, and the fourth still sets y to 3.
    /// </summary>
    [Fact]
    public void Curves_WhoseTargetIsMissing_AreLeftOutWithOneWarningEach()
    {
        var clip = new AnimationClip("broken") { Length = 1f, WrapMode = WrapMode.Loop };
        clip.SetCurve("Nope", AnimationProperty.LocalPositionX, AnimationCurve.Constant(1f));
        clip.SetCurve("", "Gauge.Missing", AnimationCurve.Constant(1f));
        clip.SetCurve("", AnimationProperty.ColorR, AnimationCurve.Constant(1f));
        clip.SetCurve("", AnimationProperty.LocalPositionY, AnimationCurve.Constant(3f));
        var obj = new SceneObject("o");
        obj.AddComponent<Gauge>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = new AnimationController("c", clip);
        animator.Play("broken");
        // Starting the clip again and looping it for 2.5 s must not repeat the warnings.
        animator.Play("broken");

        _host.Step(10);

        var warnings = _host.Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();
        Assert.Equal(3, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("'o/Nope'", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no writable float property or field named Missing", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("no SpriteRenderer", StringComparison.Ordinal));
        Assert.Equal(3f, obj.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Lookups_ByName_GiveTheFirstMatchOrNothing()
    {
        var (_, animator, clip) = Mover(WrapMode.Loop);
        // A second clip of the same name but another length, so that the lookups show which of the
        // two they found: the one added first.
        var twin = new AnimationClip("move") { Length = 9f };
        animator.Controller!.AddClip(twin);

        Assert.Same(clip, animator.FindClip("move"));
        Assert.Equal(4f, animator.GetClipLength("move"));
        // An unknown name gives a length of 0 and no exception. Play reports it by returning false
        // and logging a warning.
        Assert.Equal(0f, animator.GetClipLength("jump"));
        Assert.Null(animator.FindClip("jump"));
        Assert.False(animator.Play("jump"));
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("no clip named 'jump'", StringComparison.Ordinal));
        Assert.False(animator.IsPlaying);
    }

    /// <summary>
    /// NaN has its own case because each ordered comparison with it is false, so a plain "less than
    /// zero" check would let it through. A negative speed is refused as well, so clips cannot be
    /// run backwards that way.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, "NaN")]
    [InlineData(-1f, "-1")]
    public void BadTimesAndLengths_AreRefusedNamingTheValue(float value, string shown)
    {
        var (_, animator, clip) = Mover(WrapMode.Loop);
        animator.Play("move");
        var refusals = new Action[]
        {
            () => clip.Length = value,
            () => clip.AddEvent(value, "Mark"),
            () => animator.Time = value,
            () => animator.CrossFade("move", value),
            () => animator.Speed = value,
            () => _ = new AnimationEvent { Time = value },
        };

        foreach (var refusal in refusals)
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(refusal);
            // The message must show the refused value, as in "not NaN" or "not -1".
            Assert.Contains("not " + shown, error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void DisabledAnimator_DoesNotAdvance_AndStopRewinds()
    {
        var (obj, animator, _) = Mover(WrapMode.Loop);
        animator.Play("move");
        _host.Step(4);
        // Time spent disabled is lost, not caught up: once enabled again the clip goes on from 1
        // and reaches 2, not 3.
        animator.Enabled = false;
        _host.Step(4);
        Assert.Equal(1f, X(obj));

        animator.Enabled = true;
        _host.Step(4);
        Assert.Equal(2f, X(obj));

        // Stop rewinds the time but leaves the pose at 2. Only the call to Sample writes the pose
        // for time 0.
        animator.Stop();
        _host.Step(4);
        Assert.Equal(2f, X(obj));
        animator.Sample();
        Assert.Equal(0f, X(obj));
    }

    [Fact]
    public void Time_SetByHand_JumpsWithoutCallingTheEventsOnTheWay()
    {
        var (obj, animator, clip) = Mover(WrapMode.Loop);
        var log = obj.AddComponent<EventLog>();
        clip.AddEvent(1f, nameof(EventLog.Mark), "one");
        clip.AddEvent(3f, nameof(EventLog.Mark), "three");
        animator.Play("move");

        // The jump passes the event at 1 without calling it. An event exactly at the new time is
        // still ahead, so the one at 3 is called by the next frame.
        animator.Time = 3f;
        animator.Sample();
        Assert.Equal(3f, X(obj));
        _host.Step();

        Assert.Equal(["three"], log.Calls);
        Assert.Equal(3.25f, X(obj));
    }
    [Fact]
    public void AnimationPass_RunsAfterUpdateAndBeforeLateUpdate()
    {
        var (obj, animator, _) = Mover(WrapMode.Loop);
        var watcher = obj.AddComponent<PoseWatcher>();
        animator.Play("move");

        _host.Step(2);

        // Update sees the pose of the frame before and LateUpdate the new one, which places the
        // animation pass between them.
        Assert.Equal([0f, 0.25f], watcher.InUpdate);
        Assert.Equal([0.25f, 0.5f], watcher.InLateUpdate);
    }

    [Fact]
    public void Instantiate_PlayingAnimator_CopyAnimatesItsOwnObject()
    {
        var (obj, animator, _) = Mover(WrapMode.ClampForever);
        animator.Play("move");
        _host.Step(4);

        // The copy is made at x = 1. One that carried on from the original's clip time would reach
        // 2 with it, but it reads 1. The controller is shared, the animator is not.
        var copy = EngineObject.Instantiate(obj);
        _host.Step(4);

        Assert.Equal(2f, X(obj));
        Assert.Equal(1f, X(copy));
        Assert.NotSame(animator, copy.GetComponent<Animator>());
        Assert.Same(animator.Controller, copy.GetComponent<Animator>()!.Controller);
    }

    /// <summary>
    /// Whatever is done once, such as the warning for the missing function, falls into the first 40
    /// frames; the next 40 are measured. The count covers only the current thread, which is the one
    /// that steps the host.
    /// </summary>
    [Fact]
    public void SteadyFrames_WithPosesBlendsAndEvents_AllocateNothing()
    {
        var objects = new List<(Animator Animator, Counter Counter)>();
        for (var i = 0; i < 20; i++)
        {
            var (obj, animator, clip) = Mover(WrapMode.Loop);
            // The curves use different tangents and targets, so that transform, sprite and
            // component writes are all part of the measurement.
            clip.SetCurve("", AnimationProperty.LocalEulerAnglesZ, new AnimationCurve(new Keyframe(0f, 0f, 0f, 90f, TangentMode.Cubic), new Keyframe(4f, 360f)));
            clip.SetCurve("", AnimationProperty.ColorG, AnimationCurve.Linear(0f, 0f, 4f, 1f));
            clip.SetCurve("", "Gauge.Fill", AnimationCurve.Linear(0f, 0f, 4f, 1f));
            clip.AddEvent(0.5f, nameof(Counter.Count), "x");
            clip.AddEvent(1.5f, "Missing", "x");
            var other = new AnimationClip("other") { WrapMode = WrapMode.PingPong };
            other.SetCurve("", AnimationProperty.LocalPositionX, AnimationCurve.Linear(0f, 5f, 1f, 6f));
            animator.Controller!.AddClip(other);
            obj.AddComponent<SpriteRenderer>();
            obj.AddComponent<Gauge>();
            objects.Add((animator, obj.AddComponent<Counter>()));
            animator.Play("move");
            animator.CrossFade("other", 0.5f);
            // A fade started during another one, and long enough (100 s against the 20 s played)
            // to still be blending when the test ends.
            animator.CrossFade("move", 100f);
        }

        _host.Step(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(40);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        // Guards against a pass in which nothing ran: the event at 0.5 in a 4-second loop comes
        // round five times in 20 s.
        Assert.All(objects, o => Assert.True(o.Counter.Calls >= 4));
        Assert.All(objects, o => Assert.True(o.Animator.IsCrossFading));
    }
}

public sealed class Counter : ScriptComponent
{
    public int Calls { get; private set; }

    /// <summary>
    /// Adds the length of the text, so the one-letter text used here counts one per call. Unlike a
    /// list, a number does not grow on the heap.
    /// </summary>
    public void Count(string text) => Calls += text.Length;
}

/// <summary>
/// Keeps the texts in order of the calls, so tests can check order and repeats together.
/// </summary>
public sealed class EventLog : ScriptComponent
{
    public List<string> Calls { get; } = [];

    public void Mark(string text) => Calls.Add(text);
}

/// <summary>
/// Notes x in both phases of a frame, which shows when the pose was written.
/// </summary>
public sealed class PoseWatcher : ScriptComponent
{
    public List<float> InUpdate { get; } = [];

    public List<float> InLateUpdate { get; } = [];

    protected override void Update() => InUpdate.Add(Transform.LocalPosition.X);

    protected override void LateUpdate() => InLateUpdate.Add(Transform.LocalPosition.X);
}

/// <summary>
/// Has one method for each parameter form other than text. Sums and counters rather than flags make
/// a repeated call visible.
/// </summary>
public sealed class PlainReceiver : ScriptComponent
{
    public int Pings { get; private set; }

    public int Total { get; private set; }

    public AnimationEvent? Received { get; private set; }

    public void Ping() => Pings++;

    public void Count(int amount) => Total += amount;

    public void Whole(AnimationEvent animationEvent) => Received = animationEvent;
}

/// <summary>
/// A target for member curves, with a field and a property because both kinds must be writable.
/// </summary>
public sealed class Gauge : ScriptComponent
{
#pragma warning disable SA1307, SA1401, CA1051 // A public field, as game code writes them.
    public float level;
#pragma warning restore SA1307, SA1401, CA1051

    public float Fill { get; set; }
}
