using Lantern.Engine;

/// <summary>
/// Hands an object's lifecycle to game code: wake, enable, first frame, disable and destroy each run the
/// callback set for them. The wake callback runs at most once per component and the enable callback once
/// per enabled period; errors of the disable and destroy callbacks are dropped, so that tearing an object
/// down always completes.
/// </summary>
public class BaseMonoAdapter : ScriptComponent
{
    public Action? awake;

    /// <summary>The wake callback has run; never cleared.</summary>
    public bool awaked;

    public Action? onEnable;

    /// <summary>The enable callback has run since the last disable.</summary>
    public bool onEnabled;

    public Action? start;

    public Action? onDisable;

    public Action? onDestroy;

    /// <summary>The object's adapter, added on first use; null when <paramref name="go"/> is null or destroyed.</summary>
    public static BaseMonoAdapter? AddAdapater(SceneObject? go)
    {
        if (!go)
        {
            return null;
        }

        return go!.GetComponent<BaseMonoAdapter>() ?? go.AddComponent<BaseMonoAdapter>();
    }

    /// <summary>
    /// Sets the wake callback. With <paramref name="isTrigger"/> it runs at once unless a wake callback has
    /// run already, because a component added to an active object has woken before game code can set it.
    /// </summary>
    public BaseMonoAdapter SetAwake(Action? awake, bool isTrigger)
    {
        this.awake = awake;
        if (awake is not null && isTrigger && !awaked)
        {
            awaked = true;
            awake();
        }

        return this;
    }

    /// <summary>Sets the enable callback; with <paramref name="isTrigger"/> it runs at once unless it has run in this enabled period.</summary>
    public BaseMonoAdapter SetOnEnable(Action? onEnable, bool isTrigger)
    {
        this.onEnable = onEnable;
        if (onEnable is not null && isTrigger && !onEnabled)
        {
            onEnabled = true;
            onEnable();
        }

        return this;
    }

    public BaseMonoAdapter SetStart(Action? start)
    {
        this.start = start;
        return this;
    }

    public BaseMonoAdapter SetOnDisable(Action? onDisable)
    {
        this.onDisable = onDisable;
        return this;
    }

    public BaseMonoAdapter SetOnDestroy(Action? onDestroy)
    {
        this.onDestroy = onDestroy;
        return this;
    }

    protected override void Awake()
    {
        if (awaked || awake is null)
        {
            return;
        }

        awaked = true;
        awake();
    }

    protected override void OnEnable()
    {
        if (onEnable is null || onEnabled)
        {
            return;
        }

        onEnabled = true;
        onEnable();
    }

    protected override void Start() => start?.Invoke();

    protected override void OnDisable()
    {
        onEnabled = false;
        RunQuietly(onDisable);
    }

    protected override void OnDestroy() => RunQuietly(onDestroy);

#pragma warning disable CA1031 // Game code's tear-down errors must not stop the object's own tear-down, and are not reported.
    private static void RunQuietly(Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (Exception)
        {
        }
    }
#pragma warning restore CA1031
}
