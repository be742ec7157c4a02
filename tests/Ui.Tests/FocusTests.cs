/*
 * Checks which element holds the keyboard focus as keys, presses, hiding and removal change it.
 * Root.FocusedObject is the single place where the focus is read, and inputs made by the Input
 * helper log gaining and losing it. Clearing after an element is hidden or removed is checked one
 * host step later, since that is when it must have happened.
 */
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class FocusTests : UiFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void TabMovesFocusInDrawingOrder_ShiftTabBack_EscapeClears_WithFocusEvents()
    {
        var a = Input(0, 0, "a");
        var panel = Add(Root, new UiComponent(), 0, 100, 400, 400, "panel");
        var b = Input(0, 0, "b", panel);
        Add(Root, new UiObject(), 0, 600, 100, 100, "plain");

        Press(Key.Tab);
        Assert.Same(a, Root.FocusedObject);
        Press(Key.Tab);
        Assert.Same(b, Root.FocusedObject);
        // From b the focus skips the plain element, which cannot take it, and wraps round to a.
        Press(Key.Tab);
        Assert.Same(a, Root.FocusedObject);
        // Going back from the first input wraps to the last one.
        Press(Key.Tab, Key.LeftShift);
        Assert.Same(b, Root.FocusedObject);
        Press(Key.Escape);
        Assert.Null(Root.FocusedObject);

        // The element that loses the focus is told before the one that gains it.
        Assert.Equal(["a in", "a out", "b in", "b out", "a in", "a out", "b in", "b out"], _log);
    }

    [Fact]
    public void Presses_FocusTheNearestFocusableElement_ElsewhereClearIt()
    {
        var a = Input(0, 0, "a");
        var card = Add(Root, new UiComponent { Focusable = true }, 0, 200, 200, 200, "card");
        Add(card, new UiObject(), 10, 10, 50, 50, "inside");
        Add(Root, new UiObject(), 400, 0, 100, 100, "plain");

        Tap(50, 20);
        Assert.Same(a, Root.FocusedObject);
        // This hits the child named inside, which is not focusable, so the focus goes up to its
        // parent card.
        Tap(20, 220);
        Assert.Same(card, Root.FocusedObject);
        Tap(450, 50);
        Assert.Null(Root.FocusedObject);
        // Focus a again first, so that the press on the empty root has something to clear.
        Tap(50, 20);
        Tap(700, 1200);
        Assert.Null(Root.FocusedObject);

        // Typing reaches only the focused input.
        var b = Input(0, 600, "b");
        b.RequestFocus();
        ScriptedInput.TypeText("xy");
        Host.Step();
        Assert.Equal(("", "xy"), (a.Text, b.Text));
    }

    [Fact]
    public void HiddenOrRemovedFocus_IsCleared_AndOnlyFocusableElementsOnTheRootTakeIt()
    {
        var a = Input(0, 0, "a");
        a.RequestFocus();
        a.Visible = false;
        Host.Step();
        Assert.Null(Root.FocusedObject);

        a.Visible = true;
        a.RequestFocus();
        Root.RemoveChild(a);
        Host.Step();
        Assert.Null(Root.FocusedObject);

        Assert.Throws<ArgumentException>(() => Root.FocusedObject = Add(Root, new UiObject(), 0, 0, 1, 1, "plain"));
        // An input outside the tree is refused both ways, but with different exceptions:
        // ArgumentException from the setter, InvalidOperationException from RequestFocus.
        Assert.Throws<ArgumentException>(() => Root.FocusedObject = new UiTextInput());
        Assert.Throws<InvalidOperationException>(() => new UiTextInput().RequestFocus());
    }

    /// <summary>
    /// Adds a 200 by 40 input that logs its focus changes under its name; without a parent it goes
    /// on the root.
    /// </summary>
    private UiTextInput Input(float x, float y, string name, UiComponent? parent = null)
    {
        var input = Add(parent ?? Root, new UiTextInput(), x, y, 200, 40, name);
        input.onFocusIn.Add(() => _log.Add(name + " in"));
        input.onFocusOut.Add(() => _log.Add(name + " out"));
        return input;
    }
}
