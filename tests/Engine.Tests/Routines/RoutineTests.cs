using System.Collections;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameStep: 0.1f);
    private readonly List<string> _journal = [];
    private readonly Runner _runner;

    public RoutineTests() => _runner = new SceneObject("runner").AddComponent<Runner>();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void StartRoutine_RunsToFirstWait_ThenOncePerFrame()
    {
        _runner.StartRoutine(Frames(3));
        Assert.Equal(["0"], _journal);
        _host.Step();
        Assert.Equal(["0", "1"], _journal);
        _host.Step(5);
        Assert.Equal(["0", "1", "2", "end"], _journal);
    }

    [Fact]
    public void WaitForSeconds_UsesScaledTime_AndHoldsWhileTimeScaleIsZero()
    {
        var routine = _runner.StartRoutine(Then(new WaitForSeconds(0.5f), "scaled"));
        Time.TimeScale = 0;
        _host.Step(20);
        Assert.Empty(_journal);
        Assert.True(routine.IsRunning);

        Time.TimeScale = 1;
        _host.Step(4);
        Assert.Empty(_journal);
        _host.Step(2);
        Assert.Equal(["scaled"], _journal);
    }

    [Fact]
    public void WaitForRealSeconds_IgnoresTimeScale()
    {
        Time.TimeScale = 0;
        _runner.StartRoutine(Then(new WaitForRealSeconds(0.3f), "real"));
        _host.Step(2);
        Assert.Empty(_journal);
        _host.Step(2);
        Assert.Equal(["real"], _journal);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterLateUpdateInSameFrame()
    {
        _runner.Journal = _journal;
        _runner.StartRoutine(Then(new WaitForEndOfFrame(), "end of frame"));
        _host.Step();
        Assert.Equal(["late", "end of frame"], _journal);
    }

    [Fact]
    public void WaitUntil_AndCustomInstruction_CheckedFromNextFrame()
    {
        var flag = false;
        _runner.StartRoutine(Then(new WaitUntil(() => flag), "until"));
        var custom = new CountingWait(2);
        _runner.StartRoutine(Then(custom, "custom"));
        _host.Step(3);
        Assert.Equal(["custom"], _journal);
        Assert.Equal(3, custom.Asked);
        flag = true;
        _host.Step();
        Assert.Equal(["custom", "until"], _journal);
    }

    [Fact]
    public void NestedEnumerator_RunsToItsEnd_BeforeParentGoesOn()
    {
        _runner.StartRoutine(Parent());
        _host.Step(4);
        Assert.Equal(["parent", "0", "1", "end", "parent again"], _journal);
    }

    [Fact]
    public void YieldRoutine_WaitsForThatRoutine()
    {
        var inner = _runner.StartRoutine(Frames(2));
        _runner.StartRoutine(Then(inner, "after inner"));
        _host.Step(4);
        Assert.Equal(["0", "1", "end", "after inner"], _journal);
    }

    [Fact]
    public void Stop_AndStopAll_EndRoutines()
    {
        var routine = _runner.StartRoutine(Frames(100));
        _runner.StopRoutine(routine);
        Assert.False(routine.IsRunning);
        var other = _runner.StartRoutine(Frames(100));
        _runner.StopAllRoutines();
        _host.Step(3);
        Assert.False(other.IsRunning);
        Assert.Equal(["0", "0"], _journal);
    }

    [Fact]
    public void DeactivatedOrDestroyedOwner_StopsItsRoutines()
    {
        var routine = _runner.StartRoutine(Frames(100));
        _runner.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        Assert.Throws<InvalidOperationException>(() => _runner.StartRoutine(Frames(1)));

        _runner.SceneObject.SetActive(true);
        var second = _runner.StartRoutine(Frames(100));
        EngineObject.Destroy(_runner.SceneObject);
        _host.Step(2);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void RoutineThatThrows_IsLoggedAndEnds()
    {
        var routine = _runner.StartRoutine(Failing());
        _host.Step();
        Assert.False(routine.IsRunning);
        Assert.Contains(_host.Errors, e => e.Contains("routine failed", StringComparison.Ordinal));
    }

    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }

        _journal.Add("end");
    }

    private IEnumerator Then(object wait, string label)
    {
        yield return wait;
        _journal.Add(label);
    }

    private IEnumerator Parent()
    {
        _journal.Add("parent");
        yield return Frames(2);
        _journal.Add("parent again");
    }

    private static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private sealed class Runner : ScriptComponent
    {
        public List<string>? Journal { get; set; }

        protected override void LateUpdate() => Journal?.Add("late");
    }

    private sealed class CountingWait(int waits) : WaitInstruction
    {
        public int Asked { get; private set; }

        public override bool KeepWaiting => ++Asked <= waits;
    }
}
