/*
 * Checks what an AsyncOperation reports when its work or one of its handlers fails. The two
 * theories run once with a scene load and once with a resource load, both started by StartFailing,
 * and step the host until the operation is done. They then compare the operation's error, its task
 * and the host's error log, where the failure must appear exactly once.
 */
using System.Runtime.CompilerServices;
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Routines;

public sealed class AsyncOperationTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    public static TheoryData<string> FailingOperations => ["scene", "resource"];

    [Theory]
    [MemberData(nameof(FailingOperations))]
    public void FailedOperation_LogsOnceWithStack_AndHoldsTheError(string kind)
    {
        var operation = StartFailing(kind);
        _host.StepUntilReal(() => operation.IsDone, what: "the operation did not end");

        Assert.NotNull(operation.Error);
        Assert.True(operation.Task.IsFaulted);
        Assert.Same(operation.Error, operation.Task.Exception!.InnerException);
        var line = Assert.Single(_host.Errors);
        Assert.Contains(operation.Error.Message, line, StringComparison.Ordinal);
        // Stack trace lines in .NET begin with "at", so this shows that the log holds the stack
        // and not just the message.
        Assert.Contains(" at ", line, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(FailingOperations))]
    public void FailedOperation_NobodyAwaits_IsNotReportedAgainAsUnobserved(string kind)
    {
        var done = StartAndForget(kind);
        _host.StepUntilReal(done, what: "the operation did not end");
        _host.Step(2);

        // A faulted task whose exception nobody looked at is reported when it is finalized.
        // Collecting and waiting for finalizers forces that moment, and the step after it gives a
        // late report the chance to reach the log.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _host.Step();

        Assert.Single(_host.Errors);
    }

    [Fact]
    public void Completed_HandlerThrows_IsLoggedAndLaterHandlersStillRun()
    {
        SceneManager.Register("plain", _ => { });
        var operation = SceneManager.LoadSceneAsync("plain");
        var later = false;
        operation.Completed += _ => throw new InvalidOperationException("handler failed");
        operation.Completed += _ => later = true;

        _host.Step();

        Assert.True(operation.IsDone);
        // A failing handler is logged but does not turn the finished operation into a failed one.
        Assert.Null(operation.Error);
        Assert.True(later);
        Assert.Contains(_host.Errors, e => e.Contains("handler failed", StringComparison.Ordinal) && e.Contains("plain", StringComparison.Ordinal));
    }

    private static AsyncOperation StartFailing(string kind)
    {
        switch (kind)
        {
            case "scene":
                // Registering only stores the builder; it throws later, when the load runs it.
                SceneManager.Register("broken", _ => throw new InvalidOperationException("the scene cannot be built"));
                return SceneManager.LoadSceneAsync("broken");
            default:
                ResourceFixture.Write("Textures/broken.jpg", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3]);
                return Engine.Resources.LoadAsync<Texture2D>("Textures/broken");
        }
    }

    // Keeps no reference to the operation, so that its task can be collected once it is done.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Func<bool> StartAndForget(string kind)
    {
        // The strong reference lives only in this call. If the method were inlined, it could stay
        // reachable from the test and keep the task from being collected.
        var operation = new WeakReference<AsyncOperation>(StartFailing(kind));
        // An operation that has already been collected counts as done, since it can no longer be
        // asked.
        return () => !operation.TryGetTarget(out var o) || o.IsDone;
    }
}
