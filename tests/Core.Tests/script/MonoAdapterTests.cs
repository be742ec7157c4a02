/*
 * Checks that adapter components pass engine events on to callbacks set from outside, from waking
 * and enabling to frame, pointer, contact and animation events. The lifecycle tests set callbacks
 * built by Record, then drive the object through SetActive, Enabled, Destroy and _host.Step. Those
 * callbacks append to _calls, so comparing that list checks both what ran and in which order.
 * Pointer and contact events are called straight through the handler interfaces and need no frame.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.script;

public sealed class MonoAdapterTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _calls = [];

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// A destroyed object is treated like null, and the step lets the destruction take effect
    /// before the call. A second call on a live object finds the adapter already there instead of
    /// adding another.
    /// </summary>
    [Fact]
    public void AddAdapater_NullDestroyedOrTwice_ReturnsNullOrTheSameAdapter()
    {
        var obj = new SceneObject("a");
        var first = BaseMonoAdapter.AddAdapater(obj);
        var second = BaseMonoAdapter.AddAdapater(obj);
        var gone = new SceneObject("gone");
        EngineObject.Destroy(gone);
        _host.Step();

        Assert.NotNull(first);
        Assert.Same(first, second);
        Assert.Single(obj.GetComponents<BaseMonoAdapter>());
        Assert.Null(BaseMonoAdapter.AddAdapater(null));
        Assert.Null(BaseMonoAdapter.AddAdapater(gone));
    }

    /// <summary>
    /// The object is active, so its waking has passed by the time a callback is set. Without the
    /// trigger the callback has no moment left to run, and awaked stays false: it tells whether a
    /// callback has run, not whether the object woke. The first triggered call runs at once and
    /// sets awaked, which holds back "second".
    /// </summary>
    [Fact]
    public void SetAwake_AfterWaking_RunsOnlyWithTriggerAndOnlyOnce()
    {
        var adapter = BaseMonoAdapter.AddAdapater(new SceneObject("a"))!;
        Assert.False(adapter.awaked);

        Assert.Same(adapter, adapter.SetAwake(Record("late"), isTrigger: false));
        Assert.Empty(_calls);
        Assert.False(adapter.awaked);

        adapter.SetAwake(Record("first"), isTrigger: true);
        adapter.SetAwake(Record("second"), isTrigger: true);

        Assert.Equal(["first"], _calls);
        Assert.True(adapter.awaked);
    }

    /// <summary>
    /// The triggered run counts as the one awake call, so the real waking that follows must not
    /// repeat it.
    /// </summary>
    [Fact]
    public void SetAwake_WithTriggerBeforeWaking_RunsNow_AndNotAgainWhenTheObjectWakes()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        BaseMonoAdapter.AddAdapater(obj)!.SetAwake(Record("awake"), isTrigger: true);
        obj.SetActive(true);
        _host.Step();

        Assert.Equal(["awake"], _calls);
    }

    /// <summary>
    /// Callbacks set while the object is inactive wait for it. Activation gives awake and enable,
    /// the steps give start, and switching Enabled or the object off and on gives disable, then
    /// enable. Destroying an enabled object disables it first, so the list ends with disable,
    /// destroy. Awake and start appear once although the object is activated twice.
    /// </summary>
    [Fact]
    public void Lifecycle_SetBeforeWaking_RunsEachCallbackInTurn_AndEnableAgainAfterDisable()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var adapter = BaseMonoAdapter.AddAdapater(obj)!
            .SetAwake(Record("awake"), isTrigger: false)
            .SetOnEnable(Record("enable"), isTrigger: false)
            .SetStart(Record("start"))
            .SetOnDisable(Record("disable"))
            .SetOnDestroy(Record("destroy"));
        _host.Step();
        Assert.Empty(_calls);

        obj.SetActive(true);
        _host.Step(2);
        adapter.Enabled = false;
        Assert.False(adapter.onEnabled);
        adapter.Enabled = true;
        obj.SetActive(false);
        obj.SetActive(true);
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.Equal(["awake", "enable", "start", "disable", "enable", "disable", "enable", "disable", "destroy"], _calls);
    }

    [Fact]
    public void SetOnEnable_WithTrigger_RunsOncePerEnabledPeriod()
    {
        var adapter = BaseMonoAdapter.AddAdapater(new SceneObject("a"))!;
        adapter.SetOnEnable(Record("enable"), isTrigger: true);
        adapter.SetOnEnable(Record("enable again"), isTrigger: true);
        adapter.Enabled = false;
        // onEnabled is true after the first triggered run, which held back "enable again".
        // Disabling clears it, so this callback, set without a trigger, runs at the next enabling.
        adapter.SetOnEnable(Record("while disabled"), isTrigger: false);
        adapter.Enabled = true;

        Assert.Equal(["enable", "while disabled"], _calls);
        Assert.True(adapter.onEnabled);
    }

    /// <summary>
    /// Errors from these two callbacks are swallowed, while those of the other lifecycle callbacks
    /// reach the log. The state must move on all the same: onEnabled is cleared, so the next
    /// enabling runs its callback again, and the object still dies.
    /// </summary>
    [Fact]
    public void DisableAndDestroyCallbacks_Throwing_AreDroppedWithoutALog()
    {
        var obj = new SceneObject("a");
        var adapter = BaseMonoAdapter.AddAdapater(obj)!
            .SetOnEnable(Record("enable"), isTrigger: true)
            .SetOnDisable(() => throw new InvalidOperationException("disable failed"))
            .SetOnDestroy(() => throw new InvalidOperationException("destroy failed"));

        adapter.Enabled = false;
        Assert.False(adapter.onEnabled);
        adapter.Enabled = true;
        EngineObject.Destroy(obj);
        _host.Step();

        Assert.Equal(["enable", "enable"], _calls);
        Assert.False(obj.IsAlive);
        Assert.Empty(_host.Errors);
    }

    [Theory]
    [InlineData("awake")]
    [InlineData("enable")]
    [InlineData("start")]
    [InlineData("update")]
    [InlineData("lateUpdate")]
    [InlineData("fixedUpdate")]
    public void OtherCallbacks_Throwing_ReachTheEnginesErrorLog(string which)
    {
        var obj = new SceneObject("a");
        // Setting up while inactive makes the engine, not a setter, run the awake and enable
        // callbacks, so their errors take the engine's route into the log.
        obj.SetActive(false);
        Action fail = () => throw new InvalidOperationException("callback " + which + " failed");
        var adapter = BaseMonoAdapter.AddAdapater(obj)!;
        switch (which)
        {
            case "awake": adapter.SetAwake(fail, isTrigger: false); break;
            case "enable": adapter.SetOnEnable(fail, isTrigger: false); break;
            case "start": adapter.SetStart(fail); break;
            case "update": obj.AddComponent<UpdateMonoAdapter>().SetUpdate(fail); break;
            case "lateUpdate": obj.AddComponent<LateUpdateMonoAdapter>().SetLateUpdate(fail); break;
            default: obj.AddComponent<FixedUpdateMonoAdapter>().SetFixedUpdate(fail); break;
        }

        obj.SetActive(true);
        // Three frames leave time for start, the frame callbacks and a fixed step.
        _host.Step(3);

        Assert.Contains(_host.Errors, error => error.Contains("callback " + which + " failed", StringComparison.Ordinal));
    }

    [Fact]
    public void FrameAdapters_RunTheirCallbackEachFrameOrStep_LateAfterUpdate()
    {
        var obj = new SceneObject("a");
        // Added before the update adapter, so the expected order of update, then late, comes from
        // the frame phases and not from the order of adding.
        var late = obj.AddComponent<LateUpdateMonoAdapter>();
        Assert.Same(late, late.SetLateUpdate(Record("late")));
        var update = obj.AddComponent<UpdateMonoAdapter>();
        Assert.Same(update, update.SetUpdate(Record("update")));
        var fixedSteps = 0;
        var physics = obj.AddComponent<FixedUpdateMonoAdapter>();
        Assert.Same(physics, physics.SetFixedUpdate(() => fixedSteps++));
        // An adapter without a callback must get through its frames quietly; it adds nothing to
        // the twenty expected entries.
        obj.AddComponent<UpdateMonoAdapter>();

        _host.Step(10);

        Assert.Equal(Enumerable.Range(0, 10).SelectMany(_ => new[] { "update", "late" }), _calls);
        Assert.True(fixedSteps > 0);
        // Fixed time passed divided by the step length gives the number of fixed steps, which need
        // not equal the ten frames. Rounding removes floating-point error.
        Assert.Equal(Math.Round(Time.FixedTime / Time.FixedDeltaTime), fixedSteps);
    }

    public static TheoryData<string> PointerEvents => ["click", "down", "up", "enter", "exit", "move", "begin", "drag", "end"];

    [Theory]
    [MemberData(nameof(PointerEvents))]
    public void PointerAdapters_SetterReplacesCallback_EventReachesOnlyTheLastOne(string name)
    {
        var obj = new SceneObject("a");
        var click = obj.AddComponent<OnClickAdapter>();
        var drag = obj.AddComponent<OnDragAdapter>();
        var data = new PointerEventData();
        var seen = new List<(string, PointerEventData)>();

        // With no callback set yet, the event must be ignored without an exception.
        Invoke(name, click, drag, data);
        // Despite their Add names the setters replace: after both rounds only "second" may be
        // heard.
        foreach (var label in new[] { "first", "second" })
        {
            Component owner = name is "begin" or "drag" or "end" ? drag : click;
            Assert.Same(owner, Set(name, click, drag, e => seen.Add((label, e))));
        }

        Invoke(name, click, drag, data);

        Assert.Equal([("second", data)], seen);
    }

    [Fact]
    public void ContactAdapters_ForwardEachEventToItsCallback()
    {
        var obj = new SceneObject("a");
        var contacts = obj.AddComponent<CollisionMonoAdapter>();
        var triggers = obj.AddComponent<TriggerMonoAdapter>();
        var other = new SceneObject("b").AddComponent<BoxCollider>();
        var collision = new Collision();
        ICollisionHandler collisionHandler = contacts;
        ITriggerHandler triggerHandler = triggers;

        // These two events come before any callback is set and must pass without an exception.
        collisionHandler.OnCollisionEnter(collision);
        triggerHandler.OnTriggerEnter(other);
        var seen = new List<(string, object)>();
        Assert.Same(contacts, contacts.SetOnCollisionEnter(c => seen.Add(("enter", c)))
            .SetOnCollisionStay(c => seen.Add(("stay", c)))
            .SetOnCollisionExit(c => seen.Add(("exit", c))));
        Assert.Same(triggers, triggers.SetOnTriggerEnter(c => seen.Add(("trigger enter", c)))
            .SetOnTriggerStay(c => seen.Add(("trigger stay", c)))
            .SetOnTriggerExit(c => seen.Add(("trigger exit", c))));
        collisionHandler.OnCollisionEnter(collision);
        collisionHandler.OnCollisionStay(collision);
        collisionHandler.OnCollisionExit(collision);
        triggerHandler.OnTriggerEnter(other);
        triggerHandler.OnTriggerStay(other);
        triggerHandler.OnTriggerExit(other);

        Assert.Equal(
            [("enter", collision), ("stay", collision), ("exit", collision), ("trigger enter", other), ("trigger stay", other), ("trigger exit", other)],
            seen);
    }

    [Fact]
    public void AnimationEventAdapter_CallBackMessage_RunsCallbackWithTheText_ErrorsAreLogged()
    {
        var obj = new SceneObject("a");
        var adapter = obj.AddComponent<AnimationEventMonoAdpater>();
        // SendMessage finds the receiver by the method name "CallBack" and reports true even while
        // no callback is set.
        Assert.True(obj.SendMessage("CallBack", "ignored"));

        Assert.Same(adapter, adapter.SetCallBack(text => _calls.Add(text)));
        obj.SendMessage("CallBack", "hit");
        // A message sent without an argument arrives as an empty text, the second entry expected
        // below.
        obj.SendMessage("CallBack");
        adapter.SetCallBack(text => throw new InvalidOperationException("event " + text + " failed"));
        obj.SendMessage("CallBack", "boom");

        Assert.Equal(["hit", ""], _calls);
        Assert.Contains(_host.Errors, error => error.Contains("event boom failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last arm stands for "end", so a name added to PointerEvents needs its own arm both here
    /// and in Invoke, or it would be tested as the end of a drag.
    /// </summary>
    private static Component Set(string name, OnClickAdapter click, OnDragAdapter drag, Action<PointerEventData> callback) => name switch
    {
        "click" => click.AddClick(callback),
        "down" => click.AddDown(callback),
        "up" => click.AddUp(callback),
        "enter" => click.AddEnter(callback),
        "exit" => click.AddExit(callback),
        "move" => click.AddMove(callback),
        "begin" => drag.AddBeginDrag(callback),
        "drag" => drag.AddDrag(callback),
        _ => drag.AddEndDrag(callback),
    };

    // Through the interfaces, as the input event system delivers them.
    private static void Invoke(string name, OnClickAdapter click, OnDragAdapter drag, PointerEventData data)
    {
        switch (name)
        {
            case "click": ((IPointerClickHandler)click).OnPointerClick(data); break;
            case "down": ((IPointerDownHandler)click).OnPointerDown(data); break;
            case "up": ((IPointerUpHandler)click).OnPointerUp(data); break;
            case "enter": ((IPointerEnterHandler)click).OnPointerEnter(data); break;
            case "exit": ((IPointerExitHandler)click).OnPointerExit(data); break;
            case "move": ((IPointerMoveHandler)click).OnPointerMove(data); break;
            case "begin": ((IBeginDragHandler)drag).OnBeginDrag(data); break;
            case "drag": ((IDragHandler)drag).OnDrag(data); break;
            default: ((IEndDragHandler)drag).OnEndDrag(data); break;
        }
    }

    private Action Record(string name) => () => _calls.Add(name);
}
