using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>
/// Work that finishes on a later frame. A routine can wait on it, code can await it, and its progress
/// can be polled.
/// </summary>
/// <remarks>
/// Every operation fails the same way: the error is logged once, with its stack, when the operation
/// ends; <see cref="Error"/> holds it and <see cref="Task"/> faults with it. Whoever awaits the task sees
/// the error again, but the runtime never reports it a second time as unobserved.
/// </remarks>
public class AsyncOperation
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Why the operation failed, once it is done; null while it runs and when it succeeded.</summary>
    public Exception? Error { get; private set; }

    /// <summary>Completes with the operation; faults when it failed.</summary>
    public Task Task => _completion.Task;

    /// <summary>Raised on the main thread when the operation is done; an exception a handler throws is logged.</summary>
    public event Action<AsyncOperation>? Completed;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    /// <summary>What the operation was doing, for the log line of its failure.</summary>
    protected virtual string Description => GetType().Name;

    protected void Complete(Exception? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        Error = error;
        if (error is null)
        {
            _completion.SetResult();
        }
        else
        {
            Log.Exception(error, Description);
            _completion.SetException(error);

            // Logged above; reading it keeps the runtime from reporting it again as unobserved.
            _ = _completion.Task.Exception;
        }

        RaiseCompleted();
    }

    private void RaiseCompleted()
    {
        if (Completed is not { } completed)
        {
            return;
        }

        foreach (var handler in completed.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A Completed handler of " + Description);
            }
        }
    }
}
