namespace Lantern.Engine;

/// <summary>Work the engine starts and does not await: a fault it did not handle itself is logged, never left unobserved.</summary>
internal static class BackgroundWork
{
    public static void Observe(Task task, string what) =>
        task.ContinueWith(
            static (t, state) => Log.Exception(t.Exception!.GetBaseException(), (string)state!),
            what,
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
}
