using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// The UI's part in the engine's event system: a raycaster asked before the sprites', which answers with the
/// root's receiver object when a UI element is under the pointer, and the receiver's pointer events turned into
/// the UI's events on that element: touch begin, move and end go to the element pressed (bubbling), a click to
/// it when the pointer is released over it without a drag, roll over and out to each element the pointer
/// comes over or leaves.
/// </summary>
internal sealed class UiInput(UiRoot root) : IPointerRaycaster
{
    /// <summary>Ahead of the sprites (100): the UI is drawn above the scene, so it is hit first.</summary>
    public const int DefaultPriority = 0;

    private readonly Dictionary<int, PointerState> _pointers = [];
    private Vector2 _lastPosition = new(float.NaN);
    private UiObject? _lastHit;
    private int _lastFrame = -1;

    public int Priority => DefaultPriority;

    public SceneObject? Receiver { get; set; }

    public bool Raycast(Vector2 screenPosition, out PointerHit hit)
    {
        var element = HitAt(screenPosition);
        if (element is null)
        {
            hit = PointerHit.None;
            return false;
        }

        hit = new PointerHit(root.Receiver, new Vector3(screenPosition, 0), 0);
        return true;
    }

    public void Enter(PointerEventData data) => Hover(data, HitAt(data.Position));

    public void Exit(PointerEventData data) => Hover(data, null);

    public void Move(PointerEventData data)
    {
        Hover(data, HitAt(data.Position));
        TouchMove(data);
    }

    public void Drag(PointerEventData data) => TouchMove(data);

    public void Down(PointerEventData data)
    {
        var target = HitAt(data.Position);
        Hover(data, target);
        var state = StateOf(data.PointerId);
        state.Pressed = target;
        state.LastMove = data.Position;
        if (target is not null)
        {
            UiEventDispatch.Bubble(target, UiEvents.TouchBegin, null, data);
        }
    }

    public void Up(PointerEventData data)
    {
        var state = StateOf(data.PointerId);
        var pressed = state.Pressed;
        state.Pressed = null;
        if (pressed is null || pressed.Root != root)
        {
            return;
        }

        UiEventDispatch.Bubble(pressed, UiEvents.TouchEnd, null, data);
        if (data.IsDragging || pressed.Root != root)
        {
            return;
        }

        for (var over = HitAt(data.Position); over is not null; over = over.Parent)
        {
            if (over == pressed)
            {
                UiEventDispatch.Bubble(pressed, UiEvents.Click, null, data);
                return;
            }
        }
    }

    private void TouchMove(PointerEventData data)
    {
        var state = StateOf(data.PointerId);

        // Move and drag can both report one position in a frame; the element hears it once.
        if (state.Pressed is not { } pressed || state.LastMove == data.Position)
        {
            return;
        }

        state.LastMove = data.Position;
        if (pressed.Root == root)
        {
            UiEventDispatch.Bubble(pressed, UiEvents.TouchMove, null, data);
        }
    }

    /// <summary>The element under a screen point; the raycast's answer is reused by the handlers of the same frame.</summary>
    private UiObject? HitAt(Vector2 screenPosition)
    {
        var frame = Time.FrameCount;
        if (screenPosition == _lastPosition && frame == _lastFrame && _lastHit is { } cached && cached.Root == root)
        {
            return cached;
        }

        _lastPosition = screenPosition;
        _lastFrame = frame;
        _lastHit = root.HitTest(root.ScreenToRoot(screenPosition));
        return _lastHit;
    }

    /// <summary>Rolls out of each element the pointer left, deepest first, and over each it came over, outermost first.</summary>
    private void Hover(PointerEventData data, UiObject? target)
    {
        var state = StateOf(data.PointerId);
        var next = state.NextHovered;
        next.Clear();
        for (var element = target; element is not null && element != root; element = element.Parent)
        {
            next.Add(element);
        }

        var previous = state.Hovered;
        for (var i = 0; i < previous.Count; i++)
        {
            if (!next.Contains(previous[i]))
            {
                UiEventDispatch.DispatchHere(previous[i], UiEvents.RollOut, null, data);
            }
        }

        for (var i = next.Count - 1; i >= 0; i--)
        {
            if (!previous.Contains(next[i]))
            {
                UiEventDispatch.DispatchHere(next[i], UiEvents.RollOver, null, data);
            }
        }

        state.Hovered = next;
        state.NextHovered = previous;
    }

    private PointerState StateOf(int pointerId)
    {
        if (!_pointers.TryGetValue(pointerId, out var state))
        {
            state = new PointerState();
            _pointers.Add(pointerId, state);
        }

        return state;
    }

    private sealed class PointerState
    {
        public UiObject? Pressed { get; set; }

        public Vector2 LastMove { get; set; }

        public List<UiObject> Hovered { get; set; } = [];

        public List<UiObject> NextHovered { get; set; } = [];
    }
}

/// <summary>The root's scene object's component: the engine delivers the pointer events over the UI here.</summary>
internal sealed class UiPointerReceiver : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerMoveHandler, IDragHandler
{
    internal UiInput? Input { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Input?.Down(eventData);

    public void OnPointerUp(PointerEventData eventData) => Input?.Up(eventData);

    public void OnPointerEnter(PointerEventData eventData) => Input?.Enter(eventData);

    public void OnPointerExit(PointerEventData eventData) => Input?.Exit(eventData);

    public void OnPointerMove(PointerEventData eventData) => Input?.Move(eventData);

    public void OnDrag(PointerEventData eventData) => Input?.Drag(eventData);
}
