/*
 * Checks how scripted keys, text, scrolling and pointers come out of the engine's polled input.
 * Each test queues events through ScriptedInput, steps the host so that frames take them in, and
 * then reads EngineInput. Input state belongs to a frame, so the number of steps between queuing
 * and reading decides the expected values. xUnit builds a new instance for each test, so each one
 * starts with its own host, which Dispose shuts down.
 */
using System.Numerics;
using Lantern.Testing;
using EngineInput = Lantern.Engine.Input;

namespace Lantern.Engine.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Key_DownAndUpQueuedTogether_AreTwoFramesAndTheStateHoldsForTheWholeFrame()
    {
        var reader = new SceneObject("reader").AddComponent<KeyReader>();
        ScriptedInput.KeyDown(Key.Space);
        ScriptedInput.KeyUp(Key.Space);
        ScriptedInput.TypeText("你好");
        ScriptedInput.Scroll(new Vector2(0, 2));

        // Frame 1 takes only the press of Space. Frame 2 takes its release, the text, the scroll
        // and the press of A that Update queued in frame 1. Frame 3 takes the release of A and
        // stops at the next press of A, so it reports nothing.
        _host.Step(3);

        // The second edge of Space waits a frame and so does all queued after it; what Update queues shows no
        // earlier than the next frame, and LateUpdate sees what Update saw.
        Assert.Equal(["held down   0", "held down   0", " up A 你好 2", " up A 你好 2", "    0", "    0"], reader.Seen);
    }

    [Fact]
    public void Mouse_ScriptedPointerZero_IsTheMouseWithTheButtonItWasPressedWith()
    {
        ScriptedInput.PointerDown(new Vector2(30, 40), button: PointerButton.Right);
        _host.Step();
        Assert.Equal((new Vector2(30, 40), true, true, false), (EngineInput.MousePosition, EngineInput.GetMouseButtonDown(1), EngineInput.GetMouseButton(1), EngineInput.GetMouseButton(0)));
        Assert.Equal(0, EngineInput.TouchCount);

        // No button is given here, yet button 1 must go up: a release applies to the button its
        // pointer was pressed with.
        ScriptedInput.PointerUp(new Vector2(50, 40));
        _host.Step();
        Assert.Equal((new Vector2(50, 40), true, false), (EngineInput.MousePosition, EngineInput.GetMouseButtonUp(1), EngineInput.GetMouseButton(1)));
        _host.Step();
        Assert.False(EngineInput.GetMouseButtonUp(1));
    }

    [Fact]
    public void Mouse_TwoButtonsQueuedTogether_GoDownInFramesOfTheirOwn()
    {
        ScriptedInput.PointerDown(new Vector2(10, 10));
        // Pointer id 1 acts as mouse button 1. Its press waits for the second frame and its
        // position waits with it, so the first frame still reports (10, 10).
        ScriptedInput.PointerDown(new Vector2(20, 10), pointerId: 1);
        _host.Step();
        var first = (EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButton(1), EngineInput.MousePosition);
        _host.Step();

        Assert.Equal((true, false, new Vector2(10, 10)), first);
        Assert.Equal((false, true, true, new Vector2(20, 10)), (EngineInput.GetMouseButtonDown(0), EngineInput.GetMouseButtonDown(1), EngineInput.GetMouseButton(0), EngineInput.MousePosition));
    }

    [Fact]
    public void Touch_MovesAndEnds_WithItsPhasesAndDeltas()
    {
        ScriptedInput.PointerDown(new Vector2(10, 10), pointerId: 10);
        _host.Step();
        ScriptedInput.PointerMove(new Vector2(15, 12), pointerId: 10);
        _host.Step();
        // The delta is the movement since the frame before: (15, 12) - (10, 10) = (5, 2). The next
        // frame has no move queued, so the phase drops to Stationary.
        var moved = EngineInput.GetTouch(0);
        _host.Step();
        var still = EngineInput.GetTouch(0);

        Assert.Equal(new Touch(10, new Vector2(15, 12), new Vector2(5, 2), TouchPhase.Moved), moved);
        Assert.Equal(TouchPhase.Stationary, still.Phase);
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(1));
    }

    [Fact]
    public void BadInput_IsRefusedWithTheValueNamed()
    {
        Assert.Contains("NaN", Assert.Throws<ArgumentOutOfRangeException>(() => ScriptedInput.PointerDown(new Vector2(float.NaN, 0))).Message, StringComparison.Ordinal);
        Assert.Contains("-1", Assert.Throws<ArgumentOutOfRangeException>(() => ScriptedInput.PointerMove(Vector2.Zero, -1)).Message, StringComparison.Ordinal);
        Assert.Contains("None", Assert.Throws<ArgumentOutOfRangeException>(() => ScriptedInput.KeyDown(Key.None)).Message, StringComparison.Ordinal);
        Assert.Contains("not 3", Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetMouseButton(3)).Message, StringComparison.Ordinal);
        // The refused scripted events must not have entered the queue, or a later frame would
        // still play them.
        Assert.Equal(0, ScriptedInput.PendingCount);
    }

    private sealed class KeyReader : ScriptComponent
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            Read();
            ScriptedInput.KeyDown(Key.A);
            ScriptedInput.KeyUp(Key.A);
        }

        protected override void LateUpdate() => Read();

        /// <summary>
        /// Empty fields keep their separating spaces, so a frame with nothing to report reads as
        /// four spaces and a 0.
        /// </summary>
        private void Read() => Seen.Add(
            (EngineInput.GetKey(Key.Space) ? "held" : "") + " " + (EngineInput.GetKeyDown(Key.Space) ? "down" : "") + (EngineInput.GetKeyUp(Key.Space) ? "up" : "")
            + " " + (EngineInput.GetKeyDown(Key.A) ? "A" : "") + " " + EngineInput.InputString + " " + EngineInput.MouseScrollDelta.Y);
    }
}
