/*
 * Sets up scenes for pointer tests and records the events that reach an object. A test adds a
 * camera and sprites through PointerFixture, aims with Screen, and queues input that takes effect
 * only when the host steps. PointerRecorder sits on a target and funnels its handlers into Record,
 * which logs a line, keeps a copy of the data and then runs the test's callback.
 */
using System.Numerics;

namespace Lantern.Engine.Tests.Input;

/// <summary>A camera over a headless 1280x720 screen, one world unit a pixel, and sprites placed in it.</summary>
internal static class PointerFixture
{
    public static Camera AddCamera() => new SceneObject("camera").AddComponent<Camera>();

    /// <summary>The screen point over a world point of the default camera at the origin.</summary>
    public static Vector2 Screen(float worldX, float worldY) => new(640 + worldX, 360 + worldY);

    public static SpriteRenderer AddSprite(string name, float x, float y, float size = 100, int sortingOrder = 0, Transform? parent = null)
    {
        var sceneObject = new SceneObject(name);
        if (parent is not null)
        {
            // The parent is set before the position, so the position assigned next is what finally
            // places the sprite under that parent.
            sceneObject.Transform.SetParent(parent, keepWorldPosition: false);
        }

        sceneObject.Transform.Position = new Vector3(x, y, 0);
        var sprite = sceneObject.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(size, size);
        sprite.SortingOrder = sortingOrder;
        return sprite;
    }

    /// <summary>A press and release at one point, queued together.</summary>
    public static void Click(Vector2 at, int pointerId = 0)
    {
        // The press and the release of one pointer fall in separate frames, so a caller needs at
        // least two steps to see the whole click.
        ScriptedInput.PointerDown(at, pointerId);
        ScriptedInput.PointerUp(at, pointerId);
    }
}

/// <summary>Writes every pointer event it takes to a shared list, as "label event".</summary>
internal sealed class PointerRecorder : ScriptComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler,
    IPointerExitHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Settable so that several recorders can write to one list, which then shows the order of
    /// events across objects.
    /// </summary>
    public List<string> Events { get; set; } = [];

    public string? Label { get; set; }

    public List<PointerEventData> Copies { get; } = [];

    public Action<string>? OnEvent { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Record("down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("click", eventData);

    public void OnPointerEnter(PointerEventData eventData) => Record("enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Record("exit", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record("begin", eventData);

    public void OnDrag(PointerEventData eventData) => Record("drag", eventData);

    public void OnEndDrag(PointerEventData eventData) => Record("end", eventData);

    private void Record(string kind, PointerEventData data)
    {
        Events.Add((Label ?? Name) + " " + kind);
        // Copied field by field, so that a later change to the event object cannot alter what was
        // recorded. The scene objects it refers to are still shared.
        Copies.Add(new PointerEventData
        {
            PointerId = data.PointerId,
            Position = data.Position,
            Delta = data.Delta,
            PressPosition = data.PressPosition,
            Button = data.Button,
            ClickCount = data.ClickCount,
            ClickTime = data.ClickTime,
            PressedObject = data.PressedObject,
            PointerEnter = data.PointerEnter,
            DraggedObject = data.DraggedObject,
            IsDragging = data.IsDragging,
            Hit = data.Hit,
        });
        // Runs last, so a callback already finds this event in Events and Copies.
        OnEvent?.Invoke(kind);
    }
}
