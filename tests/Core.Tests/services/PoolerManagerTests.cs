/*
 * Exercises the static PoolerManager, which hands out objects by pool name and takes them back for
 * reuse. A test installs a loader hook, takes objects with Get or GetObject, returns them with Set
 * or SetObject, and checks what Clear, Dispose or a scene load leaves alive. The usual hook
 * returns one shared template and records its call in _loads, so the number of loads tells a
 * reused object from a new one. Asynchronous gets are driven to their result through the host, and
 * destroyed objects are checked after a frame has been stepped.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

public sealed class PoolerManagerTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<(string Path, string? Extension)> _loads = [];
    private readonly SceneObject _template;

    /// <summary>
    /// Position and inactive state serve as marks: a clone at (1, 2, 3) kept the template's
    /// placement, and an active one was switched on by the pool, since the template itself is off.
    /// </summary>
    public PoolerManagerTests()
    {
        _template = new SceneObject("template");
        _template.Transform.Position = new Vector3(1, 2, 3);
        _template.SetActive(false);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Each test installs the hook itself, so the cases without a hook or with a failing one start
    /// clean. It returns the same template each time, so two different objects from the pool must
    /// be clones.
    /// </summary>
    private void LoadTemplate() => PoolerManager.OnLoad((path, extension) =>
    {
        _loads.Add((path, extension));
        return _template;
    });

    /// <summary>
    /// Looked up anew at each use, because the root can be destroyed and made again. Single also
    /// fails if a second root of that name appears.
    /// </summary>
    private static SceneObject Root => Assert.Single(SceneManager.KeptScene.GetRootObjects(), o => o.Name == "PoolerManager");

    /// <summary>
    /// Covers a name without a hook and a hook without a name. Both give null quietly through the
    /// plain, typed and asynchronous ways in: the hook is not called and no error is logged.
    /// </summary>
    [Theory]
    [InlineData("bullet", false)]
    [InlineData("", true)]
    public void Get_WithoutHookOrName_ReturnsNull(string poolName, bool withHook)
    {
        if (withHook)
        {
            LoadTemplate();
        }

        Assert.Null(PoolerManager.Get(poolName));
        Assert.Null(PoolerManager.GetObject<SceneObject>(poolName));
        Assert.Null(_host.Run(PoolerManager.GetAsync(poolName)));
        Assert.Empty(_loads);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Get_NewPool_LoadsClonesAndReusesTheCloneAfterSet()
    {
        LoadTemplate();

        var clone = PoolerManager.Get("bullet");

        Assert.NotNull(clone);
        Assert.NotSame(_template, clone);
        // Without a load path the pool name is used as the path, and the missing extension reaches
        // the hook as null.
        Assert.Equal([("bullet", null)], _loads);
        Assert.True(clone.ActiveSelf);
        // The name is more than a label: Set below receives no pool name, so the object's own name
        // leads it back to its pool.
        Assert.Equal("bullet", clone.Name);
        Assert.Null(clone.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), clone.Transform.Position);

        PoolerManager.Set(clone);

        Assert.False(clone.ActiveSelf);
        // An idle object is parked under the pool's root. Get takes it out again, so its parent is
        // null once more.
        Assert.Same(Root.Transform, clone.Transform.Parent);

        Assert.Same(clone, PoolerManager.Get("bullet"));
        Assert.Single(_loads);
        Assert.True(clone.ActiveSelf);
        Assert.Null(clone.Transform.Parent);
    }

    [Fact]
    public void Get_PassesLoadPathAndExtensionToTheHookUnchanged()
    {
        LoadTemplate();

        PoolerManager.Get("bullet", "Prefabs/Bullet", ".bytes");
        // An empty load path counts as none, so the hook is given the pool name "shell". The
        // extension keeps its dot.
        PoolerManager.Get("shell", "", ".prefab");

        Assert.Equal([("Prefabs/Bullet", ".bytes"), ("shell", ".prefab")], _loads);
    }

    [Fact]
    public void IdleObjects_AreReusedOldestFirst()
    {
        LoadTemplate();
        var first = PoolerManager.Get("bullet")!;
        var second = PoolerManager.Get("bullet")!;

        // Idle objects form a queue: the first one returned is the first one handed out. The count
        // of two loads shows that both later calls were served from it.
        PoolerManager.Set(first);
        PoolerManager.Set(second);

        Assert.Same(first, PoolerManager.Get("bullet"));
        Assert.Same(second, PoolerManager.Get("bullet"));
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void Set_WithoutCache_LeavesTheObjectWhereItIs_SwitchedOff()
    {
        LoadTemplate();
        var parent = new SceneObject("parent");
        var obj = PoolerManager.GetAndSetParent(parent.Transform, "bullet")!;
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);

        // Turning caching off skips only the move under the root. The object still becomes idle,
        // as the last line shows by getting it back.
        PoolerManager.Set(obj, cache: false);

        Assert.False(obj.ActiveSelf);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        Assert.Same(obj, PoolerManager.Get("bullet"));
    }

    [Fact]
    public void Set_OfAnObjectAlreadyIdle_HandsItOutOnce()
    {
        LoadTemplate();
        var obj = PoolerManager.Get("bullet")!;

        // Returning an object three times, through both overloads, must queue it once. Otherwise
        // two callers would be given the same object, so the second Get has to load a new one.
        PoolerManager.Set(obj);
        PoolerManager.Set(obj);
        PoolerManager.Set("bullet", obj);

        Assert.Same(obj, PoolerManager.Get("bullet"));
        var next = PoolerManager.Get("bullet");
        Assert.NotNull(next);
        Assert.NotSame(obj, next);
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void Set_OfNullDeadOrUnnamed_DoesNothing()
    {
        LoadTemplate();
        var dead = new SceneObject("bullet");
        // Destruction is followed by a frame, so Set is handed a reference that is not null but
        // whose object is dead.
        EngineObject.Destroy(dead);
        _host.Step();

        PoolerManager.Set(null);
        PoolerManager.Set("bullet", dead);
        PoolerManager.SetObject("", new SceneObject("x"));

        // One load and a clean log show that the dead object was neither handed out nor reported
        // as an error.
        PoolerManager.Get("bullet");
        Assert.Single(_loads);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void IdleObjectDestroyedFromOutside_IsSkipped_AndANewOneIsLoaded()
    {
        LoadTemplate();
        var a = PoolerManager.Get("bullet")!;
        var b = PoolerManager.Get("bullet")!;
        PoolerManager.Set(a);
        PoolerManager.Set(b);

        // The pool is not told about this destruction and still has a in front of b. Get must pass
        // over the dead entry, give b, and load a third object when nothing idle is left.
        EngineObject.Destroy(a);
        _host.Step();

        Assert.Same(b, PoolerManager.Get("bullet"));
        var fresh = PoolerManager.Get("bullet");
        Assert.NotNull(fresh);
        Assert.NotSame(a, fresh);
        Assert.Equal(3, _loads.Count);
    }

    [Fact]
    public void Clear_DestroysIdleObjectsOnly_AndWithUnloadAlsoThoseInUse()
    {
        LoadTemplate();
        var idle = PoolerManager.Get("bullet")!;
        var inUse = PoolerManager.Get("bullet")!;
        PoolerManager.Set(idle);

        // Without unloading, only the idle object goes. The one in use stays alive, and the pool
        // must still remember it for the later clear.
        PoolerManager.Clear("bullet");
        _host.Step();
        Assert.False(idle.IsAlive);
        Assert.True(inUse.IsAlive);

        var again = PoolerManager.Get("bullet")!;
        PoolerManager.Set(again);
        // This reaches inUse, which was loaded before the first clear, as well as the newer
        // object. The template survives because the pool owns the clones and not the asset they
        // came from.
        PoolerManager.Clear("bullet", unloadAllLoadedObjects: true);
        _host.Step();
        Assert.False(inUse.IsAlive);
        Assert.False(again.IsAlive);
        Assert.True(_template.IsAlive);
    }

    [Fact]
    public void Dispose_DestroysEveryObjectOfEveryPool_EvenAfterAClearWithoutUnload()
    {
        LoadTemplate();
        var inUse = PoolerManager.Get("bullet")!;
        var idle = PoolerManager.Get("shell")!;
        PoolerManager.Set(idle);
        // This clear drops the pool's idle objects but must not lose track of inUse, since Dispose
        // is expected to destroy it.
        PoolerManager.Clear("bullet");

        PoolerManager.Dispose();
        _host.Step();

        Assert.False(inUse.IsAlive);
        Assert.False(idle.IsAlive);
        // The manager works on after Dispose, with the hook still installed: no second
        // LoadTemplate is needed.
        var fresh = PoolerManager.Get("shell");
        Assert.NotNull(fresh);
        Assert.NotSame(idle, fresh);
    }

    [Fact]
    public void ClearAll_WithoutUnload_DestroysIdleObjectsOfEveryPool()
    {
        LoadTemplate();
        var a = PoolerManager.Get("a")!;
        var b = PoolerManager.Get("b")!;
        // Pool b holds one idle and one used object, so the test shows the line being drawn inside
        // a single pool.
        var used = PoolerManager.Get("b")!;
        PoolerManager.Set(a);
        PoolerManager.Set(b);

        PoolerManager.ClearAll();
        _host.Step();

        Assert.False(a.IsAlive);
        Assert.False(b.IsAlive);
        Assert.True(used.IsAlive);
    }

    [Fact]
    public void GetObject_WithoutInstantiate_ReturnsAndRecordsTheAssetItself()
    {
        LoadTemplate();

        var asset = PoolerManager.GetObject<SceneObject>("template");

        Assert.Same(_template, asset);
        // Without instantiation no clone stands between caller and asset, so the pool records the
        // template as its own and unloading destroys it. A clone would have left it alive.
        PoolerManager.Clear("template", unloadAllLoadedObjects: true);
        _host.Step();
        Assert.False(_template.IsAlive);
    }

    [Fact]
    public void GetObject_OfAnotherType_GivesNull_AndDropsTheIdleObject()
    {
        LoadTemplate();
        var obj = PoolerManager.Get("bullet")!;
        PoolerManager.Set(obj);

        // The idle object is taken from the queue before its type turns out wrong, and it is not
        // put back.
        Assert.Null(PoolerManager.GetObject<Marker>("bullet"));
        Assert.Null(PoolerManager.GetObject<Marker>("other"));

        var next = PoolerManager.Get("bullet");
        Assert.NotSame(obj, next);
        // The three loads are the first Get, the pool "other" and the last Get. The failed request
        // on the idle object therefore made no load of its own.
        Assert.Equal(3, _loads.Count);
    }

    [Fact]
    public void GetObject_OfAComponent_ClonesItsObject()
    {
        var marker = _template.AddComponent<Marker>();
        PoolerManager.OnLoad((_, _) => marker);

        // Cloning a component copies the object it sits on, so both the component and its
        // SceneObject differ from the loaded ones.
        var copy = PoolerManager.GetObject<Marker>("marker", instantiate: true);

        Assert.NotNull(copy);
        Assert.NotSame(marker, copy);
        Assert.NotSame(_template, copy.SceneObject);
        // The pool stores and returns the component itself, under the pool name passed here.
        PoolerManager.SetObject("marker", copy);
        Assert.Same(copy, PoolerManager.GetObject<Marker>("marker", instantiate: true));
    }

    /// <summary>
    /// Three ways a hook can fail: an exception, no result, and a component where a SceneObject is
    /// asked for. The last one loaded something, so it gives null without a log entry.
    /// </summary>
    public static TheoryData<string, Func<string, string?, EngineObject?>> FailingHooks => new()
    {
        { "throws", (_, _) => throw new InvalidOperationException("no such asset") },
        { "null", (_, _) => null },
        { "wrong type", (_, _) => new SceneObject("marker").AddComponent<Marker>() },
    };

    [Theory]
    [MemberData(nameof(FailingHooks))]
    public void Get_WhenTheHookFails_GivesNull_LogsAFailedLoadOnce_AndThePoolStaysUsable(string kind, Func<string, string?, EngineObject?> hook)
    {
        PoolerManager.OnLoad(hook);

        Assert.Null(PoolerManager.Get("bullet"));

        // The log names GetObject although the test calls Get. Afterwards a working hook must
        // succeed on the same pool name, so a failure may leave nothing behind that blocks it.
        AssertFailureLogged(kind is "throws" or "null", "GetObject");
        LoadTemplate();
        Assert.NotNull(PoolerManager.Get("bullet"));
    }

    /// <summary>
    /// The failures strike at different moments: before a task exists, inside a running task, as a
    /// null result, and as a null in place of the task. Each must end in a null object and one log
    /// entry instead of an exception for the caller.
    /// </summary>
    public static TheoryData<string, Func<string, string?, Task<EngineObject?>>> FailingAsyncHooks => new()
    {
        { "throws", (_, _) => throw new InvalidOperationException("no such asset") },
        { "faults", async (_, _) =>
            {
                // The delay lets the fault arrive in a later frame, after GetAsync has already
                // returned its task.
                await GameTask.Delay(0.05f);
                throw new InvalidOperationException("no such asset");
            }
        },
        { "null", (_, _) => Task.FromResult<EngineObject?>(null) },
        { "no task", (_, _) => null! },
    };

    [Theory]
    [MemberData(nameof(FailingAsyncHooks))]
    public void GetAsync_WhenTheHookFails_GivesNull_LogsAFailedLoadOnce_AndThePoolStaysUsable(string kind, Func<string, string?, Task<EngineObject?>> hook)
    {
        PoolerManager.OnLoadAsync(hook);

        Assert.Null(_host.Run(PoolerManager.GetAsync("bullet")));

        AssertFailureLogged(kind is not "wrong type", "GetObjectAsync");
        PoolerManager.OnLoadAsync((_, _) => Task.FromResult<EngineObject?>(_template));
        Assert.NotNull(_host.Run(PoolerManager.GetAsync("bullet")));
    }

    [Fact]
    public void GetAsync_LoadsThroughTheAsyncHook_AndAnIdleObjectStaysUnderRoot()
    {
        PoolerManager.OnLoadAsync(async (path, extension) =>
        {
            _loads.Add((path, extension));
            await GameTask.Delay(0.1f);
            return _template;
        });

        // Both requests start before either load has finished, so nothing is idle yet and each
        // loads its own object. The recorded loads follow the order of the calls.
        var pending = PoolerManager.GetAsync("bullet", "Prefabs/Bullet", ".prefab");
        var second = PoolerManager.GetAsync("bullet");
        var loaded = _host.Run(pending)!;
        var other = _host.Run(second)!;

        Assert.NotSame(loaded, other);
        Assert.Equal([("Prefabs/Bullet", ".prefab"), ("bullet", null)], _loads);
        Assert.True(loaded.ActiveSelf);
        Assert.Equal("bullet", loaded.Name);

        PoolerManager.Set(loaded);
        // With an idle object at hand the task is complete on return, with no load and no frame in
        // between.
        var reused = PoolerManager.GetAsync("bullet");
        Assert.True(reused.IsCompleted);
        Assert.Same(loaded, _host.Run(reused));
        Assert.True(loaded.ActiveSelf);
        // Unlike Get, the asynchronous call leaves a reused object under the root. The overload
        // with a parent moves it there.
        Assert.Same(Root.Transform, loaded.Transform.Parent);

        var parent = new SceneObject("parent");
        PoolerManager.Set(loaded);
        Assert.Same(loaded, _host.Run(PoolerManager.GetAsync(parent.Transform, "bullet")));
        Assert.Same(parent.Transform, loaded.Transform.Parent);
        Assert.Equal(2, _loads.Count);
    }

    [Fact]
    public void Root_IsKeptFirstAmongRoots_AndIdleObjectsSurviveASceneLoad()
    {
        // Another kept object exists before the pool makes its root, so the root's place at index
        // 0 cannot come from the order of creation.
        EngineObject.KeepAcrossSceneLoads(new SceneObject("kept before"));
        SceneManager.Register("next", _ => { });
        LoadTemplate();
        var idle = PoolerManager.Get("bullet")!;
        var inUse = PoolerManager.Get("bullet")!;
        PoolerManager.Set(idle);

        Assert.Same(Root, SceneManager.KeptScene.GetRootObjects()[0]);

        // The idle object lives through the load because it hangs under the kept root, while the
        // one in use sits in the scene being replaced.
        _host.Run(SceneManager.LoadSceneAsync("next").Task);
        _host.Step();

        Assert.True(Root.IsAlive);
        Assert.True(idle.IsAlive);
        Assert.False(inUse.IsAlive);

        // Taken again, it is in use in the scene like a fresh copy, and ends with the next load.
        Assert.Same(idle, PoolerManager.Get("bullet"));
        // Taking it out of the root moved it from the kept scene to the active one. Loading "next"
        // again replaces that scene even though the name is the same.
        Assert.Same(SceneManager.ActiveScene, idle.Scene);
        _host.Run(SceneManager.LoadSceneAsync("next").Task);
        _host.Step();
        Assert.False(idle.IsAlive);
        Assert.True(Root.IsAlive);
    }

    [Fact]
    public void Root_DestroyedByOthers_IsMadeAgain()
    {
        LoadTemplate();
        PoolerManager.Set(PoolerManager.Get("bullet"));
        // The pool still refers to the destroyed root, so parking the next object must lead to a
        // new one instead of a dead parent.
        EngineObject.Destroy(Root);
        _host.Step();

        var obj = PoolerManager.Get("bullet")!;
        PoolerManager.Set(obj);

        Assert.True(Root.IsAlive);
        Assert.Same(Root.Transform, obj.Transform.Parent);
    }

    /// <summary>
    /// Measures the pool against a control that does the same switching, reparenting and naming
    /// with a plain queue. If only the pool's figure rises, the pool allocates; if both do, the
    /// cost lies in the engine calls.
    /// </summary>
    [Fact]
    public void GetAndSet_OfIdleObjects_AllocateNothingOnceWarm()
    {
        LoadTemplate();
        var taken = new SceneObject[100];
        var holder = new SceneObject("holder");
        var byHand = new Queue<SceneObject>();
        for (var i = 0; i < taken.Length; i++)
        {
            var obj = new SceneObject("bullet");
            obj.SetActive(false);
            obj.Transform.SetParent(holder.Transform);
            byHand.Enqueue(obj);
        }

        // Takes all 100 objects before returning one, so 100 different objects are needed.
        // Returning each at once would keep reusing a single one.
        void PoolBurst()
        {
            for (var i = 0; i < taken.Length; i++)
            {
                taken[i] = PoolerManager.Get("bullet")!;
            }

            for (var i = 0; i < taken.Length; i++)
            {
                PoolerManager.Set(taken[i]);
            }
        }

        void HandBurst()
        {
            for (var i = 0; i < taken.Length; i++)
            {
                taken[i] = byHand.Dequeue();
                taken[i].SetActive(true);
                taken[i].Transform.SetParent(null);
                taken[i].Name = "bullet";
            }

            for (var i = 0; i < taken.Length; i++)
            {
                taken[i].SetActive(false);
                taken[i].Transform.SetParent(holder.Transform);
                byHand.Enqueue(taken[i]);
            }
        }

        // The first round loads and clones, the second already runs on idle objects. Together they
        // let the collections reach their full size before anything is measured.
        PoolBurst();
        PoolBurst();
        HandBurst();
        // The counter covers this thread only, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        PoolBurst();
        var pool = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        HandBurst();
        var hand = GC.GetAllocatedBytesForCurrentThread() - before;

        // Comparing the pair in one assertion shows both figures on failure. The load count
        // confirms that later rounds reused the first 100 objects.
        Assert.Equal((0L, 0L), (pool, hand));
        Assert.Equal(100, _loads.Count);
    }

    /// <summary>
    /// Expects either an empty log or exactly one entry, so a failure reported twice is caught too.
    /// The quoted name appears twice because the load path falls back to the pool name.
    /// </summary>
    private void AssertFailureLogged(bool expected, string operation)
    {
        var errors = _host.Errors.ToList();
        if (!expected)
        {
            Assert.Empty(errors);
            return;
        }

        var error = Assert.Single(errors);
        Assert.StartsWith("[PoolerManager." + operation + "]: pool \"bullet\" could not load \"bullet\": ", error);
        // The reason at the end is the exception's message if the hook threw, or a fixed text if
        // it returned nothing.
        Assert.True(error.Contains("no such asset", StringComparison.Ordinal) || error.EndsWith("the loader gave nothing", StringComparison.Ordinal), error);
    }

    /// <summary>
    /// A component type the template lacks unless a test adds it, which makes it usable both as a
    /// wrong type and as a pooled component.
    /// </summary>
    private sealed class Marker : ScriptComponent;
}
