using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>
/// Work that finishes on a later frame. A routine can wait on it, code can await it, and its progress
/// can be polled.
/// </summary>
public class AsyncOperation
{
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; protected set; }

    /// <summary>Completes with the operation; faults when it failed.</summary>
    public Task Task => _completion.Task;

    public event Action<AsyncOperation>? Completed;

    public TaskAwaiter GetAwaiter() => Task.GetAwaiter();

    protected void Complete(Exception? error)
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Progress = 1f;
        if (error is null)
        {
            _completion.SetResult();
        }
        else
        {
            _completion.SetException(error);
        }

        Completed?.Invoke(this);
    }
}
