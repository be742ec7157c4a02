/*
 * Drives the engine's main-thread scheduling by hand and checks where and when awaited work comes
 * back. Time moves only when a test calls Step or Run on the host, so a wait can be caught
 * pending, then finished by a known number of frames. The tests cover work resumed from the thread
 * pool, delays in scaled time, cancellation, callbacks posted from another thread and failures in
 * async void methods. One test uses weak references to show that ended waits can be collected
 * while their token source lives on.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.MainThread;

public sealed class MainThreadTests : IDisposable
{
    /// <summary>
    /// With 0.25 s a frame, a 0.5 s delay needs exactly two frames; both values are exact in
    /// binary, so rounding cannot shift the count.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.25f);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Await_ThreadPoolWork_ResumesOnMainThreadInsideFrame()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        // Starts below any valid result, so the final check fails if the continuation did not run.
        var resumedInFrame = -1;

        async Task Work()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = Time.FrameCount;
        }

        var task = Work();
        _host.Run(task);
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedInFrame >= 1);
    }

    [Fact]
    public void Delay_InScaledTime_HoldsWhileTimeScaleIsZero()
    {
        var task = GameTask.Delay(0.5f);
        Time.TimeScale = 0;
        // Ten frames would be 2.5 s at normal scale, five times the delay, yet they add nothing to
        // it.
        _host.Step(10);
        Assert.False(task.IsCompleted);

        Time.TimeScale = 1;
        _host.Step(1);
        Assert.False(task.IsCompleted);
        _host.Step(1);
        Assert.True(task.IsCompletedSuccessfully);
    }

    [Fact]
    public void Delay_ContinuationRunsOnMainThread()
    {
        var mainThread = Environment.CurrentManagedThreadId;
        var onMain = false;

        async Task Work()
        {
            await GameTask.Delay(0.5f);
            onMain = Environment.CurrentManagedThreadId == mainThread && GameEngine.IsMainThread;
        }

        _host.Run(Work(), maxFrames: 10);
        Assert.True(onMain);
    }

    [Fact]
    public void Delay_Cancelled_CompletesAsCancelled()
    {
        using var cancel = new CancellationTokenSource();
        var task = GameTask.Delay(100f, cancel.Token);
        // No frame is stepped after this, so the task must become cancelled within the Cancel call
        // itself.
        cancel.Cancel();
        Assert.True(task.IsCanceled);
    }

    [Theory]
    [InlineData("delay")]
    [InlineData("next frame")]
    [InlineData("cleared")]
    public void Waits_OnALongLivedToken_DoNotStayHeldByIt(string ending)
    {
        using var gameLong = new CancellationTokenSource();
        var waits = StartWaits(ending, gameLong.Token);
        if (ending == "cleared")
        {
            GameTask.Clear();
        }
        else
        {
            _host.Step(8);
        }

        // The second collection reclaims objects that were waiting on finalizers during the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(waits, w => Assert.False(w.TryGetTarget(out _)));
        // Using the source here keeps it reachable through the collections above, and shows the
        // waits did not end by cancellation.
        Assert.False(gameLong.IsCancellationRequested);
    }

    [Fact]
    public void AsyncVoidFailure_GoesToErrorLog()
    {
        async void Fails()
        {
            await GameTask.NextFrame();
            throw new InvalidOperationException("async failure");
        }

        // The test runner wraps each test in a context of its own that would catch this failure first.
        _host.Adopt();
        // An async void method captures the current context when it is called, so the host's
        // context must be in place by now.
        Fails();
        _host.Step(3);
        Assert.Contains(_host.Errors, e => e.Contains("async failure", StringComparison.Ordinal));
    }

    [Fact]
    public void Post_FromOtherThread_RunsInNextFrame()
    {
        var context = SynchronizationContext.Current!;
        var ran = 0;
        var thread = new Thread(() => context.Post(_ => ran = Environment.CurrentManagedThreadId, null));
        thread.Start();
        // Join guarantees the callback is already queued, so the zero below proves it waits for a
        // frame.
        thread.Join();
        Assert.Equal(0, ran);
        _host.Step();
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }

    // Makes the waits and lets them go: once they end, only the token could still hold them.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<Task>> StartWaits(string ending, CancellationToken token)
    {
        // ToList runs the query once, here; a lazy query would create new tasks each time it was
        // read. Strong references end with this method.
        var waits = Enumerable.Range(0, 4)
            .Select(_ => ending == "next frame" ? GameTask.NextFrame(token) : GameTask.Delay(0.5f, token))
            .Select(t => new WeakReference<Task>(t))
            .ToList();
        return waits;
    }
}
