/*
 * Queues newly enabled script components for their start callback and keeps one list of components
 * for each frame callback, which the Run methods invoke. Enabled queues a component that has not
 * started and puts one that has straight back in the lists; RunStarts empties the queue and joins
 * each component it starts to the lists its Callbacks flags name. Disabled takes a component out
 * of those lists. The state is static and has no lock.
 */
namespace Lantern.Engine;

/// <summary>Runs the start, frame and immediate-mode callbacks of enabled script components.</summary>
internal static class BehaviourRunner
{
    private static readonly List<ScriptComponent> PendingStarts = [];
    private static readonly List<ScriptComponent> StartingNow = [];
    private static readonly CallbackList UpdateList = new(CallbackKind.Update);
    private static readonly CallbackList LateUpdateList = new(CallbackKind.LateUpdate);
    private static readonly CallbackList FixedUpdateList = new(CallbackKind.FixedUpdate);
    private static readonly CallbackList GuiList = new(CallbackKind.Gui);

    public static int UpdateCount => UpdateList.Count;

    public static void Enabled(ScriptComponent component)
    {
        if (component.HasStarted)
        {
            Join(component);
        }
        else if (!component.IsStartPending)
        {
            // The flag stops a component switched off and on again before the next pass from being
            // queued twice.
            component.IsStartPending = true;
            PendingStarts.Add(component);
        }
    }

    public static void Disabled(ScriptComponent component)
    {
        // A pending start stays queued here; RunStarts skips it if the component is still disabled
        // by then.
        UpdateList.Remove(component);
        LateUpdateList.Remove(component);
        FixedUpdateList.Remove(component);
        GuiList.Remove(component);
    }

    /// <summary>Starts the components enabled since the last pass; they take frame callbacks from now on.</summary>
    public static void RunStarts()
    {
        if (PendingStarts.Count == 0)
        {
            return;
        }

        // Start callbacks may enable further components, which would change the list under the
        // loop; they land in the emptied PendingStarts and wait for the next pass.
        StartingNow.AddRange(PendingStarts);
        PendingStarts.Clear();
        foreach (var component in StartingNow)
        {
            // Cleared even for a component that is then skipped, so enabling it later can queue it
            // again.
            component.IsStartPending = false;
            if (!component.IsAlive || !component.IsEnabledState || component.HasStarted)
            {
                continue;
            }

            component.InvokeStart();
            // The start callback may have destroyed or disabled its own component, which must then
            // get no frame callbacks.
            if (component.IsAlive && component.IsEnabledState)
            {
                Join(component);
            }
        }

        StartingNow.Clear();
    }

    public static void RunFixedUpdate() => FixedUpdateList.Invoke();

    public static void RunUpdate() => UpdateList.Invoke();

    public static void RunLateUpdate() => LateUpdateList.Invoke();

    public static void RunGui() => GuiList.Invoke();

    static BehaviourRunner() => ProcessState.RegisterReset(typeof(BehaviourRunner), Clear);

    public static void Clear()
    {
        foreach (var c in PendingStarts)
        {
            // A component left marked as pending but no longer queued would be ignored by Enabled
            // and never start.
            c.IsStartPending = false;
        }

        PendingStarts.Clear();
        UpdateList.Clear();
        LateUpdateList.Clear();
        FixedUpdateList.Clear();
        GuiList.Clear();
    }

    private static void Join(ScriptComponent component)
    {
        var kinds = component.Callbacks;
        if ((kinds & CallbackKinds.Update) != 0)
        {
            UpdateList.Add(component);
        }

        if ((kinds & CallbackKinds.LateUpdate) != 0)
        {
            LateUpdateList.Add(component);
        }

        if ((kinds & CallbackKinds.FixedUpdate) != 0)
        {
            FixedUpdateList.Add(component);
        }

        if ((kinds & CallbackKinds.Gui) != 0)
        {
            GuiList.Add(component);
        }
    }
}
