namespace Lantern.Ui;

/// <summary>Keyboard focus: which elements can take it, and the events when they gain and lose it.</summary>
public partial class UiObject
{
    /// <summary>Whether a click or Tab can give this element the keyboard focus.</summary>
    public bool Focusable { get; set; }

    /// <summary>Whether this element holds its root's keyboard focus.</summary>
    public bool IsFocused => Root is { } root && root.FocusedObject == this;

    public EventListener onFocusIn => GetListener(UiEvents.FocusIn);

    public EventListener onFocusOut => GetListener(UiEvents.FocusOut);

    /// <summary>Gives this element its root's keyboard focus.</summary>
    /// <exception cref="InvalidOperationException">The element is not on the UI root.</exception>
    public void RequestFocus()
    {
        var root = Root ?? throw new InvalidOperationException(this + " is not on the UI root, so it cannot take the focus.");
        root.FocusedObject = this;
    }

    /// <summary>Called once a frame while this element holds the focus, after Tab and Escape were handled: the keyboard is its.</summary>
    internal virtual void UpdateFocused()
    {
    }
}
