/*
 * Drives an on-screen joystick with scripted touches and checks its direction, angle, strength,
 * thumb position and events. The constructor sets up one stick whose move and release events go to
 * _log, and xUnit builds the class anew for each test case, so neither carries over. Down, Move
 * and Up take offsets from the resting base's centre and only queue the input; a test must step
 * the host before it checks anything.
 */
using System.Numerics;
using Lantern.Engine;

namespace Lantern.Ui.Tests;

public sealed class JoystickTests : UiFixture
{
    // The joystick's area spans (100, 800) to (460, 1160) on the root; its base rests at the area's middle.
    private static readonly Vector2 Centre = new(280, 980);

    private readonly UiJoystick _stick;
    private readonly List<string> _log = [];

    public JoystickTests()
    {
        _stick = Add(Root, new UiJoystick(), 100, 800, 360, 360, "stick");
        _stick.Radius = 100;
        // Strength starts at the edge of this zone and reaches 1 at the radius: (distance / 100 -
        // 0.1) / 0.9, so 50 pixels give 0.4 / 0.9 = 0.4444.
        _stick.DeadZone = 0.1f;
        _stick.onMove.Add(c =>
        {
            var s = (UiJoystickState)c.Data!;
            // The pointer id shows which touch moved the stick; the angle is rounded to whole
            // degrees.
            _log.Add("move " + s.PointerId + " " + s.Angle.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
        });
        _stick.onRelease.Add(() => _log.Add("release"));
    }

    private void Down(Vector2 offset, int pointer = 10) => ScriptedInput.PointerDown(Screen(Centre.X + offset.X, Centre.Y + offset.Y), pointer);

    private void Move(Vector2 offset, int pointer = 10) => ScriptedInput.PointerMove(Screen(Centre.X + offset.X, Centre.Y + offset.Y), pointer);

    private void Up(Vector2 offset, int pointer = 10) => ScriptedInput.PointerUp(Screen(Centre.X + offset.X, Centre.Y + offset.Y), pointer);

    /// <summary>
    /// Angles grow clockwise from the right because y runs down, so 90 is straight down. The offset
    /// (30, 30) is 42.43 long and gives 0.3243 / 0.9 = 0.3603; (-250, 0) is cut to full strength;
    /// (5, 5) is 7.07 long, inside the dead zone, and reports zeros.
    /// </summary>
    [Theory]
    [InlineData(50, 0, 1, 0, 0, 0.4444)]
    [InlineData(0, 100, 0, 1, 90, 1)]
    [InlineData(-60, 0, -1, 0, 180, 0.5556)]
    [InlineData(0, -60, 0, -1, 270, 0.5556)]
    [InlineData(30, 30, 0.7071, 0.7071, 45, 0.3603)]
    [InlineData(-250, 0, -1, 0, 180, 1)]
    [InlineData(5, 5, 0, 0, 0, 0)]
    public void Drag_ReportsDirectionAngleAndStrength_ThumbWithinTheRadius(float dx, float dy, float x, float y, float angle, float strength)
    {
        Down(Vector2.Zero);
        Host.Step();
        Move(new Vector2(dx, dy));
        Host.Step();

        Assert.True(_stick.IsHeld);
        Assert.Equal(x, _stick.Direction.X, 3);
        Assert.Equal(y, _stick.Direction.Y, 3);
        Assert.Equal(angle, _stick.Angle, 2);
        Assert.Equal(strength, _stick.Strength, 3);
        var offset = new Vector2(dx, dy);
        // The thumb is held to the radius but ignores the dead zone: at (5, 5) it still moves
        // although the strength is 0.
        var expected = offset.Length() > 100 ? Vector2.Normalize(offset) * 100 : offset;
        Assert.Equal(expected.X, _stick.ThumbOffset.X, 3);
        Assert.Equal(expected.Y, _stick.ThumbOffset.Y, 3);
        // The press and the move log one entry each, even when the result lies in the dead zone.
        Assert.Equal(2, _log.Count);
    }

    [Fact]
    public void Release_SendsOneReleaseAndTheThumbEasesBackToTheCentre()
    {
        // A press away from the centre already counts as a move, here at angle 0.
        Down(new Vector2(80, 0));
        Host.Step();
        Up(new Vector2(80, 0));
        Host.Step();

        Assert.Equal(["move 10 0", "release"], _log);
        Assert.False(_stick.IsHeld);
        // The reported values drop to zero at once; only the drawn thumb takes time to return.
        Assert.Equal((Vector2.Zero, 0f), (_stick.Direction, _stick.Strength));
        Assert.True(_stick.ThumbOffset.X > 1, "the thumb eases back rather than jumping");
        Host.Step(30);
        Assert.Equal(0, _stick.ThumbOffset.Length(), 3);
    }

    [Fact]
    public void ASecondTouch_NeitherTakesNorMovesNorReleasesIt()
    {
        Down(new Vector2(50, 0), 10);
        Host.Step();
        // Pointer 11 goes through a whole press, move and release while 10 holds the stick, and
        // none of it may show in the log.
        Down(new Vector2(-50, 0), 11);
        Host.Step();
        Move(new Vector2(0, -90), 11);
        Host.Step();
        Up(new Vector2(0, -90), 11);
        Host.Step();
        Move(new Vector2(0, 80), 10);
        Host.Step();

        Assert.Equal(["move 10 0", "move 10 90"], _log);
        Assert.True(_stick.IsHeld);
        Assert.Equal(10, _stick.State.PointerId);

        Up(new Vector2(0, 80), 10);
        Host.Step();
        Assert.Equal("release", _log[^1]);

        // Free again, the next touch takes it.
        Down(new Vector2(-50, 0), 11);
        Host.Step();
        Assert.Equal("move 11 180", _log[^1]);
    }

    [Fact]
    public void ALiftUnheardWhileOffTheUi_DoesNotKeepItHeld()
    {
        Down(new Vector2(50, 0), 10);
        Host.Step();
        // Taken off the root before the lift, the stick does not hear it and still counts as held
        // by pointer 10 when it comes back.
        Root.RemoveChild(_stick);
        Up(new Vector2(50, 0), 10);
        Host.Step();
        Root.AddChild(_stick);
        Assert.True(_stick.IsHeld);

        Down(new Vector2(0, 50), 11);
        Host.Step();
        // The new touch first ends the stale hold with a release, then takes the stick, so
        // listeners see a matched pair.
        Assert.Equal(["move 10 0", "release", "move 11 90"], _log);
    }

    [Fact]
    public void FollowingMode_TheBaseJumpsToTheTouch_AndGoesBackOnRelease()
    {
        _stick.Mode = UiJoystickMode.Following;
        var rest = _stick.Base.Position;
        Down(new Vector2(-120, 120));
        Host.Step();

        // The touch at (160, 1100) on the root is (60, 300) inside the stick's area, and the base
        // is centred there, which leaves the strength at 0.
        Assert.Equal(new Vector2(60, 300) - (_stick.Base.Size / 2), _stick.Base.Position);
        Assert.Equal(0, _stick.Strength);

        Move(new Vector2(-120, 40));
        Host.Step();
        Assert.Equal((0f, -1f, 270f), (_stick.Direction.X, _stick.Direction.Y, _stick.Angle));
        // Offsets are now measured from the touch point, so the thumb is 80 pixels up and not 126
        // from the resting centre.
        Assert.Equal((80 / 100f - 0.1f) / 0.9f, _stick.Strength, 4);

        Up(new Vector2(-120, 40));
        Host.Step(30);
        Assert.Equal(rest, _stick.Base.Position);
    }

    [Fact]
    public void Settings_RejectValuesOutOfRange()
    {
        // The radius must be above 0, the dead zone below 1 and a number, and the return duration
        // not negative.
        Assert.Throws<ArgumentOutOfRangeException>(() => _stick.Radius = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => _stick.DeadZone = 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => _stick.DeadZone = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => _stick.ReturnDuration = -1);
    }
}
