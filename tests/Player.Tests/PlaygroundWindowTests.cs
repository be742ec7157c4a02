using Lantern.Testing.Files;
using StbImageSharp;

namespace Lantern.Player.Tests;

/// <summary>
/// The packed sample in a window under the virtual display, played by a scripted pointer: a click on the
/// ball, then a drag that lifts it and drops it above the crates. The game's adapters see every step in order, and the
/// last frame shows the ball on the stack, not where it started.
/// </summary>
public sealed class PlaygroundWindowTests : IDisposable
{
    // The window is 360x640 for the 720x1280 design: half a pixel a unit, origin at the window's centre.
    private const int Width = 360;
    private const int Height = 640;

    private static readonly (int X, int Y) BallStart = Screen(-200, -172);
    private static readonly (int X, int Y) DropPoint = Screen(150, 220);

    // Up from the ball and then across, so that the ball reaches the zone above the crates only by falling.
    private static readonly (int X, int Y) Corner = Screen(-200, 220);

    private readonly PlayerProcess _player = new();
    private readonly TempFolder _folder = new("playground");

    public void Dispose()
    {
        _player.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void DraggedBall_LandsOnTheStack_ThroughTheAdapters()
    {
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        var script = _folder.Write("input.txt", DragScript());
        var screenshot = Path.Combine(_player.DataDirectory, "playground.png");
        var (exitCode, output) = _player.Run(
            "--window", Width + "x" + Height, "--fps", "60", "--frames", "480", "--input-script", script, "--screenshot", screenshot);
        Assert.True(exitCode == 0, output);

        var log = _player.LogText;
        string[] steps =
        [
            "Playground: ready.",
            "Playground: click on the ball.",
            "Playground: begin drag.",
            "Playground: end drag at (150, 220).",
            "Playground: trigger enter Ball.",
            "Playground: collision with Crate4.",
            "Playground: animation event 好球！.",
        ];
        var at = 0;
        foreach (var step in steps)
        {
            var found = log.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, "The log has no \"" + step + "\" after the steps before it:\n" + log);
            at = found + step.Length;
        }

        Assert.Single(Occurrences(log, "Playground: click on the ball."));
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        // The ball rests on the top crate: its centre one radius above the stack, below the drop point.
        var onStack = BallPixels(image, Screen(150, 38), 20);
        var atStart = BallPixels(image, BallStart, 20);
        Assert.True(onStack > 300, "The ball is not on the stack: " + onStack + " ball-coloured pixels there.");
        Assert.True(atStart < 20, "The ball is still where it started: " + atStart + " ball-coloured pixels there.");
    }

    private static string DragScript()
    {
        var lines = new List<string>
        {
            "# click the ball where it rests, then drag it above the crates and let go",
            "60 down " + BallStart.X + " " + BallStart.Y,
            "62 up " + BallStart.X + " " + BallStart.Y,
            "90 down " + BallStart.X + " " + BallStart.Y,
        };
        var frame = 90;
        foreach (var (from, to) in new[] { (BallStart, Corner), (Corner, DropPoint) })
        {
            const int moves = 10;
            for (var i = 1; i <= moves; i++)
            {
                frame += 2;
                lines.Add(frame + " move " + (from.X + ((to.X - from.X) * i / moves)) + " " + (from.Y + ((to.Y - from.Y) * i / moves)));
            }
        }

        lines.Add("140 up " + DropPoint.X + " " + DropPoint.Y);
        return string.Join('\n', lines) + "\n";
    }

    private static (int X, int Y) Screen(double x, double y) => ((int)((Width / 2.0) + (x / 2)), (int)((Height / 2.0) - (y / 2)));

    private static int BallPixels(ImageResult image, (int X, int Y) centre, int radius)
    {
        var count = 0;
        for (var y = Math.Max(0, centre.Y - radius); y < Math.Min(image.Height, centre.Y + radius); y++)
        {
            for (var x = Math.Max(0, centre.X - radius); x < Math.Min(image.Width, centre.X + radius); x++)
            {
                var i = ((y * image.Width) + x) * 3;
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                if (r > 200 && g is > 80 and < 215 && b < 80)
                {
                    count++;
                }
            }
        }

        return count;
    }

    private static IEnumerable<int> Occurrences(string text, string part)
    {
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            yield return i;
        }
    }
}
