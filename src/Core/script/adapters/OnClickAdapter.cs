/*
 * Receives six kinds of pointer event through the handler interfaces and forwards each to the
 * delegate field kept for it, with the event data passed on as received. The Add… setters return
 * the adapter, so game code can chain them on one component. The fields are independent: setting
 * or clearing one leaves the other five as they are.
 */
using Lantern.Engine;

/// <summary>
/// Hands the pointer events on the object to game code's callbacks. Each Add… setter replaces the
/// callback it sets; an event has at most one.
/// </summary>
public class OnClickAdapter : ScriptComponent, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, IPointerMoveHandler
{
    public Action<PointerEventData>? onClick;

    public Action<PointerEventData>? onDown;

    public Action<PointerEventData>? onUp;

    public Action<PointerEventData>? onEnter;

    public Action<PointerEventData>? onExit;

    public Action<PointerEventData>? onMove;

    /// <summary>
    /// Passing null removes the callback. To run two functions on one click, combine them into one
    /// delegate before the call, since a second AddClick drops the first.
    /// </summary>
    public OnClickAdapter AddClick(Action<PointerEventData>? onClick)
    {
        this.onClick = onClick;
        return this;
    }

    public OnClickAdapter AddDown(Action<PointerEventData>? onDown)
    {
        this.onDown = onDown;
        return this;
    }

    public OnClickAdapter AddUp(Action<PointerEventData>? onUp)
    {
        this.onUp = onUp;
        return this;
    }

    public OnClickAdapter AddEnter(Action<PointerEventData>? onEnter)
    {
        this.onEnter = onEnter;
        return this;
    }

    public OnClickAdapter AddExit(Action<PointerEventData>? onExit)
    {
        this.onExit = onExit;
        return this;
    }

    public OnClickAdapter AddMove(Action<PointerEventData>? onMove)
    {
        this.onMove = onMove;
        return this;
    }

    /// <summary>
    /// The field is read when the event arrives, so a callback set or cleared earlier takes effect
    /// here; an exception it throws passes to the caller.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(eventData);

    public void OnPointerMove(PointerEventData eventData) => onMove?.Invoke(eventData);
}
