/*
 * Checks when routines resume, how they nest and how they end. The constructor puts a Runner on a
 * scene object; the tests start routines on it and step the host by hand, 0.1 seconds a step.
 * Iterator helpers such as Frames, Then and Guarded write to the shared _journal, whose entries
 * are compared with the expected order. StartRoutine itself runs a routine up to its first wait,
 * so entries can appear before the first step.
 */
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
        // Two of the five steps are used, for "2" and "end"; the other three show that a finished
        // routine is not resumed.
        _host.Step(5);
        Assert.Equal(["0", "1", "2", "end"], _journal);
    }

    [Fact]
    public void WaitForSeconds_UsesScaledTime_AndHoldsWhileTimeScaleIsZero()
    {
        var routine = _runner.StartRoutine(Then(new WaitForSeconds(0.5f), "scaled"));
        Time.TimeScale = 0;
        // Twenty steps are 2 seconds of unscaled time, four times the wait, yet no scaled time
        // passes.
        _host.Step(20);
        Assert.Empty(_journal);
        Assert.True(routine.IsRunning);

        Time.TimeScale = 1;
        // Four steps bring 0.4 scaled seconds, too few for 0.5. Two more bring 0.6, which leaves a
        // step of room for float rounding.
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
        // Two steps make 0.2 seconds and four make 0.4, on either side of the 0.3 second wait.
        _host.Step(2);
        Assert.Empty(_journal);
        _host.Step(2);
        Assert.Equal(["real"], _journal);
    }

    [Fact]
    public void WaitForEndOfFrame_ResumesAfterLateUpdateInSameFrame()
    {
        // Only this test sets Journal; in the others the runner's LateUpdate writes nothing.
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
        // One question per step, and none after the wait has ended.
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
        // This routine already runs by itself. Yielding it below only waits for its end, so its
        // entries appear once and not twice.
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
        // Each routine logged "0" inside StartRoutine, before it was stopped, and the three steps
        // add nothing.
        Assert.Equal(["0", "0"], _journal);
    }

    [Fact]
    public void DeactivatedOrDestroyedOwner_StopsItsRoutines()
    {
        var routine = _runner.StartRoutine(Frames(100));
        // Deactivating stops the routine at once, without a step, and an inactive owner refuses
        // new ones with an exception.
        _runner.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        Assert.Throws<InvalidOperationException>(() => _runner.StartRoutine(Frames(1)));

        _runner.SceneObject.SetActive(true);
        var second = _runner.StartRoutine(Frames(100));
        EngineObject.Destroy(_runner.SceneObject);
        // Unlike deactivation, destruction is checked only after the host has stepped.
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

    public static TheoryData<string> StopsBetweenFrames => new() { "StopRoutine", "StopAllRoutines", "deactivate owner", "destroy owner", "engine shutdown" };

    [Theory]
    [MemberData(nameof(StopsBetweenFrames))]
    public void RoutineStoppedBetweenFrames_RunsEveryFinallyOnce_InnermostFirst(string stop)
    {
        // Starting logs "0" and the step logs "1", so all three enumerators are suspended at a
        // yield when the stop comes.
        var routine = _runner.StartRoutine(Guarded("outer", Guarded("inner", Frames(100))));
        _host.Step();

        switch (stop)
        {
            case "StopRoutine": _runner.StopRoutine(routine); break;
            case "StopAllRoutines": _runner.StopAllRoutines(); break;
            case "deactivate owner": _runner.SceneObject.SetActive(false); break;
            case "destroy owner": EngineObject.Destroy(_runner.SceneObject); _host.Step(); break;
            default: GameEngine.Shutdown(); break;
        }

        Assert.False(routine.IsRunning);
        // The "destroy owner" case takes one more step, in which the routine may still log "2", so
        // that entry is ignored. The finally entries must come once each, inner before outer.
        Assert.Equal(["0", "1", "inner finally", "outer finally"], _journal.Where(l => l != "2"));
    }

    [Fact]
    public void RoutineEndingNormally_RunsEachFinallyOnce()
    {
        var routine = _runner.StartRoutine(Guarded("outer", Guarded("inner", Frames(1))));
        _host.Step(3);
        // The routine has already ended by itself. Stopping it and destroying its owner must not
        // run the finally blocks a second time.
        _runner.StopRoutine(routine);
        EngineObject.Destroy(_runner.SceneObject);
        _host.Step();

        Assert.Equal(["0", "end", "inner finally", "outer finally"], _journal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RoutineStoppingItselfInItsStep_FinishesTheStep_ThenRunsFinallyOnce(bool byDeactivating)
    {
        Routine? self = null;
        IEnumerator StopsItself()
        {
            try
            {
                // StartRoutine runs the code up to this yield before it returns, so self is still
                // null until then. Waiting a frame makes sure that StopRoutine gets the real
                // routine.
                yield return null;
                if (byDeactivating)
                {
                    _runner.SceneObject.SetActive(false);
                }
                else
                {
                    _runner.StopRoutine(self);
                }

                // Stopping from within does not cut off running code: the step goes on to its next
                // yield, and only then are the finally blocks run.
                _journal.Add("rest of the step");
                yield return null;
                _journal.Add("never resumed");
            }
            finally
            {
                _journal.Add("self finally");
            }
        }

        self = _runner.StartRoutine(Guarded("outer", Guarded("inner", StopsItself())));
        _host.Step(3);

        Assert.False(self.IsRunning);
        Assert.Equal(["rest of the step", "self finally", "inner finally", "outer finally"], _journal);
    }

    [Fact]
    public void RoutineThatThrows_RunsTheFinallyOfEveryEnumeratorAroundIt()
    {
        var routine = _runner.StartRoutine(Guarded("outer", Guarded("inner", Failing())));
        _host.Step();

        Assert.False(routine.IsRunning);
        // Both guards are suspended at their yield when the innermost enumerator throws, so their
        // finally blocks run only if the routine disposes them.
        Assert.Equal(["inner finally", "outer finally"], _journal);
    }

    [Fact]
    public void DisposeThatThrows_IsLogged_AndTheOuterEnumeratorsAreStillDisposed()
    {
        // The failing enumerator sits between the two guards. Disposal goes from the inside out,
        // so its exception comes after "inner finally" and must not keep the outer guard from
        // being disposed.
        var routine = _runner.StartRoutine(Guarded("outer", new FailingDispose(Guarded("inner", Frames(100)))));
        _runner.StopRoutine(routine);

        Assert.Equal(["0", "inner finally", "outer finally"], _journal);
        Assert.Contains(_host.Errors, e => e.Contains("dispose failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Logs 0 to count - 1, one number per resume, and "end" on the resume after the last number.
    /// Frames(1) logs "0" when started and "end" one frame later.
    /// </summary>
    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yield return null;
        }

        _journal.Add("end");
    }

    /// <summary>
    /// The wait is a plain object, so a wait instruction and a running Routine can both be passed.
    /// </summary>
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

    /// <summary>
    /// The finally block of an iterator runs when its body is over or when it is disposed while
    /// suspended inside the try, so the entry makes disposal visible to the tests.
    /// </summary>
    private IEnumerator Guarded(string name, IEnumerator body)
    {
        try
        {
            yield return body;
        }
        finally
        {
            _journal.Add(name + " finally");
        }
    }

    private static IEnumerator Failing()
    {
        // Yielding first moves the exception into a later step, so it does not arise inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    private sealed class Runner : ScriptComponent
    {
        public List<string>? Journal { get; set; }

        protected override void LateUpdate() => Journal?.Add("late");
    }

    /// <summary>An enumerator that runs another and fails when disposed.</summary>
    private sealed class FailingDispose(IEnumerator inner) : IEnumerator, IDisposable
    {
        private bool _yielded;

        public object? Current => inner;

        /// <summary>
        /// The assignment's value is the result: true on the first call, false afterwards, so the
        /// inner enumerator is handed out once.
        /// </summary>
        public bool MoveNext() => !_yielded && (_yielded = true);

        public void Reset() => throw new NotSupportedException();

        /// <summary>
        /// It does not dispose the inner enumerator, so "inner finally" in the journal must come
        /// from the routine's own clean-up.
        /// </summary>
        public void Dispose() => throw new InvalidOperationException("dispose failed");
    }

    private sealed class CountingWait(int waits) : WaitInstruction
    {
        public int Asked { get; private set; }

        /// <summary>
        /// Counts first, then compares. With waits of 2 the answers are true, true and false, so
        /// the third question ends the wait.
        /// </summary>
        public override bool KeepWaiting => ++Asked <= waits;
    }
}
