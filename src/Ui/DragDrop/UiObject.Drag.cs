using System.Drawing;
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>The names of the drag and drop events.</summary>
public static class UiDragEvents
{
    /// <summary>A draggable element starts to follow the pointer; <see cref="UiObject.StopDrag"/> from a listener keeps it in place.</summary>
    public const string DragStart = "onDragStart";
    public const string DragMove = "onDragMove";
    public const string DragEnd = "onDragEnd";

    /// <summary>Sent to the drop target under the pointer when the drag and drop agent is released; the data is the agent's user data.</summary>
    public const string Drop = "onDrop";
}

/// <summary>Dragging: a draggable element follows the pointer pressed on it (or on one of its children).</summary>
public partial class UiObject
{
    private DragState? _drag;

    public EventListener onDragStart => GetListener(UiDragEvents.DragStart);

    public EventListener onDragMove => GetListener(UiDragEvents.DragMove);

    public EventListener onDragEnd => GetListener(UiDragEvents.DragEnd);

    public EventListener onDrop => GetListener(UiDragEvents.Drop);

    /// <summary>
    /// Follows a pointer pressed on it once it has moved past the engine's drag threshold, sending drag
    /// start, move (each step) and end.
    /// </summary>
    public bool Draggable
    {
        get => _drag is not null;
        set
        {
            if (value == Draggable)
            {
                return;
            }

            if (value)
            {
                // Capture listeners: they hear presses on children too, and replacing the element's own
                // listeners (Set) leaves them in place.
                _drag = new DragState(this);
                AddCapture(UiEvents.TouchBegin, _drag.Begin);
                AddCapture(UiEvents.TouchMove, _drag.Move);
                AddCapture(UiEvents.TouchEnd, _drag.End);
            }
            else
            {
                RemoveCapture(UiEvents.TouchBegin, _drag!.Begin);
                RemoveCapture(UiEvents.TouchMove, _drag.Move);
                RemoveCapture(UiEvents.TouchEnd, _drag.End);
                _drag = null;
            }
        }
    }

    /// <summary>Where in its parent's space a dragged element must stay (its whole rectangle, unscaled); null for anywhere.</summary>
    public RectangleF? DragBounds { get; set; }

    public bool IsDragging => _drag is { Dragging: true };

    /// <summary>Ends this element's drag where it is, without a drag end; the pointer has to be pressed again to drag it.</summary>
    public void StopDrag() => _drag?.Cancel();

    private sealed class DragState(UiObject owner)
    {
        private Vector2 _pressRoot;
        private Vector2 _startPosition;
        private int _pointerId = -1;
        private bool _cancelled;

        public bool Dragging { get; private set; }

        public void Begin(EventContext context)
        {
            if (context.InputEvent is not { } input || owner.Root is not { } root)
            {
                return;
            }

            _pointerId = input.PointerId;
            _pressRoot = root.ScreenToRoot(input.Position);
            _startPosition = owner.Position;
            _cancelled = false;
            Dragging = false;
        }

        public void Move(EventContext context)
        {
            if (context.InputEvent is not { } input || input.PointerId != _pointerId || _cancelled || owner.Root is not { } root)
            {
                return;
            }

            var point = root.ScreenToRoot(input.Position);
            if (!Dragging)
            {
                if (Vector2.Distance(input.Position, input.PressPosition) < EventSystem.DragThreshold)
                {
                    return;
                }

                Dragging = true;
                owner.DispatchEvent(UiDragEvents.DragStart, context.InputEvent);
                if (!Dragging)
                {
                    return;
                }
            }

            // The pointer's travel on the root, in the parent's space, so a scaled or turned parent is followed too.
            var parent = owner.Parent;
            var from = parent?.RootToLocal(_pressRoot) ?? _pressRoot;
            var to = parent?.RootToLocal(point) ?? point;
            var position = _startPosition + (to - from);
            if (owner.DragBounds is { } bounds)
            {
                position.X = Math.Clamp(position.X, bounds.Left, MathF.Max(bounds.Left, bounds.Right - owner.Width));
                position.Y = Math.Clamp(position.Y, bounds.Top, MathF.Max(bounds.Top, bounds.Bottom - owner.Height));
            }

            owner.Position = position;
            owner.DispatchEvent(UiDragEvents.DragMove, context.InputEvent);
        }

        public void End(EventContext context)
        {
            if (context.InputEvent is not { } input || input.PointerId != _pointerId)
            {
                return;
            }

            _pointerId = -1;
            if (Dragging)
            {
                Dragging = false;
                owner.DispatchEvent(UiDragEvents.DragEnd, context.InputEvent);
            }
        }

        public void Cancel()
        {
            Dragging = false;
            _cancelled = true;
        }
    }
}
