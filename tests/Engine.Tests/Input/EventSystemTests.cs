/*
 * Feeds scripted pointer input to the EventSystem and checks which objects hear which events, and
 * in what order. A test places sprites, queues input with ScriptedInput or Click, and steps the
 * host, which delivers it. Recorders on the sprites write to one shared list, so the order across
 * objects is checked as well, and their Copies keep the event data. The small types at the end
 * stand in where a recorder would not do: for a single handler, a custom raycaster or a frame
 * without allocations.
 */
using System.Numerics;
using Lantern.Testing;
using static Lantern.Engine.Tests.Input.PointerFixture;

namespace Lantern.Engine.Tests.Input;

public sealed class EventSystemTests : IDisposable
{
    private readonly EngineTestHost _host = new();
    private readonly List<string> _events = [];

    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// camera is added.
    /// </summary>
    public EventSystemTests() => AddCamera();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Click_DownAndUpQueuedTogether_DownThenUpAndClickNextFrame()
    {
        var button = Recorder(AddSprite("button", 0, 0));
        // Both halves of the click are queued before the first step, yet the up waits for the
        // second, so a very quick click is still held down for one frame.
        Click(Screen(10, 20));

        _host.Step();
        Assert.Equal(["button enter", "button down"], _events);

        _host.Step();
        Assert.Equal(["button enter", "button down", "button up", "button click"], _events);
        var click = button.Copies[^1];
        Assert.Equal((0, PointerButton.Left, 1, false), (click.PointerId, click.Button, click.ClickCount, click.IsDragging));
        Assert.Equal(Screen(10, 20), click.Position);
        Assert.Equal(Screen(10, 20), click.PressPosition);
        Assert.Same(button.SceneObject, click.PressedObject);
        Assert.Same(button.SceneObject, click.Hit.SceneObject);
        // The expected point equals the offset given to Screen, as one screen pixel is one world
        // unit here. The tolerance covers float rounding.
        Assert.True(Vector3.Distance(new Vector3(10, 20, 0), click.Hit.WorldPoint) < 1e-3f, "hit at " + click.Hit.WorldPoint);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void DownAndUpOnDifferentObjects_NoClick()
    {
        Recorder(AddSprite("left", -200, 0));
        Recorder(AddSprite("right", 200, 0));
        ScriptedInput.PointerDown(Screen(-200, 0));
        ScriptedInput.PointerMove(Screen(0, 0));
        ScriptedInput.PointerUp(Screen(200, 0));
        // The pointer travels 400 pixels, so the threshold is raised to keep a drag from starting
        // and being what prevents the click. The up still goes to the pressed object, left,
        // although the pointer is over right.
        EventSystem.DragThreshold = 1000;

        _host.Step(3);

        Assert.Equal(["left enter", "left down", "left exit", "right enter", "left up"], _events);
    }

    [Fact]
    public void Drag_PastThreshold_BeginDragEndAndNoClick_ShortMoveStillClicks()
    {
        var knob = Recorder(AddSprite("knob", 0, 0, size: 200));
        ScriptedInput.PointerDown(Screen(0, 0));
        _host.Step();
        // 6 pixels from the press is below the threshold of 10, and the next move, to 12, passes
        // it.
        ScriptedInput.PointerMove(Screen(6, 0));
        _host.Step();
        Assert.DoesNotContain("knob begin", _events);

        ScriptedInput.PointerMove(Screen(12, 0));
        _host.Step();
        ScriptedInput.PointerMove(Screen(30, 5));
        _host.Step();
        ScriptedInput.PointerUp(Screen(30, 5));
        _host.Step();

        Assert.Equal(["knob enter", "knob down", "knob begin", "knob drag", "knob drag", "knob up", "knob end"], _events);
        // Index 4 is the second drag event. It moved from (12, 0) to (30, 5), so its delta is (18,
        // 5), counted from the previous position and not from the press.
        var drag = knob.Copies[4];
        Assert.Equal((new Vector2(18, 5), true), (drag.Delta, drag.IsDragging));
        Assert.Same(knob.SceneObject, drag.DraggedObject);

        _events.Clear();
        ScriptedInput.PointerDown(Screen(0, 0));
        // 9 pixels stays under the threshold, so this is a click. No enter comes first because the
        // pointer never left the knob.
        ScriptedInput.PointerMove(Screen(9, 0));
        ScriptedInput.PointerUp(Screen(9, 0));
        _host.Step(2);
        Assert.Equal(["knob down", "knob up", "knob click"], _events);
    }

    [Fact]
    public void Drag_LeavingTheObject_KeepsGoingToIt()
    {
        Recorder(AddSprite("card", 0, 0));
        Recorder(AddSprite("table", 400, 0));
        ScriptedInput.PointerDown(Screen(0, 0));
        _host.Step();
        // One move both leaves the card and passes the threshold. Hover changes come first, then
        // the drag begins on the card, which was pressed. The table hears only its enter.
        ScriptedInput.PointerMove(Screen(400, 0));
        _host.Step();
        ScriptedInput.PointerMove(Screen(410, 0));
        ScriptedInput.PointerUp(Screen(410, 0));
        _host.Step(2);

        Assert.Equal(["card enter", "card down", "card exit", "table enter", "card begin", "card drag", "card drag", "card up", "card end"], _events);
    }

    [Theory]
    [InlineData("move")]
    [InlineData("destroy")]
    [InlineData("disable")]
    public void StillPointer_ObjectGoesAwayMidPress_ExitOnWhatIsLeftAndNoClick(string how)
    {
        var table = Recorder(AddSprite("table", 0, 0, size: 400));
        // The card is drawn in front and is a child of the table, so entering it enters the table
        // too, while the down goes to the card alone.
        var card = Recorder(AddSprite("card", 0, 0, sortingOrder: 1, parent: table.Transform));
        ScriptedInput.PointerDown(Screen(0, 0));
        _host.Step();
        Assert.Equal(["card enter", "table enter", "card down"], _events);
        _events.Clear();

        switch (how)
        {
            case "move":
                card.Transform.Position = new Vector3(1000, 0, 0);
                break;
            case "destroy":
                EngineObject.Destroy(card.SceneObject);
                break;
            default:
                card.SceneObject.SetActive(false);
                break;
        }

        // No input is queued for this step: the engine has to notice by itself that something else
        // is now under the pointer. The table was already entered through its child, so it hears
        // neither an exit nor a second enter.
        _host.Step();
        ScriptedInput.PointerUp(Screen(0, 0));
        _host.Step();

        // The card's handlers are gone or off except when it only moved: then it hears it was left and gets the up.
        Assert.Equal(how == "move" ? ["card exit", "card up"] : [], _events);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void TwoTouches_AtOnce_EachPressesAndClicksItsOwnObject()
    {
        var left = Recorder(AddSprite("left", -200, 0));
        var right = Recorder(AddSprite("right", 200, 0));
        ScriptedInput.PointerDown(Screen(-200, 0), pointerId: 10);
        ScriptedInput.PointerDown(Screen(200, 0), pointerId: 11);
        _host.Step();
        Assert.Equal(2, Lantern.Engine.Input.TouchCount);
        Assert.Equal([(10, TouchPhase.Began), (11, TouchPhase.Began)], [(Lantern.Engine.Input.GetTouch(0).Id, Lantern.Engine.Input.GetTouch(0).Phase), (Lantern.Engine.Input.GetTouch(1).Id, Lantern.Engine.Input.GetTouch(1).Phase)]);

        // Released in the opposite order to the presses, so events matched by order instead of by
        // pointer id would reach the wrong object.
        ScriptedInput.PointerUp(Screen(200, 0), pointerId: 11);
        ScriptedInput.PointerUp(Screen(-200, 0), pointerId: 10);
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Lantern.Engine.Input.GetTouch(0).Phase);
        // An ended touch can still be read during the frame in which it ends and is gone in the
        // next, when its object also hears the exit.
        _host.Step();

        Assert.Equal(0, Lantern.Engine.Input.TouchCount);
        Assert.Null(EventSystem.ObjectUnderPointer(10));
        // Events is the list shared by both recorders and has to be filtered by name, while Copies
        // belongs to one recorder.
        Assert.Equal(["left enter", "left down", "left up", "left click", "left exit"], left.Events.Where(e => e.StartsWith("left", StringComparison.Ordinal)));
        Assert.Equal(["right enter", "right down", "right up", "right click", "right exit"], right.Events.Where(e => e.StartsWith("right", StringComparison.Ordinal)));
        Assert.Equal([10, 10, 10, 10, 10], left.Copies.Select(c => c.PointerId));
        Assert.Equal([11, 11, 11, 11, 11], right.Copies.Select(c => c.PointerId));
    }

    [Fact]
    public void HandlerOnParent_TakesTheChildsEvents_UnlessTheChildHasItsOwn()
    {
        // The panel has no sprite of its own, so everything it hears comes from a hit on one of
        // its children.
        var panel = new SceneObject("panel");
        panel.Transform.Position = new Vector3(1000, 1000, 0);
        panel.AddComponent<PointerRecorder>().Events = _events;
        AddSprite("icon", 0, 0, parent: panel.Transform);
        // This child handles only clicks, so its down and up go on to the panel and the click
        // stops here. Moving from icon to button stays within the panel, which is why no second
        // panel enter is expected.
        AddSprite("button", 300, 0, parent: panel.Transform).SceneObject.AddComponent<ClickOnly>().Events = _events;

        Click(Screen(0, 0));
        _host.Step(2);
        Click(Screen(300, 0));
        _host.Step(2);

        Assert.Equal(["panel enter", "panel down", "panel up", "panel click", "panel down", "panel up", "button click"], _events);
    }

    [Fact]
    public void Handlers_DestroyedOrThrowing_AreSkippedAndTheOthersStillHearIt()
    {
        var sprite = AddSprite("box", 0, 0);
        var first = Recorder(sprite, "first");
        var second = Recorder(sprite, "second");
        var third = Recorder(sprite, "third");
        first.OnEvent = kind => throw new InvalidOperationException("handler broke on " + kind);
        // The third recorder is destroyed during the down, before its own turn, so it must miss
        // that event as well as all later ones.
        second.OnEvent = kind =>
        {
            if (kind == "down")
            {
                EngineObject.Destroy(third);
            }
        };

        Click(Screen(0, 0));
        _host.Step(2);

        Assert.Equal(["first enter", "second enter", "third enter", "first down", "second down", "first up", "second up", "first click", "second click"], _events);
        // The first recorder throws on enter, down, up and click, which makes four logged errors.
        Assert.Equal(4, _host.Errors.Count(e => e.Contains("PointerRecorder.On", StringComparison.Ordinal) && e.Contains("handler broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void ClickCount_CountsClicksInARowWithinTheMultiClickTime()
    {
        var button = Recorder(AddSprite("button", 0, 0));
        for (var i = 0; i < 3; i++)
        {
            Click(Screen(0, 0));
            _host.Step(2);
        }

        // Moves the clock on without a frame, so the gap is too long for a click in a row and the
        // count starts again at 1.
        _host.Clock.Advance(0.5);
        Click(Screen(0, 0));
        _host.Step(2);

        // The only recorder in this test writes all the events, so index i means the same event in
        // both lists.
        Assert.Equal([1, 2, 3, 1], button.Copies.Where((_, i) => button.Events[i].EndsWith("click", StringComparison.Ordinal)).Select(c => c.ClickCount));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void DragThreshold_NotAFiniteDistance_IsRefusedNamingTheValue(float value)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => EventSystem.DragThreshold = value);

        Assert.Contains(value.ToString(System.Globalization.CultureInfo.CurrentCulture), error.Message, StringComparison.Ordinal);
        // A refused value leaves the earlier threshold in place.
        Assert.Equal(10, EventSystem.DragThreshold);
    }

    [Fact]
    public void Raycasters_AskedByPriority_FirstHitWinsAndAFaultyOneIsLoggedAndPassed()
    {
        var sprite = Recorder(AddSprite("sprite", 0, 0));
        var overlay = new SceneObject("overlay").AddComponent<PointerRecorder>();
        overlay.Events = _events;
        // The lower priority number is asked first even though this raycaster is added last. It
        // throws, which must not keep the next one from being asked.
        var faulty = new FixedRaycaster(0, null, fails: true);
        var ui = new FixedRaycaster(10, overlay.SceneObject);
        EventSystem.AddRaycaster(ui);
        EventSystem.AddRaycaster(faulty);
        // Only the first two are compared, as the list may also hold raycasters the test did not
        // add.
        Assert.Equal([faulty, ui], EventSystem.Raycasters.Take(2));

        Click(Screen(0, 0));
        _host.Step(2);
        Assert.Equal(["overlay enter", "overlay down", "overlay up", "overlay click"], _events);
        Assert.Contains(_host.Errors, e => e.Contains("FixedRaycaster.Raycast", StringComparison.Ordinal));

        // With the overlay gone, the pointer falls through to the sprite, although the faulty
        // raycaster is still registered.
        EventSystem.RemoveRaycaster(ui);
        _host.Step();
        Assert.Same(sprite.SceneObject, EventSystem.ObjectUnderPointer());
    }

    [Fact]
    public void Frames_PointerSweepingOverSprites_AllocateNothingInSteadyState()
    {
        for (var i = 0; i < 100; i++)
        {
            // A grid of 10 by 10 sprites, 100 apart across and 60 apart upward. Number 37 is in
            // column 7 and row 3, at (200, -120).
            AddSprite("sprite " + i, -500 + (i % 10 * 100), -300 + (i / 10 * 60), size: 50).SceneObject.AddComponent<HoverCounter>();
        }

        // A first sweep over the same path lets one-time allocations happen before the
        // measurement.
        Sweep(60);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var hovers = Sweep(60);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(hovers > 10, "the pointer came over " + hovers + " sprites");
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Moves the pointer diagonally across the grid, one step a frame, and returns the number of
    /// frames that ended over an entered sprite. This proves that the measured frames did real
    /// hover work.
    /// </summary>
    private int Sweep(int frames)
    {
        var counted = 0;
        for (var i = 0; i < frames; i++)
        {
            ScriptedInput.PointerMove(Screen(-520 + (i * 17), -300 + (i * 9)));
            _host.Step();
            counted += EventSystem.ObjectUnderPointer() is { } hit && hit.GetComponent<HoverCounter>() is { Entered: > 0 } ? 1 : 0;
        }

        return counted;
    }

    /// <summary>
    /// Without a label, a recorder already on the object is used again. With a label a new one is
    /// always added, so one sprite can carry several.
    /// </summary>
    private PointerRecorder Recorder(Component on, string? label = null)
    {
        var recorder = on.SceneObject.GetComponent<PointerRecorder>() is { } existing && label is null ? existing : on.SceneObject.AddComponent<PointerRecorder>();
        recorder.Events = _events;
        recorder.Label = label;
        return recorder;
    }

    /// <summary>
    /// Entered goes up on enter and down on exit, so it is above 0 only while hovered. The handlers
    /// store nothing, since a growing list would show up in the allocation count. The empty move
    /// handler makes the sprite a receiver of move events too.
    /// </summary>
    private sealed class HoverCounter : ScriptComponent, IPointerEnterHandler, IPointerExitHandler, IPointerMoveHandler
    {
        public int Entered { get; private set; }

        public void OnPointerEnter(PointerEventData eventData) => Entered++;

        public void OnPointerExit(PointerEventData eventData) => Entered--;

        public void OnPointerMove(PointerEventData eventData)
        {
        }
    }

    private sealed class ClickOnly : ScriptComponent, IPointerClickHandler
    {
        public List<string> Events { get; set; } = [];

        public void OnPointerClick(PointerEventData eventData) => Events.Add(Name + " click");
    }

    /// <summary>
    /// Gives the same answer for every position: a hit on the target, or a miss when the target is
    /// null. With fails set it throws before it sets a hit.
    /// </summary>
    private sealed class FixedRaycaster(int priority, SceneObject? target, bool fails = false) : IPointerRaycaster
    {
        public int Priority => priority;

        public bool Raycast(Vector2 screenPosition, out PointerHit hit)
        {
            if (fails)
            {
                throw new InvalidOperationException("broken raycaster");
            }

            hit = new PointerHit(target, new Vector3(screenPosition, 0), 1);
            return target is not null;
        }
    }
}
