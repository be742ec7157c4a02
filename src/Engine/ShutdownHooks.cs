namespace Lantern.Engine;

/// <summary>Engine areas that hold resources (databases, GPU memory) release them here at shutdown.</summary>
internal static class ShutdownHooks
{
    private static readonly List<Action> Hooks = [];

    public static void Add(Action hook) => Hooks.Add(hook);

    public static void Run()
    {
        foreach (var hook in Hooks)
        {
            try
            {
                hook();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Engine shutdown");
            }
        }
    }

    static ShutdownHooks() => ProcessState.RegisterReset(typeof(ShutdownHooks), Clear);

    public static void Clear() => Hooks.Clear();
}
