/*
 * Drives UiScrollPane with scripted pointer and wheel input, frame by frame, and checks where it
 * comes to rest and how often it reports an end. Pane builds a 400x400 pane on the fixture's Root
 * and logs each scroll end with its position. A test then presses, moves and releases, or calls
 * ScrollTo, and steps the host until IsScrolling is false. The furthest position is the content
 * size less the pane size, and dragging up or left raises the position.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class ScrollPaneTests : UiFixture
{
    /// <summary>
    /// One entry per onScrollEnd of panes made by Pane, written as "end &lt;x, y&gt;", so that both
    /// the number of ends and their positions can be checked.
    /// </summary>
    private readonly List<string> _log = [];

    /// <summary>
    /// With the default content of 4000 in a pane of 400, ScrollY can run from 0 to 3600.
    /// </summary>
    private UiScrollPane Pane(UiScrollDirection direction = UiScrollDirection.Vertical, float contentWidth = 400, float contentHeight = 4000)
    {
        var pane = Add(Root, new UiScrollPane { Direction = direction }, 0, 0, 400, 400, "pane");
        pane.SetContentSize(contentWidth, contentHeight);
        pane.onScrollEnd.Add(() => _log.Add("end " + pane.ScrollPosition));
        return pane;
    }

    [Fact]
    public void FlickAndRelease_ContentCoastsOnSlowingDown_ThenStopsWithOneScrollEnd()
    {
        var pane = Pane();
        var scrolls = 0;
        pane.onScroll.Add(() => scrolls++);

        Drag(new(200, 350), new(200, 330), new(200, 280), new(200, 230), new(200, 180));
        var released = pane.ScrollY;
        // Dragged 170, plus the first frame of the coast.
        Assert.InRange(released, 200, 230);
        Assert.True(pane.IsScrolling);

        // Each frame moves less than the one before.
        var last = released;
        // Lets the first comparison pass whatever the step is. That step also takes in the frame
        // run just below, so it covers two frames.
        var lastStep = float.MaxValue;
        Host.Step();
        for (var frame = 0; frame < 30; frame++)
        {
            Host.Step();
            var step = pane.ScrollY - last;
            // The step must stay above zero, as a coast does not turn back; the 0.01 allows for
            // float rounding.
            Assert.True(step > 0 && step <= lastStep + 0.01f, "frame " + frame + " moved " + step + " after " + lastStep);
            lastStep = step;
            last = pane.ScrollY;
        }

        Host.StepUntil(() => !pane.IsScrolling, maxFrames: 600);
        // The flick must carry at least 500 further, but not past the end at 4000 - 400 = 3600.
        Assert.InRange(pane.ScrollY, released + 500, 3600);
        Assert.Equal(["end <0, " + pane.ScrollY + ">"], _log);
        Assert.True(scrolls > 30);
        Assert.Empty(Host.Errors);
    }

    [Fact]
    public void ReleaseAfterHoldingStill_DoesNotCoast_AndASmallMoveIsNoDrag()
    {
        var pane = Pane();
        ScriptedInput.PointerDown(Screen(200, 300));
        Host.Step();
        // Three units are too few to count as a drag, so the content stays put.
        ScriptedInput.PointerMove(Screen(200, 297));
        Host.Step();
        Assert.Equal(0, pane.ScrollY);
        ScriptedInput.PointerMove(Screen(200, 200));
        // Holding still for 20 frames lets the speed of the move die away, so the release has
        // nothing to coast on.
        Host.Step(20);
        ScriptedInput.PointerUp(Screen(200, 200));
        Host.Step(3);

        Assert.False(pane.IsScrolling);
        // The full 300 - 200 = 100 from the press: the three units that moved nothing at first are
        // not lost.
        Assert.Equal(100, pane.ScrollY, 0.01f);
        Assert.Single(_log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DragPastTheTop_BouncesBackWhenOn_StopsAtTheEdgeWhenOff(bool bounce)
    {
        var pane = Pane();
        pane.Bounce = bounce;
        ScriptedInput.PointerDown(Screen(200, 100));
        Host.Step();
        ScriptedInput.PointerMove(Screen(200, 150));
        Host.Step();
        ScriptedInput.PointerMove(Screen(200, 300));
        Host.Step();

        // Past the edge the content follows at half speed.
        Assert.Equal(bounce ? -100 : 0, pane.ScrollY, 0.01f);
        ScriptedInput.PointerUp(Screen(200, 300));
        Host.Step();
        Host.StepUntil(() => !pane.IsScrolling, maxFrames: 120);
        Assert.Equal(0, pane.ScrollY);
        // With bounce off the content has not moved, yet the drag still reports its one end.
        Assert.Equal(["end <0, 0>"], _log);
    }

    [Fact]
    public void CoastIntoTheEnd_OvershootsAndSpringsBackToTheEdge()
    {
        var pane = Pane(contentHeight: 800);
        Drag(new(200, 350), new(200, 330), new(200, 260), new(200, 190), new(200, 120));
        var overshoot = 0f;
        // The condition also samples the position on its way, as the overshoot is gone by the time
        // the pane rests. The edge is at 800 - 400 = 400.
        Host.StepUntil(() =>
        {
            overshoot = MathF.Max(overshoot, pane.ScrollY - 400);
            return !pane.IsScrolling;
        }, maxFrames: 300);

        Assert.True(overshoot > 1, "overshoot " + overshoot);
        Assert.Equal(400, pane.ScrollY);
    }

    /// <summary>
    /// Pages are 400 wide, so the middle between the first two is at 200. A drag of 300 - 180 = 120
    /// falls back to page 0 after a hold, but released at once it counts as a flick and turns to
    /// 400. A drag of 300 - 60 = 240 is past the middle and goes to 400 even after a hold.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 300, 250, 180 }, 20, 0)]
    [InlineData(new float[] { 300, 250, 180 }, 0, 400)]
    [InlineData(new float[] { 300, 200, 100, 60 }, 20, 400)]
    public void Paging_RestsOnTheNearestPage_OrTheNextOneAfterAFlick(float[] xs, int holdFrames, float expected)
    {
        var pane = Pane(UiScrollDirection.Horizontal, contentWidth: 1600, contentHeight: 400);
        pane.Paging = true;
        ScriptedInput.PointerDown(Screen(xs[0], 200));
        Host.Step();
        foreach (var x in xs[1..])
        {
            ScriptedInput.PointerMove(Screen(x, 200));
            Host.Step();
        }

        Host.Step(holdFrames);
        ScriptedInput.PointerUp(Screen(xs[^1], 200));
        Host.Step();
        Host.StepUntil(() => !pane.IsScrolling, maxFrames: 120);

        Assert.Equal(expected, pane.ScrollX);
        Assert.Equal((int)(expected / 400), pane.CurrentPageX);
    }

    [Fact]
    public void Wheel_ScrollsThePaneUnderTheMouse_AndAnInnerPaneAtItsEndLetsTheOuterOneMove()
    {
        var outer = Pane();
        var inner = Add(outer.Container, new UiScrollPane(), 0, 0, 400, 200, "inner");
        // Leaves the inner pane 260 - 200 = 60 to scroll, which the first notch uses up.
        inner.SetContentSize(400, 260);
        ScriptedInput.PointerMove(Screen(100, 100));
        Host.Step();

        ScriptedInput.Scroll(new Vector2(0, -1));
        Host.Step();
        Host.StepUntil(() => !inner.IsScrolling, maxFrames: 60);
        Assert.Equal(60, inner.ScrollY);
        Assert.Equal(0, outer.ScrollY);

        ScriptedInput.Scroll(new Vector2(0, -1));
        Host.Step();
        Host.StepUntil(() => !outer.IsScrolling, maxFrames: 60);
        // The inner pane is at its end, so the whole second notch goes to the outer one, 60 units.
        Assert.Equal(60, inner.ScrollY);
        Assert.Equal(60, outer.ScrollY);

        // With paging a notch turns one page.
        outer.Paging = true;
        outer.ScrollTo(0, 0);
        // Below the inner pane, which ends at 200, so the wheel reaches the outer pane directly.
        ScriptedInput.PointerMove(Screen(100, 300));
        ScriptedInput.Scroll(new Vector2(0, -1));
        Host.Step(2);
        Host.StepUntil(() => !outer.IsScrolling, maxFrames: 60);
        Assert.Equal(400, outer.ScrollY);
    }

    [Fact]
    public void ScrollTo_ClampsToTheContent_MovesTheBars_AndRefusesNaN()
    {
        var pane = Pane(contentHeight: 1600);
        pane.ScrollTo(0, 600);
        Assert.Equal(new Vector2(0, 600), pane.ScrollPosition);
        Assert.Equal(-600, pane.Container.Y);
        Assert.True(pane.VerticalBar.Visible);
        Assert.False(pane.HorizontalBar.Visible);
        // The bar is to the pane as the pane is to the content: 400 * 400 / 1600 = 100. Halfway
        // through the range of 1200 it stands at half of its free 300, which is 150.
        Assert.Equal(100, pane.VerticalBar.Height);
        Assert.Equal(150, pane.VerticalBar.Y);

        pane.ScrollTo(500, 9000);
        // There is no room to scroll sideways, so 500 becomes 0, and 9000 becomes 1600 - 400 =
        // 1200.
        Assert.Equal(new Vector2(0, 1200), pane.ScrollPosition);
        Assert.Equal(300, pane.VerticalBar.Y);

        pane.ScrollTo(0, 0, animated: true);
        Host.Step();
        Assert.InRange(pane.ScrollY, 1, 1199);
        Host.StepUntil(() => !pane.IsScrolling, maxFrames: 60);
        Assert.Equal(0, pane.ScrollY);
        // The two jumps raised their ends within the call, since no frame ran between them and
        // each entry has its own position. The animated move adds one when it rests.
        Assert.Equal(["end <0, 600>", "end <0, 1200>", "end <0, 0>"], _log);

        // A smaller content pulls the position back inside.
        pane.ScrollTo(0, 1200);
        pane.SetContentSize(400, 500);
        // The new limit is 500 - 400 = 100.
        Assert.Equal(100, pane.ScrollY);
        Assert.Throws<ArgumentOutOfRangeException>(() => pane.ScrollTo(float.NaN, 0));
    }

    [Fact]
    public void NestedPanesOfTheOtherAxis_EachTakeTheDragsAlongTheirOwn()
    {
        var outer = Pane();
        var inner = Add(outer.Container, new UiScrollPane { Direction = UiScrollDirection.Horizontal }, 0, 0, 400, 200, "inner");
        inner.SetContentSize(1600, 200);

        // 150 across against 40 down the other axis: the inner pane takes the drag, and the
        // vertical part is dropped, not passed to the outer pane.
        Drag(new(300, 140), new(280, 132), new(200, 115), new(150, 100));
        Host.Step(30);
        Assert.True(inner.ScrollX >= 150, "inner " + inner.ScrollX);
        Assert.Equal(0, outer.ScrollY);

        // Back to the start, so that a sideways move during the next drag would show.
        inner.ScrollTo(0, 0);
        // Also starts inside the inner pane, at 190 of its 200, but runs 130 up against 40 across,
        // so the outer pane takes it.
        Drag(new(240, 190), new(232, 170), new(215, 100), new(200, 60));
        Host.Step(30);
        Assert.Equal(0, inner.ScrollX);
        Assert.True(outer.ScrollY >= 130, "outer " + outer.ScrollY);
    }
}
