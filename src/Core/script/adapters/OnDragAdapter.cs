/*
 * Forwards the begin, move and end calls of a drag to three separate callbacks, handing on the
 * event data unchanged. No drag state is kept here, so game code that needs the start position
 * must record it in its own begin callback.
 */
using Lantern.Engine;

/// <summary>Hands the drags that start on the object to game code's callbacks; each Add… setter replaces its callback.</summary>
public class OnDragAdapter : ScriptComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Action<PointerEventData>? onBegin;

    public Action<PointerEventData>? onDrag;

    public Action<PointerEventData>? onEnd;

    public OnDragAdapter AddBeginDrag(Action<PointerEventData>? onBegin)
    {
        this.onBegin = onBegin;
        return this;
    }

    public OnDragAdapter AddDrag(Action<PointerEventData>? onDrag)
    {
        this.onDrag = onDrag;
        return this;
    }

    public OnDragAdapter AddEndDrag(Action<PointerEventData>? onEnd)
    {
        this.onEnd = onEnd;
        return this;
    }

    /// <summary>
    /// Without a begin callback this does nothing, yet the later drag and end calls still reach
    /// theirs.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) => onBegin?.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => onEnd?.Invoke(eventData);
}
