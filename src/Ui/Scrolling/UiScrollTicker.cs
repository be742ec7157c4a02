using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// The frame pass of the scroll panes: it moves the panes that coast, bounce or animate, and turns the wheel
/// into a scroll of the innermost pane under the mouse. A pane is on the list only while it moves, so a still
/// frame does nothing but look at the wheel.
/// </summary>
internal static class UiScrollTicker
{
    private static readonly List<UiScrollPane> Moving = [];
    private static readonly List<UiScrollPane> Running = [];
    private static bool _added;

    static UiScrollTicker() => ProcessState.RegisterReset(typeof(UiScrollTicker), Reset);

    /// <summary>Makes sure the pass runs; the first pane to ask adds it to the engine's frame.</summary>
    public static void EnsureAdded()
    {
        if (_added || !GameEngine.IsStarted)
        {
            return;
        }

        _added = true;
        FramePasses.Add(Tick);
    }

    public static void Start(UiScrollPane pane)
    {
        EnsureAdded();
        if (!Moving.Contains(pane))
        {
            Moving.Add(pane);
        }
    }

    public static void Stop(UiScrollPane pane) => Moving.Remove(pane);

    internal static bool IsMoving(UiScrollPane pane) => Moving.Contains(pane);

    private static void Tick()
    {
        var dt = Time.UnscaledDeltaTime;
        var wheel = Input.MouseScrollDelta;
        if (wheel != Vector2.Zero)
        {
            Wheel(wheel);
        }

        if (Moving.Count == 0)
        {
            return;
        }

        // A pane may stop, or start another, while it steps.
        Running.Clear();
        Running.AddRange(Moving);
        for (var i = 0; i < Running.Count; i++)
        {
            var pane = Running[i];
            // Taken off the UI, a pane stops where it is.
            if (pane.Root is null)
            {
                pane.CancelMotion();
                continue;
            }

            try
            {
                pane.Step(dt);
            }
            catch (Exception e)
            {
                Moving.Remove(pane);
                Log.Exception(e, "Scrolling " + pane);
            }
        }

        Running.Clear();
    }

    private static void Wheel(Vector2 wheel)
    {
        var root = UiRoot.Instance;
        for (var element = root.HitTest(root.ScreenToRoot(Input.MousePosition)); element is not null; element = element.Parent)
        {
            if (element is UiScrollPane pane && pane.Wheel(wheel))
            {
                return;
            }
        }
    }

    private static void Reset()
    {
        Moving.Clear();
        Running.Clear();
        _added = false;
    }
}
