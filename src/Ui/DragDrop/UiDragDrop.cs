using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// The drag and drop agent: an icon above everything on the root that follows the pointer from
/// <see cref="StartDrag"/> until the pointer is released, carrying user data. On release the nearest element
/// under the pointer (or its nearest parent) that listens to <see cref="UiDragEvents.Drop"/> gets that event
/// with the user data; with no such target the data is dropped. Usually started from a draggable element's
/// drag start, with that element's own drag stopped (<see cref="UiObject.StopDrag"/>).
/// </summary>
public sealed class UiDragDrop
{
    /// <summary>Above windows and popups.</summary>
    public const int AgentSortingOrder = int.MaxValue;

    private static UiDragDrop? _instance;

    private readonly UiRoot _root;
    private int _pointerId = -1;

    private UiDragDrop(UiRoot root)
    {
        _root = root;
        Agent = new UiImage { Name = "dragDropAgent", Touchable = false, SortingOrder = AgentSortingOrder, Visible = false };
        Agent.SetPivot(0.5f, 0.5f);
        root.AddCapture(UiEvents.TouchMove, Follow);
        root.AddCapture(UiEvents.TouchEnd, Release);
    }

    static UiDragDrop() => ProcessState.RegisterReset(typeof(UiDragDrop), static () => _instance = null);

    public static UiDragDrop Instance => _instance is { } agent && agent._root == UiRoot.Instance ? agent : _instance = new UiDragDrop(UiRoot.Instance);

    /// <summary>The icon that follows the pointer, centred on it.</summary>
    public UiImage Agent { get; }

    public bool IsDragging { get; private set; }

    /// <summary>What the drag carries to the drop target.</summary>
    public object? UserData { get; private set; }

    /// <summary>The element the drag came from, or null.</summary>
    public UiObject? Source { get; private set; }

    /// <summary>
    /// Starts carrying <paramref name="userData"/> with <paramref name="icon"/> (a 64-pixel square of the agent's
    /// colour without one) at <paramref name="rootPosition"/>, or at the pointer. A drag already on its way is
    /// given up first.
    /// </summary>
    public void StartDrag(UiObject? source, Texture2D? icon, object? userData, Vector2? rootPosition = null, int pointerId = -1)
    {
        Cancel();
        Source = source;
        UserData = userData;
        _pointerId = pointerId;
        Agent.Texture = icon;
        if (icon is { IsAlive: true })
        {
            Agent.SetNativeSize();
        }
        else
        {
            Agent.SetSize(64, 64);
        }

        Agent.Position = (rootPosition ?? _root.ScreenToRoot(Input.MousePosition)) - (Agent.Size / 2);
        Agent.Visible = true;
        _root.AddChild(Agent);
        IsDragging = true;
    }

    /// <summary>Gives the drag up: nothing is dropped.</summary>
    public void Cancel()
    {
        if (!IsDragging)
        {
            return;
        }

        IsDragging = false;
        Agent.Visible = false;
        _root.RemoveChild(Agent);
        Source = null;
        UserData = null;
    }

    private bool Carries(EventContext context) =>
        IsDragging && context.InputEvent is { } input && (_pointerId < 0 || input.PointerId == _pointerId);

    private void Follow(EventContext context)
    {
        if (Carries(context))
        {
            Agent.Position = _root.ScreenToRoot(context.InputEvent!.Position) - (Agent.Size / 2);
        }
    }

    private void Release(EventContext context)
    {
        if (!Carries(context))
        {
            return;
        }

        var point = _root.ScreenToRoot(context.InputEvent!.Position);
        var data = UserData;
        Cancel();
        for (var target = _root.HitTest(point); target is not null; target = target.Parent)
        {
            if (target.HasListener(UiDragEvents.Drop))
            {
                target.DispatchEvent(UiDragEvents.Drop, data);
                return;
            }
        }
    }
}
