/*
 * Checks the extension methods for scene objects, transforms and animators on a host that advances
 * 0.05 seconds per frame. The component and transform tests build small object trees; the
 * animation tests start from AnimatorWith and read the clip's event list directly. One test plays
 * the clip and steps the host, so that events reach HelperRecorder, which stores the calls it
 * gets. A missing clip is reported through the host's error log and not by an exception, which is
 * why the last test compares that log in full.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Util;

public sealed class ExtensionMethodTests : IDisposable
{
    /// <summary>
    /// The logged message is this text followed directly by the clip name.
    /// </summary>
    private const string Missing = "当前状态机中无该动画:";

    private readonly EngineTestHost _host = new(frameStep: 0.05f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Returns the clip along with the animator, so that a test can look at the events without
    /// going through the methods it checks. The clip lasts two seconds and is the controller's only
    /// one.
    /// </summary>
    private static (Animator Animator, AnimationClip Clip) AnimatorWith(string clipName = "run")
    {
        var clip = new AnimationClip(clipName) { Length = 2f };
        var animator = new SceneObject("hero").AddComponent<Animator>();
        animator.Controller = new AnimationController("hero", clip);
        return (animator, clip);
    }

    [Fact]
    public void AddMissComponent_AddsOnlyWhenMissing()
    {
        var obj = new SceneObject("thing");

        var added = obj.AddMissComponent<HelperRecorder>();
        var again = obj.AddMissComponent<HelperRecorder>();

        Assert.Same(added, again);
        Assert.Single(obj.GetComponents<HelperRecorder>());
        // Called through its class to pass null as the scene object.
        Assert.Throws<ArgumentNullException>(() => ExtensionMethod.AddMissComponent<HelperRecorder>(null!));
    }

    [Fact]
    public void RentrnToZero_ResetsLocalPositionAndRotation_KeepsScale()
    {
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(5, 6, 7);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalEulerAngles = new Vector3(10, 20, 30);
        child.Transform.LocalScale = new Vector3(2, 2, 2);

        child.Transform.RentrnToZero();

        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the four components.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(Quaternion.Identity, child.Transform.LocalRotation)), 5);
        // Only the local values are reset, so the child lands on its parent's position and not on
        // the world origin.
        Assert.Equal(new Vector3(5, 6, 7), child.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 2), child.Transform.LocalScale);
    }

    [Fact]
    public void FindCommpent_FollowsThePathAndGivesNullForWhatIsNotThere()
    {
        var root = new SceneObject("root");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        var handCamera = hand.AddComponent<Camera>();
        var own = root.AddComponent<HelperRecorder>();

        Assert.Same(handCamera, root.Transform.FindCommpent<Camera>("Arm/Hand"));
        // An empty or null path means the starting transform itself.
        Assert.Same(own, root.Transform.FindCommpent<HelperRecorder>(""));
        Assert.Same(own, root.Transform.FindCommpent<HelperRecorder>(null));
        Assert.Null(root.Transform.FindCommpent<Camera>("Arm/Foot"));
        // Arm exists but has no camera. The search does not go on to Hand below it.
        Assert.Null(root.Transform.FindCommpent<Camera>("Arm"));
        // The path is relative to the starting transform, and Arm has no child named Arm.
        Assert.Null(arm.Transform.FindCommpent<Camera>("Arm/Hand"));
    }

    [Theory]
    [InlineData("Arm/Hand", "Camera", true)]
    [InlineData("Arm/Hand", "Lantern.Engine.Camera", true)]
    [InlineData("Arm/Hand", "Behaviour", true)] // a base type names it too
    [InlineData("Arm/Hand", "Transform", true)]
    [InlineData("Arm/Hand", "HelperRecorder", false)]
    [InlineData("Arm/Hand", "camera", false)]
    [InlineData("Arm/Nose", "Camera", false)]
    public void FindCommpent_ByTypeName(string path, string type, bool found)
    {
        var root = new SceneObject("root");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform);
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(arm.Transform);
        var camera = hand.AddComponent<Camera>();

        var component = root.Transform.FindCommpent(path, type);

        if (!found)
        {
            // Both an unknown path and a type the object lacks end here. The lower-case "camera"
            // case shows that type names are case-sensitive.
            Assert.Null(component);
        }
        else if (type == "Transform")
        {
            Assert.Same(hand.Transform, component);
        }
        else
        {
            Assert.Same(camera, component);
        }
    }

    [Fact]
    public void GetCilpLengthByName_TakesTheFirstClipOfThatName()
    {
        var animator = new SceneObject("hero").AddComponent<Animator>();
        // Without a controller the length is 0, the same answer as for an unknown clip name.
        Assert.Equal(0f, animator.GetCilpLengthByName("run"));

        animator.Controller = new AnimationController(
            "hero",
            new AnimationClip("idle") { Length = 1f },
            new AnimationClip("run") { Length = 2.5f },
            new AnimationClip("run") { Length = 9f });

        Assert.Equal(2.5f, animator.GetCilpLengthByName("run"));
        Assert.Equal(0f, animator.GetCilpLengthByName("jump"));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AddClipEvent_EachForm_AddsTheEventAtFrameOverThirty()
    {
        var (animator, clip) = AnimatorWith();
        // An event passed in ready-made is added as that same object and keeps its own time; the
        // other forms build one from a frame number.
        var given = new AnimationEvent(0.25f, "Given");

        animator.AddClipEvent("run", given);
        animator.AddClipEvent("run", "Texted", 15, "hello");
        animator.AddClipEvent("run", "NoText", 3, (string?)null);
        animator.AddClipEvent("run", "Counted", 45, 7);
        animator.AddClipEvent("run", "Plain", 6);

        var events = clip.Events.ToDictionary(e => e.FunctionName);
        Assert.Same(given, events["Given"]);
        // Event time is the frame divided by 30: frame 15 gives 0.5 s, 3 gives 0.1 s, 45 gives 1.5
        // s and 6 gives 0.2 s. This rate is independent of the host's frame step.
        Assert.Equal((0.5f, "hello", 0), (events["Texted"].Time, events["Texted"].StringParameter, events["Texted"].IntParameter));
        // A null text is stored as an empty string.
        Assert.Equal((0.1f, "", 0), (events["NoText"].Time, events["NoText"].StringParameter, events["NoText"].IntParameter));
        Assert.Equal((1.5f, "", 7), (events["Counted"].Time, events["Counted"].StringParameter, events["Counted"].IntParameter));
        Assert.Equal((0.2f, "", 0), (events["Plain"].Time, events["Plain"].StringParameter, events["Plain"].IntParameter));
        // A negative frame is rejected before anything is added, so the clip still has its five
        // events.
        Assert.Throws<ArgumentOutOfRangeException>(() => animator.AddClipEvent("run", "Early", -1, 1));
        Assert.Equal(5, clip.Events.Count);
    }

    [Fact]
    public void AddClipEvent_WhilePlaying_CallsTheFunctionWithItsArgument()
    {
        var (animator, _) = AnimatorWith();
        var recorder = animator.SceneObject.AddComponent<HelperRecorder>();
        animator.Play("run");

        animator.AddClipEvent("run", nameof(HelperRecorder.Count), 6, 42);
        animator.AddClipEvent("run", nameof(HelperRecorder.Say), 9, "hi");
        // Ten steps of 0.05 s reach 0.5 s, past the events at 0.2 s and 0.3 s but well short of
        // the clip's two seconds, so each fires once.
        _host.Step(10);

        Assert.Equal(["42", "hi"], recorder.Calls);
    }

    [Fact]
    public void RemoveClipEvent_RemovesOnlyThatFunction_InOrder()
    {
        var (animator, clip) = AnimatorWith();
        // The name to remove stands first, in the middle and last, so a removal that stops at the
        // first match would fail.
        foreach (var name in new[] { "A", "B", "A", "C", "A" })
        {
            clip.AddEvent(0.5f, name);
        }

        animator.RemoveClipEvent("run", "A");

        Assert.Equal(["B", "C"], clip.Events.Select(e => e.FunctionName));
        animator.ClearClipEvents("run");
        Assert.Empty(clip.Events);
    }

    [Fact]
    public void ClipEventOperations_MissingClip_LogTheNameAndChangeNothing()
    {
        var (animator, clip) = AnimatorWith();
        clip.AddEvent(0.5f, "Keep");

        animator.AddClipEvent("walk", new AnimationEvent(0.1f, "X"));
        animator.AddClipEvent("walk", "X", 3, "text");
        animator.AddClipEvent("walk", "X", 3, 1);
        animator.ClearClipEvents("walk");
        // "Keep" exists only in the other clip, so this must not remove it there.
        animator.RemoveClipEvent("walk", "Keep");
        // An animator without a controller reports the clip as missing in the same way.
        new SceneObject("bare").AddComponent<Animator>().ClearClipEvents("run");

        Assert.Equal(["Keep"], clip.Events.Select(e => e.FunctionName));
        Assert.Equal([.. Enumerable.Repeat(Missing + "walk", 5), Missing + "run"], _host.Errors);
    }
}

/// <summary>
/// Records the calls that animation events make, as text and in order, and also serves as a plain
/// component for the lookup tests. Events find Count and Say by name, so both must keep a single
/// parameter of the matching type.
/// </summary>
public sealed class HelperRecorder : ScriptComponent
{
    public List<string> Calls { get; } = [];

    public void Count(int value) => Calls.Add(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void Say(string text) => Calls.Add(text);
}
