using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Turns pointers into events on scene objects. Each frame, after the input pass, it asks the raycasters
/// for the topmost object under every pointer and delivers down, up, click, enter, exit, move and the drag
/// events to the components that implement their handler interfaces (see <see cref="IPointerDownHandler"/>).
/// The mouse's pointer 0 hovers all the time; its other buttons and touches take part while pressed.
/// </summary>
public static class EventSystem
{
    /// <summary>Seconds between two clicks on one object that still count as clicks in a row.</summary>
    public const float MultiClickTime = 0.3f;

    private const float DefaultDragThreshold = 10;

    private static readonly List<IPointerRaycaster> RaycasterList = [];
    private static readonly List<PointerTracker> Trackers = [];
    private static readonly List<Component> Scratch = [];
    private static float _dragThreshold = DefaultDragThreshold;

    static EventSystem()
    {
        ProcessState.RegisterReset(typeof(EventSystem), Reset);
        Reset();
    }

    /// <summary>How far in pixels a pressed pointer moves before a drag begins; 10 by default.</summary>
    public static float DragThreshold
    {
        get => _dragThreshold;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The drag threshold must be a finite number of pixels, 0 or more, got " + value + ".");
            }

            _dragThreshold = value;
        }
    }

    /// <summary>The raycasters asked for what is under a pointer, in the order they are asked.</summary>
    public static IReadOnlyList<IPointerRaycaster> Raycasters => RaycasterList;

    /// <summary>Adds a raycaster, asked in order of its priority; raycasters of equal priority keep the order they were added in.</summary>
    public static void AddRaycaster(IPointerRaycaster raycaster)
    {
        ArgumentNullException.ThrowIfNull(raycaster);
        if (RaycasterList.Contains(raycaster))
        {
            return;
        }

        var index = RaycasterList.Count;
        while (index > 0 && RaycasterList[index - 1].Priority > raycaster.Priority)
        {
            index--;
        }

        RaycasterList.Insert(index, raycaster);
    }

    public static bool RemoveRaycaster(IPointerRaycaster raycaster) => RaycasterList.Remove(raycaster);

    /// <summary>The topmost hit at a screen point (pixels, origin bottom left), from the first raycaster that finds one.</summary>
    public static PointerHit Raycast(Vector2 screenPosition)
    {
        for (var i = 0; i < RaycasterList.Count; i++)
        {
            PointerHit hit;
            try
            {
                if (!RaycasterList[i].Raycast(screenPosition, out hit) || !hit.SceneObject)
                {
                    continue;
                }
            }
            catch (Exception e)
            {
                Log.Exception(e, RaycasterList[i].GetType().Name + ".Raycast");
                continue;
            }

            return hit;
        }

        return PointerHit.None;
    }

    /// <summary>The event data of a pointer the event system has followed, or null.</summary>
    public static PointerEventData? GetPointerData(int pointerId)
    {
        foreach (var tracker in Trackers)
        {
            if (tracker.Data.PointerId == pointerId)
            {
                return tracker.Data;
            }
        }

        return null;
    }

    /// <summary>The object under a pointer as of this frame's input pass, or null.</summary>
    public static SceneObject? ObjectUnderPointer(int pointerId = 0) => GetPointerData(pointerId)?.Hit.SceneObject is { } hit && hit ? hit : null;

    /// <summary>Follows every pointer one frame and delivers its events.</summary>
    internal static void Process()
    {
        var pointers = Input.Pointers;
        for (var i = 0; i < pointers.Count; i++)
        {
            var pointer = pointers[i];
            if (!pointer.IsLive || (pointer.IsMouse && pointer.Id != 0 && !pointer.IsDown && !pointer.WentUp))
            {
                continue;
            }

            TrackerOf(pointer.Id).Process(pointer);
        }
    }

    /// <summary>The nearest object from <paramref name="start"/> up its parents with a live, enabled component implementing <typeparamref name="T"/>.</summary>
    internal static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var transform = start is { IsAlive: true } ? start.Transform : null; transform is not null; transform = transform.Parent)
        {
            var candidate = transform.SceneObject;
            if (!candidate.IsAlive || candidate.IsDestroying || !candidate.ActiveInHierarchy)
            {
                continue;
            }

            var components = candidate.Components;
            for (var c = 0; c < components.Count; c++)
            {
                if (components[c] is T && Takes(components[c]))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    /// <summary>Calls every live, enabled component of <paramref name="target"/> implementing <typeparamref name="T"/>; an exception is logged and the others still get the event.</summary>
    internal static void Deliver<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call, string name)
        where T : class
    {
        if (target is not { IsAlive: true, IsDestroying: false })
        {
            return;
        }

        // Handlers may add or remove components, so the targets are taken first.
        var start = Scratch.Count;
        var components = target.Components;
        for (var c = 0; c < components.Count; c++)
        {
            if (components[c] is T)
            {
                Scratch.Add(components[c]);
            }
        }

        for (var i = start; i < Scratch.Count; i++)
        {
            var component = Scratch[i];
            if (!Takes(component))
            {
                continue;
            }

            try
            {
                call((T)(object)component, data);
            }
            catch (Exception e)
            {
                Log.Exception(e, component.GetType().Name + "." + name + " on '" + component.Name + "'");
            }
        }

        Scratch.RemoveRange(start, Scratch.Count - start);
    }

    private static bool Takes(Component component) =>
        component.IsAlive && !component.IsDestroying && component.IsAttached && component.SceneObject.ActiveInHierarchy
        && (component is not Behaviour behaviour || behaviour.IsEnabledState);

    private static PointerTracker TrackerOf(int pointerId)
    {
        foreach (var tracker in Trackers)
        {
            if (tracker.Data.PointerId == pointerId)
            {
                return tracker;
            }
        }

        var added = new PointerTracker(pointerId);
        Trackers.Add(added);
        return added;
    }

    private static void Reset()
    {
        RaycasterList.Clear();
        RaycasterList.Add(new SpriteRaycaster());
        RaycasterList.Add(new ColliderRaycaster());
        Trackers.Clear();
        Scratch.Clear();
        _dragThreshold = DefaultDragThreshold;
    }
}
