using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// One pointer as the event system sees it when it delivers an event. Positions are screen pixels with
/// the origin at the bottom left, as cameras use them. The event system keeps one object per pointer and
/// fills it again for every event, so a handler that wants a value later copies it.
/// </summary>
public sealed class PointerEventData
{
    /// <summary>
    /// The mouse is pointer 0 for the left button, 1 and 2 for the others (a scripted pointer 0 may press any
    /// button, see <see cref="Button"/>); touches count from 10.
    /// </summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>How far the pointer moved since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; set; }

    public PointerButton Button { get; set; }

    /// <summary>Clicks in a row on the same object, each within the double-click time of the last.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled engine time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object that took the press, or null.</summary>
    public SceneObject? PressedObject { get; set; }

    /// <summary>The object the pointer is over, or null.</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object being dragged, or null.</summary>
    public SceneObject? DraggedObject { get; set; }

    public bool IsDragging { get; set; }

    /// <summary>What the pointer hit this frame.</summary>
    public PointerHit Hit { get; set; }

    public override string ToString() =>
        "pointer " + PointerId + " at " + Position + (Hit.SceneObject is { } hit ? " over '" + hit.Name + "'" : "") + (IsDragging ? ", dragging" : "");
}
