namespace Lantern.Engine;

/// <summary>Objects marked for destruction, destroyed together at the end of the frame.</summary>
internal static class DestroyQueue
{
    private static readonly List<EngineObject> Pending = [];
    private static readonly List<EngineObject> Running = [];

    public static void Add(EngineObject obj) => Pending.Add(obj);

    public static void Flush()
    {
        // Callbacks may destroy more objects; those are handled in the same pass.
        while (Pending.Count > 0)
        {
            Running.AddRange(Pending);
            Pending.Clear();
            foreach (var obj in Running)
            {
                if (obj.IsAlive)
                {
                    obj.DestroyNow();
                }
            }

            Running.Clear();
        }
    }

    static DestroyQueue() => ProcessState.RegisterReset(typeof(DestroyQueue), Clear);

    public static void Clear()
    {
        Pending.Clear();
        Running.Clear();
    }
}
