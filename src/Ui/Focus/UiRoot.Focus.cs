using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui;

/// <summary>
/// The keyboard focus. A press on the UI focuses the nearest focusable element under it (or clears the focus
/// when there is none), a press outside the UI clears it, Tab moves it to the next focusable element in
/// drawing order (Shift+Tab back), Escape clears it. An element that leaves the root or is hidden loses it.
/// </summary>
public sealed partial class UiRoot
{
    private UiObject? _focused;

    /// <summary>The element that gets the keyboard, or null.</summary>
    /// <exception cref="ArgumentException">The element is not focusable or not on this root.</exception>
    public UiObject? FocusedObject
    {
        get => _focused;
        set
        {
            if (value is not null && (!value.Focusable || value.Root != this))
            {
                throw new ArgumentException(value + (value.Focusable ? " is not on the UI root." : " is not focusable: set Focusable first."), nameof(value));
            }

            SetFocus(value);
        }
    }

    private void SetFocus(UiObject? value)
    {
        var old = _focused;
        if (old == value)
        {
            return;
        }

        _focused = value;
        if (old is not null)
        {
            UiEventDispatch.DispatchHere(old, UiEvents.FocusOut, null, null);
        }

        // A focus-out listener may have moved the focus on; the element it left is not told it came in.
        if (value is not null && _focused == value)
        {
            UiEventDispatch.DispatchHere(value, UiEvents.FocusIn, null, null);
        }
    }

    /// <summary>Runs once a frame after the input was read.</summary>
    private void FocusPass()
    {
        if (_focused is { } focused && !CanHoldFocus(focused))
        {
            SetFocus(null);
        }

        FocusFromPresses();
        if (Input.GetKeyDown(Key.Tab))
        {
            MoveFocus(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
        }
        else if (Input.GetKeyDown(Key.Escape) && _focused is not null)
        {
            SetFocus(null);
            return;
        }

        _focused?.UpdateFocused();
    }

    private void FocusFromPresses()
    {
        for (var button = 0; button < 3; button++)
        {
            if (Input.GetMouseButtonDown(button))
            {
                FocusAt(Input.MousePosition);
                return;
            }
        }

        for (var i = 0; i < Input.TouchCount; i++)
        {
            if (Input.GetTouch(i).Phase == TouchPhase.Began)
            {
                FocusAt(Input.GetTouch(i).Position);
                return;
            }
        }
    }

    private void FocusAt(Vector2 screen)
    {
        for (var hit = HitTest(ScreenToRoot(screen)); hit is not null; hit = hit.Parent)
        {
            if (hit.Focusable)
            {
                SetFocus(hit);
                return;
            }
        }

        SetFocus(null);
    }

    private void MoveFocus(int step)
    {
        var order = new List<UiObject>();
        CollectFocusable(this, order);
        if (order.Count == 0)
        {
            return;
        }

        var at = _focused is null ? -1 : order.IndexOf(_focused);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
        SetFocus(order[next]);
    }

    private static void CollectFocusable(UiComponent container, List<UiObject> order)
    {
        foreach (var child in container.ChildList)
        {
            if (!child.Visible || !child.Touchable)
            {
                continue;
            }

            if (child.Focusable)
            {
                order.Add(child);
            }

            if (child is UiComponent inner)
            {
                CollectFocusable(inner, order);
            }
        }
    }

    private bool CanHoldFocus(UiObject element)
    {
        if (!element.Focusable)
        {
            return false;
        }

        for (UiObject? current = element; current is not null; current = current.Parent)
        {
            if (!current.Visible)
            {
                return false;
            }

            if (current == this)
            {
                return true;
            }
        }

        return false;
    }
}
