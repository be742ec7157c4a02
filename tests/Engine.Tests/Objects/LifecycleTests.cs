/*
 * Checks the order and timing of component callbacks as objects are added, activated, enabled,
 * copied and destroyed. Recorder components write each callback as label and name into one static
 * list, and the tests compare that list with an exact sequence. Awake and OnEnable come during the
 * call that adds or activates, while Start, Update and destruction wait for a host step. The last
 * tests cover calling a method by name and the local position that results from a change of
 * parent.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Objects;

public sealed class LifecycleTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    /// <summary>
    /// The journal is static and outlives each test instance. xUnit builds a new instance per test,
    /// so clearing here stops one test's lines from reaching the next.
    /// </summary>
    public LifecycleTests() => SharedJournal.Lines.Clear();

    private static List<string> Journal => SharedJournal.Lines;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AddComponent_ActiveObject_WakesAndEnablesDuringAdd_StartsBeforeFirstUpdate()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Journal);

        _host.Step();
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update"], Journal);

        _host.Step(2);
        Assert.Equal(1, Journal.Count(l => l == "r.Start"));
        Assert.Equal(3, Journal.Count(l => l == "r.Update"));
    }

    [Fact]
    public void AddComponent_InactiveObject_WaitsUntilActivated()
    {
        var obj = new SceneObject("a");
        // Deactivating before the add is what holds back Awake as well as OnEnable; neither is
        // written until SetActive(true).
        obj.SetActive(false);
        var recorder = obj.AddComponent<Recorder>();
        _host.Step();
        Assert.Empty(Journal);

        obj.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Journal);
        _host.Step();
        Assert.Equal(1, recorder.Updates);
    }

    [Fact]
    public void SetActive_Parent_DisablesAndEnablesChildren()
    {
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        _host.Step();
        // Drops Awake, OnEnable, Start and the first Update, so the checks below see only what the
        // parent's changes cause.
        Journal.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(["r.OnDisable"], Journal);
        _host.Step(3);
        // Still the one update from before the parent was switched off; three frames added none.
        Assert.Equal(1, recorder.Updates);

        parent.SetActive(true);
        Assert.Equal(["r.OnDisable", "r.OnEnable"], Journal);
        _host.Step();
        Assert.Equal(2, recorder.Updates);
        Assert.DoesNotContain("r.Start", Journal);
    }

    [Fact]
    public void Enabled_False_StopsUpdates_TrueResumesWithoutSecondStart()
    {
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        _host.Step();
        recorder.Enabled = false;
        _host.Step(2);
        recorder.Enabled = true;
        _host.Step();
        // The two disabled frames leave no trace between OnDisable and the second OnEnable, and
        // Start appears once.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnDisable", "r.OnEnable", "r.Update"], Journal);
    }

    [Fact]
    public void Enabled_FalseBeforeStart_DefersStartUntilEnabled()
    {
        var recorder = new SceneObject("a").AddComponent<Recorder>();
        // Awake and OnEnable have already run inside AddComponent; only Start is still owed, and
        // it stays owed while the component is disabled.
        recorder.Enabled = false;
        _host.Step();
        Assert.DoesNotContain("r.Start", Journal);
        recorder.Enabled = true;
        _host.Step();
        Assert.Contains("r.Start", Journal);
        Assert.Equal(1, recorder.Updates);
    }

    [Fact]
    public void Destroy_HappensAtEndOfFrame_DisableThenDestroy_ThenNotAlive()
    {
        var obj = new SceneObject("a");
        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform);
        var recorder = obj.AddComponent<Recorder>();
        var childRecorder = child.AddComponent<Recorder>();
        // Set after AddComponent, so the child's first two lines were written as "r."; they go
        // with the Clear below.
        childRecorder.Label = "c";
        _host.Step();
        Journal.Clear();

        EngineObject.Destroy(obj);
        // Destroy only marks the object: until the step ends, it and its components still count as
        // alive.
        Assert.True(obj.IsAlive);
        Assert.True(recorder);
        _host.Step();

        Assert.False(obj.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(recorder);
        // Both components get a last Update because removal comes at the end of the frame. Then
        // the whole tree is disabled before anything is destroyed, child before parent in each
        // pass.
        Assert.Equal(["r.Update", "c.Update", "c.OnDisable", "r.OnDisable", "c.OnDestroy", "r.OnDestroy"], Journal);
        Assert.Equal(0, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void Destroy_Component_RemovesOnlyThatComponent()
    {
        var obj = new SceneObject("a");
        var recorder = obj.AddComponent<Recorder>();
        EngineObject.Destroy(recorder);
        _host.Step();
        Assert.True(obj.IsAlive);
        Assert.Null(obj.GetComponent<Recorder>());
        // Start and one Update still run although Destroy was called before the first frame.
        Assert.Equal(["r.Awake", "r.OnEnable", "r.Start", "r.Update", "r.OnDisable", "r.OnDestroy"], Journal);
    }

    [Fact]
    public void CallbackThatThrows_IsLogged_AndOthersStillRun()
    {
        new SceneObject("bad").AddComponent<Thrower>();
        var recorder = new SceneObject("good").AddComponent<Recorder>();
        // The throwing component was added first, and two frames show that its failure neither
        // blocks the other one nor ends the loop.
        _host.Step(2);
        Assert.Equal(2, recorder.Updates);
        Assert.Contains(_host.Errors, e => e.Contains("Thrower.Update on 'bad'", StringComparison.Ordinal) && e.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Instantiate_CopiesTreeWithComponents_AndPointsInnerReferencesAtCopies()
    {
        var original = new SceneObject("root");
        original.Transform.LocalPosition = new System.Numerics.Vector3(1, 2, 3);
        var child = new SceneObject("child");
        // Keeps the child's local position at zero; keeping the world position would make it (-1,
        // -2, -3) under this parent.
        child.Transform.SetParent(original.Transform, keepWorldPosition: false);
        var a = original.AddComponent<Recorder>();
        var b = child.AddComponent<Recorder>();
        a.Label = "orig";
        a.Partner = b;
        Journal.Clear();

        var copy = EngineObject.Instantiate(original);

        Assert.NotSame(original, copy);
        Assert.NotEqual(original.InstanceId, copy.InstanceId);
        Assert.Equal(original.Transform.LocalPosition, copy.Transform.LocalPosition);
        var copiedChild = copy.Transform.Find("child");
        Assert.NotNull(copiedChild);
        var copiedA = copy.GetComponent<Recorder>()!;
        var copiedB = copiedChild.SceneObject.GetComponent<Recorder>()!;
        Assert.Equal("orig", copiedA.Label);
        Assert.Same(copiedB, copiedA.Partner);
        // The original must go on pointing at its own child; only the copy's reference is
        // redirected.
        Assert.Same(b, a.Partner);
        // The copy's Awake already writes "orig", so field values are copied before callbacks run.
        // The root wakes and is enabled before its child, whose label is still the default.
        Assert.Equal(["orig.Awake", "orig.OnEnable", "r.Awake", "r.OnEnable"], Journal);
        // The original and its copy are the two roots; their children do not count.
        Assert.Equal(2, SceneManager.ActiveScene.RootCount);
    }

    [Fact]
    public void SendMessage_CallsMethodByNameWithArgument()
    {
        var obj = new SceneObject("target");
        var receiver = obj.AddComponent<MessageReceiver>();
        // OnMessage is private, so the lookup by name must reach non-public methods; the result
        // tells whether one was found.
        Assert.True(obj.SendMessage("OnMessage", "hello"));
        Assert.False(obj.SendMessage("Missing", "x"));
        Assert.Equal("hello", receiver.Received);
    }

    [Fact]
    public void Transform_SetParentKeepingWorld_PreservesWorldPosition()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(10, 0, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.LocalPosition = new System.Numerics.Vector3(4, 4, 0);

        child.Transform.SetParent(parent.Transform);

        // The offset from the parent is divided by its scale: (4 - 10) / 2 = -3 and 4 / 2 = 2.
        Assert.Equal(new System.Numerics.Vector3(-3, 2, 0), child.Transform.LocalPosition);
        Assert.Equal(new System.Numerics.Vector3(4, 4, 0), child.Transform.Position);
        Assert.Same(child.Transform, parent.Transform.Find("c"));
        // Putting the parent under its own child would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }

    private sealed class Thrower : ScriptComponent
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    private sealed class MessageReceiver : ScriptComponent
    {
        public string? Received { get; private set; }

        private void OnMessage(string text) => Received = text;
    }
}
