namespace Lantern.Engine;

/// <summary>
/// The main thread's synchronization context: work posted from any thread runs on the main thread in
/// the frame loop, so an await in engine or shell code resumes there.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly Lock _gate = new();
    private int _threadId = Environment.CurrentManagedThreadId;
    private Queue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private Queue<(SendOrPostCallback Callback, object? State)> _draining = new();

    public bool IsMainThread => Environment.CurrentManagedThreadId == _threadId;

    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count;
            }
        }
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (_gate)
        {
            _queue.Enqueue((d, state));
        }
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    error = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        done.Wait();
        if (error is not null)
        {
            throw new InvalidOperationException("Work sent to the main thread failed.", error);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Makes the calling thread the main thread; for hosts whose driving thread may change between frames.</summary>
    public void Adopt()
    {
        _threadId = Environment.CurrentManagedThreadId;
        SetSynchronizationContext(this);
    }

    /// <summary>Runs what was posted before this call; what that work posts runs in the next drain.</summary>
    public void Drain()
    {
        lock (_gate)
        {
            (_queue, _draining) = (_draining, _queue);
        }

        while (_draining.TryDequeue(out var item))
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Unhandled error in main-thread work");
            }
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _queue.Clear();
        }

        _draining.Clear();
    }
}
