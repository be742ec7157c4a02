/*
 * Plays pointer presses, moves and releases against UI elements and checks how dragging behaves,
 * both for an element that follows the pointer and for a drag agent that carries data to a drop
 * target. Press, Move and Release each queue one scripted event and step the host a frame, so its
 * effects can be checked on return. Listeners write to _log, which turns the order of events into
 * one comparable list.
 */
using System.Drawing;
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class DragDropTests : UiFixture
{
    private readonly List<string> _log = [];

    [Fact]
    public void Draggable_FollowsThePointerPastTheThreshold_InsideItsBounds_WithStartMoveEnd()
    {
        var panel = Add(Root, new UiComponent(), 100, 100, 500, 500, "panel");
        var box = Add(panel, new UiComponent(), 0, 0, 100, 100, "box");
        var knob = Add(box, new UiObject(), 10, 10, 20, 20, "knob");
        box.Draggable = true;
        box.DragBounds = new RectangleF(0, 0, 300, 300);
        box.onDragStart.Add(() => _log.Add("start"));
        box.onDragMove.Add(() => _log.Add("move " + box.X + "," + box.Y));
        box.onDragEnd.Add(() => _log.Add("end"));
        box.onClick.Add(() => _log.Add("click"));
        // Set swaps out the listeners held for touch begin, and the drag below must start all the
        // same.
        box.onTouchBegin.Set(() => { });

        // Pressed on a child: the draggable parent moves with the pointer's travel.
        Press(120, 120);
        // Half a pixel of travel stays under the drag threshold, so not even the start is logged.
        Move(120.5f, 120);
        Assert.Empty(_log);
        Move(170, 150);
        // The travel of 480 would put the box far right, but bounds 300 wide less its own 100 stop
        // it at x = 200; y follows to 10.
        Move(600, 130);
        Release(600, 130);

        Assert.Equal(["start", "move 50,30", "move 200,10", "end"], _log);
        Assert.True(knob.Touchable);
        Assert.False(box.IsDragging);

        // A draggable element is still clicked when it is not dragged.
        _log.Clear();
        Tap(box.X + 150, box.Y + 150);
        Assert.Equal(["click"], _log);

        // A drag start listener may keep it in place; switched off it no longer follows.
        _log.Clear();
        // Set also removes the listener that logged "start", so the empty log at the end covers
        // both rounds.
        box.onDragStart.Set(() => box.StopDrag());
        Press(box.X + 150, 150);
        Move(box.X + 100, 150);
        Release(box.X + 100, 150);
        Assert.Equal(200, box.X);
        box.onDragStart.Clear();
        box.Draggable = false;
        Press(box.X + 150, 150);
        Move(box.X + 100, 150);
        Release(box.X + 100, 150);
        Assert.Equal((200f, 10f), (box.X, box.Y));
        Assert.Empty(_log);
    }

    [Fact]
    public void DragDropAgent_CarriesIconAndDataToTheDropTarget_AndDropsNothingElsewhere()
    {
        var source = Add(Root, new UiObject(), 0, 0, 100, 100, "source");
        var target = Add(Root, new UiComponent(), 400, 0, 200, 200, "target");
        var inner = Add(target, new UiObject(), 50, 50, 50, 50, "inner");
        source.Draggable = true;
        // The source gives up its own drag at once and hands over to the agent, which is why its X
        // is still 0 after the drop.
        source.onDragStart.Add(() =>
        {
            source.StopDrag();
            UiDragDrop.Instance.StartDrag(source, null, "apple");
        });
        target.onDrop.Add(c => _log.Add("dropped " + c.Data + " on " + c.Sender.Name));

        Press(50, 50);
        Move(150, 60);
        var agent = UiDragDrop.Instance;
        Assert.True(agent.IsDragging);
        Assert.Equal((source, "apple"), (agent.Source, agent.UserData));
        Assert.Same(Root, agent.Agent.Parent);
        Move(470, 80);
        Assert.Equal(new System.Numerics.Vector2(470, 80), agent.Agent.Position + (agent.Agent.Size / 2));
        Release(470, 80);

        // The release at (470, 80) is over inner, which has no drop listener; its parent, the
        // target, receives the drop.
        Assert.Equal(["dropped apple on target"], _log);
        Assert.Equal(0, source.X);
        Assert.False(agent.IsDragging);
        Assert.Null(agent.Agent.Parent);

        // Released over nothing that takes drops: nothing happens.
        _log.Clear();
        Press(50, 50);
        Move(150, 60);
        // The target spans x 400 to 600 and y 0 to 200, so this point misses it.
        Release(300, 300);
        Assert.Empty(_log);
        Assert.False(agent.IsDragging);
    }

    private void Press(float x, float y)
    {
        ScriptedInput.PointerDown(Screen(x, y));
        Host.Step();
    }

    private void Move(float x, float y)
    {
        ScriptedInput.PointerMove(Screen(x, y));
        Host.Step();
    }

    private void Release(float x, float y)
    {
        ScriptedInput.PointerUp(Screen(x, y));
        Host.Step();
    }
}
