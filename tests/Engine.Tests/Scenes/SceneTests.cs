/*
 * Checks scene loading and the order of root objects. The load test registers builder callbacks,
 * switches from one scene to another and reads both the objects' state and SharedJournal, where
 * the Recorder components leave their entries.
 */
using Lantern.Engine.Tests.Objects;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Scenes;

public sealed class SceneTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    /// <summary>
    /// The journal is static and outlives a single test, so entries from earlier tests must go
    /// first.
    /// </summary>
    public SceneTests() => SharedJournal.Lines.Clear();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void LoadSceneAsync_ReplacesScene_KeptObjectsSurvive()
    {
        SceneManager.Register("first", _ =>
        {
            new SceneObject("temporary").AddComponent<Recorder>().Label = "t";
            var kept = new SceneObject("kept");
            kept.AddComponent<Recorder>().Label = "k";
            EngineObject.KeepAcrossSceneLoads(kept);
        });
        SceneManager.Register("second", _ => new SceneObject("fresh"));
        // This load builds the scene before it returns, so the objects can be found without a
        // step. The references are kept to check later which object survived.
        SceneManager.LoadScene("first");
        var temporary = SceneObject.Find("temporary")!;
        var kept = SceneObject.Find("kept")!;
        _host.Step();

        var operation = SceneManager.LoadSceneAsync("second");
        // The asynchronous load changes nothing yet; the swap happens in the next step.
        Assert.False(operation.IsDone);
        _host.Step();

        Assert.True(operation.IsDone);
        Assert.Equal("second", SceneManager.ActiveScene.Name);
        Assert.False(temporary.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.Contains("t.OnDestroy", SharedJournal.Lines);
        Assert.DoesNotContain("k.OnDestroy", SharedJournal.Lines);
    }

    [Fact]
    public void LoadSceneAsync_UnknownName_Throws()
    {
        // The call itself throws, so an unknown name does not end up as an error on the operation.
        var e = Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("nowhere"));
        Assert.Contains("nowhere", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RootOrder_FollowsCreationAndSiblingIndex()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        // Moving c to the front shifts a from index 0 to 1 and b from 1 to 2.
        c.Transform.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], SceneManager.ActiveScene.GetRootObjects().Select(o => o.Name));
        Assert.Equal(2, b.Transform.GetSiblingIndex());
        Assert.Equal(1, a.Transform.GetSiblingIndex());
    }
}
