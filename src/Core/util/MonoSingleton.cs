using Lantern.Engine;

/// <summary>
/// The single instance of a service that is an engine component. Every such service lives on one shared
/// scene object, "RootManager", which is kept across scene loads; the component is made on first use.
/// Main thread only, like the engine: nothing here is locked.
/// </summary>
/// <typeparam name="T">The deriving component type.</typeparam>
public abstract class MonoSingleton<T> : ScriptComponent
    where T : ScriptComponent, new()
{
    /// <summary>Name of the scene object that carries every singleton component.</summary>
    public const string MonoSingletionName = "RootManager";

    // The statics of each closed type sit in one holder object, so that each instantiation resets its own
    // state with the rest of the process when its static constructor has run.
    private static readonly Slot State = new();

    static MonoSingleton() => ProcessState.RegisterReset(typeof(MonoSingleton<T>), State.Clear);

    /// <summary>The scene object that carries the singletons; null until first use.</summary>
    public static SceneObject? RootManager => State.RootManager;

    /// <summary>The component found or added on first use; null until then.</summary>
    public static T? instance => State.Instance;

    /// <summary>True when the component had to be added to "RootManager".</summary>
    public static bool isInit => State.IsInit;

    /// <summary>The component, found on or added to the "RootManager" object on first use.</summary>
    public static T Instance
    {
        get
        {
            // A destroyed object or component is looked for again instead of being handed out.
            if (State.IsInit && State.Instance)
            {
                return State.Instance!;
            }

            if (!State.RootManager)
            {
                State.RootManager = SceneObject.Find(MonoSingletionName) ?? CreateRoot();
                State.Instance = null;
                State.IsInit = false;
            }

            if (!State.Instance)
            {
                State.Instance = State.RootManager!.GetComponent<T>();
                if (State.Instance is null)
                {
                    State.Instance = State.RootManager!.AddComponent<T>();
                    State.IsInit = true;
                }
            }

            return State.Instance!;
        }
    }

    private static SceneObject CreateRoot()
    {
        var root = new SceneObject(MonoSingletionName);
        EngineObject.KeepAcrossSceneLoads(root);
        return root;
    }

    private sealed class Slot
    {
        public SceneObject? RootManager;
        public T? Instance;
        public bool IsInit;

        public void Clear()
        {
            RootManager = null;
            Instance = null;
            IsInit = false;
        }
    }
}
