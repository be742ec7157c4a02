/*
 * Checks how UI events travel and who hears them: bubbling and capture, adding and removing
 * listeners, roll over and out, clicks, and the hit test against scene sprites. Most tests build a
 * small tree under Root, let listeners write to _log, send input or dispatch an event directly,
 * and compare the whole log, so that a missing, extra or misplaced call fails. Scripted input
 * takes effect only when the host steps. The last test covers a controller, whose pages set the
 * visibility and position of elements.
 */
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class EventTests : UiFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void Tap_TouchBeginEndAndClick_BubbleFromTheElementHit()
    {
        var panel = Add(Root, new UiComponent(), 100, 100, 300, 300, "panel");
        var button = Add(panel, new UiGraph(), 50, 50, 0, 0, "button");
        // The graph was added with no size; drawing the rectangle gives it the 100 by 100 area,
        // from (150, 150) on the root, that the tap hits.
        button.DrawRect(100, 100, 0, default, Rgba32.White);
        foreach (var element in new UiObject[] { panel, button })
        {
            foreach (var type in new[] { UiEvents.TouchBegin, UiEvents.TouchEnd, UiEvents.Click })
            {
                // Sender is the element whose listener is running and changes on the way up, while
                // Initiator stays the element that was hit.
                element.On(type, context => _log.Add(context.Sender.Name + " " + context.Type + " from " + context.Initiator.Name + (context.InputEvent is null ? "" : " with input")));
            }
        }

        Tap(200, 200);

        Assert.Equal(
        [
            "button onTouchBegin from button with input", "panel onTouchBegin from button with input",
            "button onTouchEnd from button with input", "panel onTouchEnd from button with input",
            "button onClick from button with input", "panel onClick from button with input",
        ], _log);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void UiIsHitBeforeSprites_AndMissesFallThrough()
    {
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.OrthographicSize = 360;
        var sprite = new SceneObject("sprite").AddComponent<SpriteRenderer>();
        sprite.Size = new System.Numerics.Vector2(2000, 2000);
        var box = Add(Root, new UiGraph(), 0, 0, 0, 0, "box");
        box.DrawRect(100, 100, 0, default, Rgba32.White);
        box.onClick.Add(() => _log.Add("ui click"));

        // A hit on any UI element is reported as the root's receiver object, not as the element
        // itself.
        Assert.Same(Root.Receiver, EventSystem.Raycast(Screen(50, 50)).SceneObject);
        // This point is outside the box, and the bare root does not count as a hit, so the ray
        // goes on to the sprite.
        Assert.Same(sprite.SceneObject, EventSystem.Raycast(Screen(500, 500)).SceneObject);
        Tap(50, 50);
        Assert.Equal(["ui click"], _log);
    }

    [Fact]
    public void StopPropagation_EndsBubblingAfterTheCurrentElement_AndCaptureRunsFirstFromTheTop()
    {
        var outer = Add(Root, new UiComponent(), 0, 0, 400, 400, "outer");
        var inner = Add(outer, new UiComponent(), 0, 0, 400, 400, "inner");
        var leaf = Add(inner, new UiObject(), 0, 0, 100, 100, "leaf");
        // Capture runs from the outermost element inwards before the leaf hears the click, then
        // bubbling runs outwards.
        outer.AddCapture(UiEvents.Click, c => _log.Add("capture outer " + c.IsCapturePhase));
        inner.AddCapture(UiEvents.Click, c => _log.Add("capture inner"));
        leaf.onClick.Add(c => _log.Add("leaf " + c.IsCapturePhase));
        inner.onClick.Add(c =>
        {
            _log.Add("inner stops");
            // Stopping ends the walk to further elements only: the second listener on inner still
            // runs, the one on outer does not.
            c.StopPropagation();
        });
        inner.onClick.Add(() => _log.Add("inner second"));
        outer.onClick.Add(() => _log.Add("outer"));

        Tap(10, 10);
        Assert.Equal(["capture outer True", "capture inner", "leaf False", "inner stops", "inner second"], _log);

        // Stopped in capture, the event never reaches the element.
        _log.Clear();
        // Added after the logging listener on the same element, so that one still runs, but the
        // capture on inner and the leaf are not reached.
        outer.AddCapture(UiEvents.Click, c => c.StopPropagation());
        Tap(10, 10);
        Assert.Equal(["capture outer True"], _log);
    }

    [Fact]
    public void Listeners_OffRemoves_SetReplaces_AndAThrowingOneIsLoggedWithoutStoppingOthers()
    {
        var box = Add(Root, new UiObject(), 0, 0, 100, 100, "box");
        // Kept in a variable because Off has to be given the same delegate that On received.
        EventCallback0 first = () => _log.Add("first");
        box.On(UiEvents.Click, first);
        box.On(UiEvents.Click, () => throw new InvalidOperationException("boom"));
        box.On(UiEvents.Click, () => _log.Add("third"));

        box.DispatchEvent(UiEvents.Click);
        Assert.Equal(["first", "third"], _log);
        // The exception ends up in the host's error list instead of reaching the caller of
        // DispatchEvent.
        Assert.Contains(Host.Errors, e => e.Contains("boom", StringComparison.Ordinal));

        _log.Clear();
        box.Off(UiEvents.Click, first);
        box.DispatchEvent(UiEvents.Click);
        Assert.Equal(["third"], _log);

        _log.Clear();
        // Set clears out both listeners left by now, the throwing one included, before adding its
        // own.
        box.onClick.Set(() => _log.Add("only"));
        box.DispatchEvent(UiEvents.Click);
        Assert.Equal(["only"], _log);
    }

    [Fact]
    public void RollOverAndOut_FollowThePointerAcrossElements()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 400, 200, "panel");
        var a = Add(panel, new UiObject(), 0, 0, 100, 100, "a");
        var b = Add(panel, new UiObject(), 200, 0, 100, 100, "b");
        foreach (var element in new[] { panel, a, b })
        {
            // The panel stays rolled over while the pointer goes from one child to the other, so
            // it logs one over at the start and one out at the end, after the child's.
            element.onRollOver.Add(() => _log.Add(element.Name + " over"));
            element.onRollOut.Add(() => _log.Add(element.Name + " out"));
        }

        ScriptedInput.PointerMove(Screen(50, 50));
        Host.Step();
        ScriptedInput.PointerMove(Screen(250, 50));
        Host.Step();
        ScriptedInput.PointerMove(Screen(1000, 1000));
        Host.Step();

        Assert.Equal(["panel over", "a over", "a out", "b over", "b out", "panel out"], _log);
    }

    [Fact]
    public void Click_NeedsTheReleaseOverThePressedElement_TouchEndStillGoesToIt()
    {
        var a = Add(Root, new UiObject(), 0, 0, 100, 100, "a");
        var b = Add(Root, new UiObject(), 300, 0, 100, 100, "b");
        a.onTouchEnd.Add(() => _log.Add("a end"));
        a.onClick.Add(() => _log.Add("a click"));
        b.onClick.Add(() => _log.Add("b click"));
        // With the threshold this high the travel of 300 does not become a drag, so the missing
        // click can only come from releasing over another element.
        EventSystem.DragThreshold = 10000;

        ScriptedInput.PointerDown(Screen(50, 50));
        ScriptedInput.PointerMove(Screen(350, 50));
        ScriptedInput.PointerUp(Screen(350, 50));
        // The three inputs were queued with no step between them, and these frames work through
        // them.
        Host.Step(3);

        Assert.Equal(["a end"], _log);
    }

    [Fact]
    public void AnElementMovedUnderAStillPointer_IsHitWhereItIsNow()
    {
        var a = Add(Root, new UiObject(), 0, 0, 100, 100, "a");
        var b = Add(Root, new UiObject(), 300, 0, 100, 100, "b");
        a.onClick.Add(() => _log.Add("a"));
        b.onClick.Add(() => _log.Add("b"));
        ScriptedInput.PointerMove(Screen(50, 50));
        Host.Step();

        // The pointer gets no move event here. Since b was added after a it lies on top once they
        // overlap, so a hit remembered from the earlier step would wrongly log "a".
        b.X = 0;
        Tap(50, 50);

        Assert.Equal(["b"], _log);
    }

    [Fact]
    public void Controller_PagesSwitchVisibilityAndPositions()
    {
        var panel = Add(Root, new UiComponent(), 0, 0, 400, 400, "panel");
        var tabs = panel.AddController(new UiController("tabs", "first", "second"));
        var page1 = Add(panel, new UiObject(), 0, 0, 10, 10, "page1");
        var page2 = Add(panel, new UiObject(), 0, 0, 10, 10, "page2");
        var marker = Add(panel, new UiObject(), 0, 0, 10, 10, "marker");
        tabs.SetVisibleOn(page1, "first");
        tabs.SetVisibleOn(page2, "second");
        tabs.SetPosition(marker, "first", new(10, 0));
        tabs.SetPosition(marker, "second", new(200, 0));
        var changes = 0;
        tabs.Changed += _ => changes++;

        // The first page is selected from the start, and the settings made for it apply without a
        // page switch: the marker is already at 10.
        Assert.Equal((true, false, 10f), (page1.Visible, page2.Visible, marker.X));
        tabs.SelectedPage = "second";
        Assert.Equal((false, true, 200f, 1, 0), (page1.Visible, page2.Visible, marker.X, changes, tabs.PreviousIndex));
        // Index 1 is the page already selected, so Changed is not raised and the count stays at 1.
        tabs.SelectedIndex = 1;
        Assert.Equal(1, changes);
        Assert.Same(tabs, panel.GetController("tabs"));
        // Page names must be known to the controller and an index must lie within its two pages, 0
        // and 1.
        Assert.Throws<ArgumentException>(() => tabs.SelectedPage = "third");
        Assert.Throws<ArgumentOutOfRangeException>(() => tabs.SelectedIndex = 2);
        Assert.Throws<ArgumentException>(() => tabs.SetVisibleOn(page1, "missing"));
    }
}
