/*
 * Turns one pointer's state for the frame into calls on the handlers of scene objects. Process
 * raycasts once, then works in a fixed order: hover, press, move, drag, release. Press looks up
 * the objects that will take the up, the click and the drag and keeps them until Release, so those
 * events follow the press and not whatever lies under the pointer later. Each delivery passes the
 * one Data object, whose fields are set before the calls that need them.
 */
using System.Numerics;

namespace Lantern.Engine;

/// <summary>One pointer followed across frames: what it hovers, what it pressed and what it drags.</summary>
internal sealed class PointerTracker(int pointerId)
{
    /// <summary>
    /// The hovered target followed by its ancestors, deepest first. UpdateHover fills the other
    /// list and swaps the two, so no new list is made per change.
    /// </summary>
    private List<SceneObject> _hovered = [];
    private List<SceneObject> _nextHovered = [];
    private SceneObject? _hoverTarget;
    private bool _pressing;
    private SceneObject? _upTarget;
    private SceneObject? _clickTarget;
    private SceneObject? _dragCandidate;
    private SceneObject? _lastClicked;

    public PointerEventData Data { get; } = new() { PointerId = pointerId };

    public void Process(InputPointer pointer)
    {
        var data = Data;
        data.Button = pointer.Button;
        data.Position = pointer.Position;
        data.Delta = pointer.Position - pointer.PreviousPosition;
        var hit = EventSystem.Raycast(pointer.Position);
        data.Hit = hit;
        var target = hit.SceneObject;

        // Only the mouse's pointer 0 and touches hover; the mouse's other buttons only press and drag.
        var hovers = pointer.Id == 0 || !pointer.IsMouse;
        if (hovers)
        {
            UpdateHover(target);
        }

        // Hover has been updated by now, so a touch that lands on an object sends enter before
        // down.
        if (pointer.WentDown)
        {
            Press(target);
        }

        var moved = data.Delta != Vector2.Zero;
        if (moved && hovers)
        {
            EventSystem.Deliver<IPointerMoveHandler>(EventSystem.FindHandler<IPointerMoveHandler>(target), data, static (h, d) => h.OnPointerMove(d), nameof(IPointerMoveHandler.OnPointerMove));
        }

        // This also runs in the frame of the press and of the release, so movement that arrives
        // together with the release can still begin a drag and thereby rule out the click.
        if (_pressing)
        {
            Drag(moved);
        }

        if (pointer.WentUp)
        {
            // Up, click and end of drag are sent while the finger still counts as over its target;
            // the exits follow.
            Release(target);
            if (!pointer.IsMouse)
            {
                // A lifted finger leaves whatever it was over.
                UpdateHover(null);
                data.Hit = PointerHit.None;
            }
        }
    }

    private void Press(SceneObject? target)
    {
        var data = Data;
        _pressing = true;
        data.PressPosition = data.Position;
        data.IsDragging = false;
        data.DraggedObject = null;
        var downTarget = EventSystem.FindHandler<IPointerDownHandler>(target);
        _clickTarget = EventSystem.FindHandler<IPointerClickHandler>(target);
        _upTarget = EventSystem.FindHandler<IPointerUpHandler>(target);
        // An object that takes the begin of a drag wins over one that takes only the drag, even if
        // the latter is nearer to the target.
        _dragCandidate = EventSystem.FindHandler<IBeginDragHandler>(target) ?? EventSystem.FindHandler<IDragHandler>(target);
        data.PressedObject = downTarget ?? _clickTarget ?? _upTarget ?? _dragCandidate;
        EventSystem.Deliver<IPointerDownHandler>(downTarget, data, static (h, d) => h.OnPointerDown(d), nameof(IPointerDownHandler.OnPointerDown));
    }

    private void Drag(bool moved)
    {
        var data = Data;
        if (!data.IsDragging && _dragCandidate is { IsAlive: true } candidate)
        {
            var travelled = (data.Position - data.PressPosition).LengthSquared();
            var threshold = EventSystem.DragThreshold;
            // Compares squares to spare the root: with a threshold of 10, a move of (6, 8) gives
            // 100 >= 100 and starts the drag. The test for more than 0 keeps a threshold of 0 from
            // starting one on a pointer that has not left its press position.
            if (travelled > 0 && travelled >= threshold * threshold)
            {
                data.IsDragging = true;
                data.DraggedObject = candidate;
                EventSystem.Deliver<IBeginDragHandler>(candidate, data, static (h, d) => h.OnBeginDrag(d), nameof(IBeginDragHandler.OnBeginDrag));
            }
        }

        // Not an else: the frame that begins a drag also sends its first drag event if the pointer
        // moved in it.
        if (data.IsDragging && moved)
        {
            EventSystem.Deliver<IDragHandler>(data.DraggedObject, data, static (h, d) => h.OnDrag(d), nameof(IDragHandler.OnDrag));
        }
    }

    private void Release(SceneObject? target)
    {
        var data = Data;
        if (!_pressing)
        {
            return;
        }

        EventSystem.Deliver<IPointerUpHandler>(_upTarget, data, static (h, d) => h.OnPointerUp(d), nameof(IPointerUpHandler.OnPointerUp));
        // Compares the click handlers found from both targets, not the targets themselves, so
        // pressing on one child of a button and releasing on another still clicks the button.
        if (!data.IsDragging && _clickTarget is { IsAlive: true } clicked && EventSystem.FindHandler<IPointerClickHandler>(target) == clicked)
        {
            var now = (float)Time.UnscaledTimeSinceStart;
            // The time runs from the previous click, not the first: with a limit of 0.3, clicks on
            // one object at 1.0, 1.2 and 1.6 count 1, 2 and 1.
            data.ClickCount = clicked == _lastClicked && data.ClickCount > 0 && now - data.ClickTime <= EventSystem.MultiClickTime ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            _lastClicked = clicked;
            EventSystem.Deliver<IPointerClickHandler>(clicked, data, static (h, d) => h.OnPointerClick(d), nameof(IPointerClickHandler.OnPointerClick));
        }

        if (data.IsDragging)
        {
            EventSystem.Deliver<IEndDragHandler>(data.DraggedObject, data, static (h, d) => h.OnEndDrag(d), nameof(IEndDragHandler.OnEndDrag));
        }

        // Cleared only after the deliveries, so up and end-drag handlers can still read the
        // pressed and dragged objects.
        _pressing = false;
        _upTarget = null;
        _clickTarget = null;
        _dragCandidate = null;
        data.PressedObject = null;
        data.DraggedObject = null;
        data.IsDragging = false;
    }

    /// <summary>
    /// Moves the hover to <paramref name="target"/>: every object that was under the pointer (the target and its
    /// parents) and no longer is gets exit, deepest first; every object newly under it gets enter.
    /// </summary>
    private void UpdateHover(SceneObject? target)
    {
        // An unchanged target needs no work while it lives; a dead one goes on, so that the list
        // is rebuilt.
        if (target == _hoverTarget && (target is null || target.IsAlive))
        {
            return;
        }

        var next = _nextHovered;
        next.Clear();
        for (var transform = target?.Transform; transform is not null; transform = transform.Parent)
        {
            next.Add(transform.SceneObject);
        }

        var data = Data;
        _hoverTarget = target;
        foreach (var left in _hovered)
        {
            // Going from an icon to a label inside the same button exits the icon and enters the
            // label; the button is in both lists and gets neither event.
            if (!next.Contains(left))
            {
                EventSystem.Deliver<IPointerExitHandler>(left, data, static (h, d) => h.OnPointerExit(d), nameof(IPointerExitHandler.OnPointerExit));
            }
        }

        // Exit handlers above still saw the old object here; enter handlers see the new one.
        data.PointerEnter = target;
        foreach (var entered in next)
        {
            if (!_hovered.Contains(entered))
            {
                EventSystem.Deliver<IPointerEnterHandler>(entered, data, static (h, d) => h.OnPointerEnter(d), nameof(IPointerEnterHandler.OnPointerEnter));
            }
        }

        (_hovered, _nextHovered) = (next, _hovered);
    }
}
