using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>A UI event callback without an argument.</summary>
public delegate void EventCallback0();

/// <summary>A UI event callback that gets the event's context.</summary>
public delegate void EventCallback1(EventContext context);

/// <summary>The names of the events the toolkit sends.</summary>
public static class UiEvents
{
    public const string Click = "onClick";
    public const string TouchBegin = "onTouchBegin";
    public const string TouchMove = "onTouchMove";
    public const string TouchEnd = "onTouchEnd";
    public const string RollOver = "onRollOver";
    public const string RollOut = "onRollOut";
    public const string Changed = "onChanged";
    public const string ClickLink = "onClickLink";
    public const string FocusIn = "onFocusIn";
    public const string FocusOut = "onFocusOut";
    public const string Submit = "onSubmit";
}

/// <summary>
/// What a listener learns of an event: the element whose listener runs (<see cref="Sender"/>), the element the
/// event began at (<see cref="Initiator"/>), its type and data, the pointer event behind it, and whether it
/// is on its way down (capture) or up (bubbling). A context is reused from event to event: keep values, not it.
/// </summary>
public sealed class EventContext
{
    public UiObject Sender { get; internal set; } = null!;

    public UiObject Initiator { get; internal set; } = null!;

    public string Type { get; internal set; } = string.Empty;

    public object? Data { get; internal set; }

    /// <summary>The engine's pointer event that caused this one, or null for events sent from code.</summary>
    public PointerEventData? InputEvent { get; internal set; }

    /// <summary>True while capture listeners run, from the root down to the initiator.</summary>
    public bool IsCapturePhase { get; internal set; }

    public bool IsPropagationStopped { get; private set; }

    /// <summary>Lets the listeners of the current element finish and keeps the event from going further.</summary>
    public void StopPropagation() => IsPropagationStopped = true;

    internal void Begin(UiObject initiator, string type, object? data, PointerEventData? input)
    {
        Initiator = initiator;
        Sender = initiator;
        Type = type;
        Data = data;
        InputEvent = input;
        IsCapturePhase = false;
        IsPropagationStopped = false;
    }
}

/// <summary>The listeners of one event type on one element: callbacks with and without the context.</summary>
public sealed class EventListener
{
    private readonly EventBridge _bridge;

    internal EventListener(EventBridge bridge) => _bridge = bridge;

    public string Type => _bridge.Type;

    public bool IsEmpty => _bridge.IsEmpty;

    public void Add(EventCallback0 callback) => _bridge.Add(callback);

    public void Add(EventCallback1 callback) => _bridge.Add(callback);

    public void Remove(EventCallback0 callback) => _bridge.Remove(callback);

    public void Remove(EventCallback1 callback) => _bridge.Remove(callback);

    /// <summary>Replaces every listener with <paramref name="callback"/> (null leaves none).</summary>
    public void Set(EventCallback0? callback)
    {
        _bridge.ClearBubbling();
        if (callback is not null)
        {
            _bridge.Add(callback);
        }
    }

    public void Set(EventCallback1? callback)
    {
        _bridge.ClearBubbling();
        if (callback is not null)
        {
            _bridge.Add(callback);
        }
    }

    public void AddCapture(EventCallback1 callback) => _bridge.AddCapture(callback);

    public void RemoveCapture(EventCallback1 callback) => _bridge.RemoveCapture(callback);

    public void Clear() => _bridge.Clear();

    /// <summary>Calls this element's listeners; true when one stopped the propagation.</summary>
    public bool Call(object? data = null) => UiEventDispatch.DispatchHere(_bridge.Owner, _bridge.Type, data, null);

    /// <summary>Sends the event through the capture listeners from the root, then up from this element.</summary>
    public bool BubbleCall(object? data = null) => UiEventDispatch.Bubble(_bridge.Owner, _bridge.Type, data, null);
}

/// <summary>Holds one element's listeners of one type and calls them.</summary>
internal sealed class EventBridge
{
    // Both kinds in one list keep the order they were added in; a snapshot taken per call lets listeners change it.
    private readonly List<Delegate> _callbacks = [];
    private readonly List<EventCallback1> _captures = [];
    private Delegate[] _snapshot = [];
    private EventCallback1[] _captureSnapshot = [];
    private bool _changed;
    private bool _capturesChanged;

    public EventBridge(UiObject owner, string type)
    {
        Owner = owner;
        Type = type;
        Listener = new EventListener(this);
    }

    public UiObject Owner { get; }

    public string Type { get; }

    public EventListener Listener { get; }

    public bool IsEmpty => _callbacks.Count == 0 && _captures.Count == 0;

    public bool HasCapture => _captures.Count > 0;

    public void Add(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_callbacks.Contains(callback))
        {
            _callbacks.Add(callback);
            _changed = true;
        }
    }

    public void Remove(Delegate callback) => _changed |= _callbacks.Remove(callback);

    public void AddCapture(EventCallback1 callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!_captures.Contains(callback))
        {
            _captures.Add(callback);
            _capturesChanged = true;
        }
    }

    public void RemoveCapture(EventCallback1 callback) => _capturesChanged |= _captures.Remove(callback);

    public void ClearBubbling()
    {
        _callbacks.Clear();
        _changed = true;
    }

    public void Clear()
    {
        ClearBubbling();
        _captures.Clear();
        _capturesChanged = true;
    }

    public void CallBubbling(EventContext context)
    {
        if (_callbacks.Count == 0)
        {
            return;
        }

        if (_changed)
        {
            _snapshot = [.. _callbacks];
            _changed = false;
        }

        var snapshot = _snapshot;
        for (var i = 0; i < snapshot.Length; i++)
        {
            Invoke(snapshot[i], context);
        }
    }

    public void CallCapture(EventContext context)
    {
        if (_captures.Count == 0)
        {
            return;
        }

        if (_capturesChanged)
        {
            _captureSnapshot = [.. _captures];
            _capturesChanged = false;
        }

        var captures = _captureSnapshot;
        for (var i = 0; i < captures.Length; i++)
        {
            Invoke(captures[i], context);
        }
    }

    private void Invoke(Delegate callback, EventContext context)
    {
        try
        {
            switch (callback)
            {
                case EventCallback0 plain:
                    plain();
                    break;
                case EventCallback1 withContext:
                    withContext(context);
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, "UI event " + Type + " on " + Owner);
        }
    }
}

/// <summary>Sends events to one element, or through the capture and bubbling phases of its parents.</summary>
internal static class UiEventDispatch
{
    private static readonly Stack<EventContext> Pool = new();
    private static readonly List<UiObject> Chain = [];

    static UiEventDispatch() => ProcessState.RegisterReset(typeof(UiEventDispatch), Reset);

    public static bool DispatchHere(UiObject target, string type, object? data, PointerEventData? input)
    {
        if (target.FindBridge(type) is not { IsEmpty: false } bridge)
        {
            return false;
        }

        var context = Rent(target, type, data, input);
        try
        {
            bridge.CallBubbling(context);
            return context.IsPropagationStopped;
        }
        finally
        {
            Pool.Push(context);
        }
    }

    public static bool Bubble(UiObject target, string type, object? data, PointerEventData? input)
    {
        var start = Chain.Count;
        for (UiObject? current = target; current is not null; current = current.Parent)
        {
            Chain.Add(current);
        }

        var context = Rent(target, type, data, input);
        try
        {
            // Capture from the top of the chain down to the initiator, then bubbling back up.
            context.IsCapturePhase = true;
            for (var i = Chain.Count - 1; i >= start && !context.IsPropagationStopped; i--)
            {
                if (Chain[i].FindBridge(type) is { HasCapture: true } bridge)
                {
                    context.Sender = Chain[i];
                    bridge.CallCapture(context);
                }
            }

            context.IsCapturePhase = false;
            for (var i = start; i < Chain.Count && !context.IsPropagationStopped; i++)
            {
                if (Chain[i].FindBridge(type) is { } bridge)
                {
                    context.Sender = Chain[i];
                    bridge.CallBubbling(context);
                }
            }

            return context.IsPropagationStopped;
        }
        finally
        {
            Chain.RemoveRange(start, Chain.Count - start);
            Pool.Push(context);
        }
    }

    private static EventContext Rent(UiObject target, string type, object? data, PointerEventData? input)
    {
        var context = Pool.Count > 0 ? Pool.Pop() : new EventContext();
        context.Begin(target, type, data, input);
        return context;
    }

    private static void Reset()
    {
        Pool.Clear();
        Chain.Clear();
    }
}
