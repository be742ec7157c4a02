namespace Lantern.Engine;

/// <summary>Awaitable waits measured in the engine's frames and game time. Call them on the main thread.</summary>
public static class GameTask
{
    private static readonly List<TimedWait> Waits = [];

    /// <summary>Completes after <paramref name="seconds"/> of scaled game time; it does not advance while the time scale is 0.</summary>
    public static Task Delay(float seconds, CancellationToken cancellationToken = default) =>
        Add(new TimedWait(scaled: true, Time.TimeSinceStart + Math.Max(0, seconds), Time.FrameCount), cancellationToken);

    /// <summary>Completes after <paramref name="seconds"/> of real time, checked once a frame.</summary>
    public static Task DelayRealtime(float seconds, CancellationToken cancellationToken = default) =>
        Add(new TimedWait(scaled: false, Time.RealtimeSinceStartup + Math.Max(0, seconds), Time.FrameCount), cancellationToken);

    /// <summary>Completes in the next frame.</summary>
    public static Task NextFrame(CancellationToken cancellationToken = default) =>
        Add(new TimedWait(scaled: true, Time.TimeSinceStart, Time.FrameCount), cancellationToken);

    /// <summary>Completes the waits whose time has come; their continuations run in this frame's drain.</summary>
    internal static void CompleteDue()
    {
        for (var i = Waits.Count - 1; i >= 0; i--)
        {
            var wait = Waits[i];
            if (wait.Completion.Task.IsCompleted)
            {
                Waits.RemoveAt(i);
                wait.Release();
            }
            else if (wait.IsDue())
            {
                Waits.RemoveAt(i);
                wait.Release();
                wait.Completion.TrySetResult();
            }
        }
    }

    static GameTask() => ProcessState.RegisterReset(typeof(GameTask), Clear);

    internal static void Clear()
    {
        foreach (var wait in Waits)
        {
            wait.Release();
            wait.Completion.TrySetCanceled();
        }

        Waits.Clear();
    }

    private static Task Add(TimedWait wait, CancellationToken cancellationToken)
    {
        GameEngine.EnsureMainThread(nameof(GameTask));
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        if (cancellationToken.CanBeCanceled)
        {
            wait.Registration = cancellationToken.Register(static w => ((TimedWait)w!).Completion.TrySetCanceled(), wait);
        }

        Waits.Add(wait);
        return wait.Completion.Task;
    }

    private sealed class TimedWait(bool scaled, double until, int frame)
    {
        public TaskCompletionSource Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// The wait's place on its token. A token that outlives the wait (a game-long one) would otherwise
        /// keep every wait ever made on it, and their continuations, alive until it is cancelled.
        /// </summary>
        public CancellationTokenRegistration Registration { get; set; }

        public void Release() => Registration.Dispose();

        public bool IsDue() => Time.FrameCount > frame
            && (scaled ? Time.TimeSinceStart : Time.RealtimeSinceStartup) >= until;
    }
}
