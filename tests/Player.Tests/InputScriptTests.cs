/*
 * Checks input scripts in two stages: parsing through PlayerOptions.Parse, which orders the steps
 * by frame and names the number of a bad line, and replay in a headless engine host, where a probe
 * component notes what the game sees of the mouse and keys in each frame. Script texts go through
 * files in a temporary folder, as the option takes a path.
 */
using System.Numerics;
using Lantern.Engine;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Player.Tests;

public sealed class InputScriptTests : IDisposable
{
    private readonly TempFolder _folder = new("input-script");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Option_ReadsTheScriptInFrameOrder()
    {
        // The move for frame 2 stands after the down for frame 3, so the expected order comes from
        // sorting by frame. Steps of one frame keep their order in the file: down before up on 3,
        // key before text on 7.
        var options = PlayerOptions.Parse(["--input-script", Write("""
            # a click, then a right-button drag on pointer 0
            3 down 100 200
            2 move 100 200
            3 up 100 200

            5 down 10 20 0 right
            6 move 30.5 20
            7 key Enter
            7 text 你好 world
            8 scroll 0 -1
            """)]);

        var steps = options.InputScript!.Steps;
        Assert.Equal([(2, InputScriptAction.Move), (3, InputScriptAction.Down), (3, InputScriptAction.Up), (5, InputScriptAction.Down), (6, InputScriptAction.Move), (7, InputScriptAction.Key), (7, InputScriptAction.Text), (8, InputScriptAction.Scroll)],
            steps.Select(s => (s.Frame, s.Action)));
        Assert.Equal((new Vector2(10, 20), PointerButton.Right, 6), (steps[3].Value, steps[3].Button, steps[3].Line));
        Assert.Equal(new Vector2(30.5f, 20), steps[4].Value);
        Assert.Equal((Key.Enter, "你好 world"), (steps[5].Key, steps[6].Text));
    }

    /// <summary>
    /// The key '5' has a row of its own because a plain enum parse would accept a number as a key.
    /// </summary>
    [Theory]
    [InlineData("1 down 10", "line 2: down takes x and y")]
    [InlineData("0 move 1 2", "line 2: the frame must be a whole number from 1, not '0'")]
    [InlineData("x up 1 2", "line 2: the frame must be a whole number from 1")]
    [InlineData("4 jump 1 2", "line 2: there is no action 'jump'")]
    [InlineData("4 move 1 two", "line 2: 'two' is not a number")]
    [InlineData("4 down 1 2 -1", "line 2: the pointer must be a whole number from 0")]
    [InlineData("4 down 1 2 0 side", "line 2: the button must be left, right or middle")]
    [InlineData("4 key Enterr", "line 2: there is no key 'Enterr'")]
    [InlineData("4 key 5", "line 2: there is no key '5'")]
    [InlineData("4 text", "line 2: text takes the text to type")]
    public void Option_BadLine_NamesItsNumber(string bad, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--input-script", Write("1 move 0 0\n" + bad + "\n")]));

        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Option_MissingFile_IsNamed()
    {
        var missing = Path.Combine(_folder.Path, "none.txt");

        var error = Assert.Throws<ArgumentException>(() => PlayerOptions.Parse(["--input-script", missing]));

        Assert.Contains(missing, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Replay_QueuesEachStepForItsFrame_WithPositionsFromTheTopLeft()
    {
        using var host = new EngineTestHost();
        var probe = new SceneObject("probe").AddComponent<InputProbe>();
        var script = InputScript.Load(Write("""
            1 move 100 20
            3 down 100 20
            3 up 110 20
            5 key Escape
            """));

        InputScriptReplay.Start(script);
        // Two frames more than the script has, to show that the pointer stays where it was left
        // and that Escape counts as pressed in frame 5 only.
        host.Step(7);

        // The headless screen is 720 pixels high, so 20 from the top is 700 from the bottom; the up waits a frame after the down.
        Assert.Equal(["1 (100, 700)", "2 (100, 700)", "3 (100, 700) down", "4 (110, 700) up", "5 (110, 700) Esc", "6 (110, 700)", "7 (110, 700)"], probe.Seen);
        Assert.Empty(host.Errors);
    }

    private string Write(string content)
    {
        var path = Path.Combine(_folder.Path, Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(path, content);
        return path;
    }

    /// <summary>
    /// Adds one entry per Update: the frame number, the mouse position and whichever presses or
    /// releases that frame reports.
    /// </summary>
    private sealed class InputProbe : ScriptComponent
    {
        public List<string> Seen { get; } = [];

        protected override void Update()
        {
            var mouse = Lantern.Engine.Input.MousePosition;
            Seen.Add(Time.FrameCount + " (" + mouse.X + ", " + mouse.Y + ")"
                + (Lantern.Engine.Input.GetMouseButtonDown(0) ? " down" : "")
                + (Lantern.Engine.Input.GetMouseButtonUp(0) ? " up" : "")
                + (Lantern.Engine.Input.GetKeyDown(Key.Escape) ? " Esc" : ""));
        }
    }
}
