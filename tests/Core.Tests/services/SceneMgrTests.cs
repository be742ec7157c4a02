/*
 * Checks SceneMgr.ShowScene, which requests a scene switch by name and runs an optional callback
 * once the new scene stands. Each test starts in "menu", asks for a switch and steps the host,
 * because nothing changes before the next frame. Failures are expected in the host's error log and
 * not as exceptions. The last test adds singletons, pooled objects and timers to see what outlives
 * a switch.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

public sealed class SceneMgrTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    /// <summary>
    /// Each scene builds one object of its own, so finding that object proves the scene was built
    /// and not just named active.
    /// </summary>
    public SceneMgrTests()
    {
        SceneManager.Register("menu", _ => new SceneObject("menu-panel"));
        SceneManager.Register("battle", _ => new SceneObject("battle-field"));
        SceneManager.LoadScene("menu");
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void ShowScene_ReturnsAtOnce_CallsBackOnceTheNewSceneIsBuilt()
    {
        var seen = new List<string>();
        // The callback notes the active scene and whether its content exists, so a call made too
        // early would record "menu" or False.
        SceneMgr.ShowScene("battle", () => seen.Add(SceneManager.ActiveScene.Name + ":" + (SceneObject.Find("battle-field") is not null)));
        Assert.Empty(seen);
        Assert.Equal("menu", SceneManager.ActiveScene.Name);

        _host.Step();
        Assert.Equal(["battle:True"], seen);
        // Further frames must not run the callback again.
        _host.Step(3);
        Assert.Single(seen);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void ShowScene_TwiceInOneFrame_LoadsBothInOrder_LastWins()
    {
        var seen = new List<string>();
        SceneMgr.ShowScene("battle", () => seen.Add("battle"));
        SceneMgr.ShowScene("menu", () => seen.Add("menu"));
        // One frame completes both requests. The second neither cancels the first nor overtakes
        // it, so both callbacks run.
        _host.Step();

        Assert.Equal(["battle", "menu"], seen);
        Assert.Equal("menu", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void ShowScene_NullCallback_SwitchesAndCallsNothing()
    {
        // Fetched before the switch, since the old scene's objects can no longer be found by name
        // afterwards.
        var panel = SceneObject.Find("menu-panel")!;
        SceneMgr.ShowScene("battle", null);
        _host.Step();

        Assert.Equal("battle", SceneManager.ActiveScene.Name);
        Assert.False(panel.IsAlive);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// An unknown scene is named in the log, while for an empty or null name the message mentions
    /// the argument "name".
    /// </summary>
    [Theory]
    [InlineData("nowhere", "nowhere")]
    [InlineData("", "name")]
    [InlineData(null, "name")]
    public void ShowScene_SceneThatCannotLoad_LogsOnce_LeavesSceneAndCallbackAlone(string? name, string named)
    {
        var called = false;
        SceneMgr.ShowScene(name!, () => called = true);
        _host.Step(2);

        Assert.False(called);
        Assert.Equal("menu", SceneManager.ActiveScene.Name);
        var error = Assert.Single(_host.Errors);
        Assert.StartsWith("[SceneMgr.ShowScene]: ", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
    }

    [Fact]
    public void ShowScene_SceneThatFailsToBuild_LogsOnce_DoesNotCallBack()
    {
        // This scene is registered, so the failure comes only while its content is being built.
        // The exception's text must reach the log.
        SceneManager.Register("broken", _ => throw new InvalidOperationException("the level data is damaged"));
        var called = false;
        SceneMgr.ShowScene("broken", () => called = true);
        _host.Step(2);

        Assert.False(called);
        var error = Assert.Single(_host.Errors);
        Assert.Contains("the level data is damaged", error, StringComparison.Ordinal);
    }

    [Fact]
    public void ShowScene_SingletonsAndThePoolSurvive_OthersAreDestroyed()
    {
        var service = Keeper.Instance;
        // A hundred seconds is far longer than the frames stepped here, so the timer cannot run
        // out by itself.
        var timer = TimerManager.Get(100);
        var music = new SceneObject("Music");
        // Music is not kept by any call of its own: it survives as a child of the singleton.
        music.Transform.SetParent(service.Transform);
        var bullet = new SceneObject("bullet");
        PoolerManager.Set(bullet);
        var panel = SceneObject.Find("menu-panel")!;

        SceneMgr.ShowScene("battle", null);
        _host.Step();
        // A second switch returns to the first scene, so survival is tested over a full round
        // trip.
        SceneMgr.ShowScene("menu", null);
        _host.Step();

        Assert.False(panel.IsAlive);
        Assert.All(new EngineObject[] { service, music, bullet }, o => Assert.True(o.IsAlive, o.Name));
        Assert.Same(service, Keeper.Instance);
        Assert.Same(service.SceneObject, SceneObject.Find("RootManager"));
        // The pool's root comes first although the singleton was created before it.
        Assert.Equal(["PoolerManager", "RootManager"], SceneManager.KeptScene.GetRootObjects().Select(o => o.Name));
        Assert.Same(bullet, PoolerManager.Get("bullet"));
        Assert.True(timer.isUsing);
        Assert.True(timer.time > 0);
        // The same instance with no OnDestroy call rules out a singleton that was destroyed and
        // quietly made again.
        Assert.Equal(0, service.Destroyed);
    }

    private sealed class Keeper : MonoSingleton<Keeper>
    {
        public int Destroyed { get; private set; }

        protected override void OnDestroy() => Destroyed++;
    }
}
