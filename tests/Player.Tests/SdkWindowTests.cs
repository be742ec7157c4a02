/*
 * Scripts one click on a title-screen button and passes the Player a ready answer for the ad or
 * the login, then checks both the log and the final picture. Run does the common work: it writes
 * the input script, plays a fixed number of frames and returns the log with the screenshot. The
 * tests differ mainly in how many frames they allow, which decides whether the picture is taken
 * while the lock is up or after it has gone. Brightness at the glow tells these two states apart.
 */
using Lantern.Testing.Files;
using StbImageSharp;

namespace Lantern.Player.Tests;

/// <summary>
/// The sample's reward and login buttons in a window under the virtual display, answered by the desktop
/// SDK stand-in as the command line scripts it: the click shows the game's lock overlay, and the answer
/// closes it and reaches the game's callbacks.
/// </summary>
public sealed class SdkWindowTests : IDisposable
{
    // A 360x640 window shows the 720x1280 design at half size; the buttons sit 180 design pixels above the bottom.
    private const int Width = 360;
    private const int Height = 640;
    /// <summary>
    /// Frame of the press; Run releases two frames later, and the frame counts of the tests must
    /// leave room after that.
    /// </summary>
    private const int ClickFrame = 60;

    private static readonly (int X, int Y) RewardButton = (120, 566);
    private static readonly (int X, int Y) LoginButton = (235, 566);

    // The warm glow in the middle of the title screen's background.
    private static readonly (int X, int Y) Glow = (180, 360);

    private readonly PlayerProcess _player = new();
    private readonly TempFolder _folder = new("sdk");

    public void Dispose()
    {
        _player.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void RewardButton_ShowsTheLockOverlayWhileTheAdStarts()
    {
        // The run ends at frame 68, six frames after the release, so that the screenshot catches
        // the overlay before the ad's answer hides it. A much longer run would break the check
        // that the lock is not yet hidden.
        var (log, image) = Run(RewardButton, ClickFrame + 8, "--sdk-ad", "reward");

        Assert.Contains("SDK: reward video requested.", log, StringComparison.Ordinal);
        Assert.Contains("SDK: lock shown.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("SDK: lock hidden.", log, StringComparison.Ordinal);
        var glow = Brightness(image, Glow);
        Assert.True(glow < 50, "The lock overlay does not darken the screen: brightness " + glow + ".");
    }

    [Theory]
    [InlineData("reward", "SDK: reward granted: sampleReward.")]
    [InlineData("closed-early", "SDK: video closed without a reward.")]
    [InlineData("no-fill", "SDK: failure of event 16 (area 3), code 20001.")]
    public void RewardButton_TheScriptedAnswerClosesTheOverlay_AndReachesTheGame(string answer, string outcome)
    {
        // 480 frames are eight seconds at 60 frames a second, which leaves time for the ad to play
        // out and its answer to arrive.
        var (log, image) = Run(RewardButton, 480, "--sdk-ad", answer);

        AssertLockClosedAround(log, outcome);
        // Each line must appear for its own answer and be absent for the others; for no-fill both
        // sides are false.
        Assert.Equal(answer == "reward", log.Contains("SDK: reward granted", StringComparison.Ordinal));
        Assert.Equal(answer == "closed-early", log.Contains("without a reward", StringComparison.Ordinal));
        var glow = Brightness(image, Glow);
        // The open overlay must measure below 50 and the cleared screen above 100, so a
        // half-dimmed picture passes neither test.
        Assert.True(glow > 100, "The lock overlay is still shown after the ad ended: brightness " + glow + ".");
    }

    [Theory]
    [InlineData("success:OPEN-42:小林:TOKEN-42", "SDK: logged in (login type 2).")]
    [InlineData("fail:-7:网络错误", "SDK: failure of event 2 (area 1), code -7.")]
    [InlineData("cancel", null)]
    public void LoginButton_TheScriptedAnswerClosesTheOverlay_AndTheAccountStaysOutOfTheLog(string answer, string? outcome)
    {
        var (log, image) = Run(LoginButton, 150, "--sdk-login", answer);

        // A cancelled login has no outcome line of its own to expect, so the request line stands
        // in for it; the lock must still open and close.
        AssertLockClosedAround(log, outcome ?? "SDK: login requested.");
        Assert.Equal(answer.StartsWith("success", StringComparison.Ordinal), log.Contains("SDK: logged in", StringComparison.Ordinal));
        // Both values come from the success answer above, so these two checks carry weight in that
        // case: the login is logged, its token and id are not.
        Assert.DoesNotContain("TOKEN-42", log, StringComparison.Ordinal);
        Assert.DoesNotContain("OPEN-42", log, StringComparison.Ordinal);
        Assert.True(Brightness(image, Glow) > 100, "The lock overlay is still shown after the login ended.");
    }

    /// <summary>
    /// Compares the first showing with the first hiding. A missing line has index -1, so once the
    /// lock is known to be shown, a lock that was never hidden fails the second check. The outcome
    /// only has to be present; its position is not checked.
    /// </summary>
    private static void AssertLockClosedAround(string log, string outcome)
    {
        var shown = log.IndexOf("SDK: lock shown.", StringComparison.Ordinal);
        var hidden = log.IndexOf("SDK: lock hidden.", StringComparison.Ordinal);
        Assert.True(shown >= 0, "The lock was never shown:\n" + log);
        Assert.True(hidden > shown, "The lock was not hidden after it was shown:\n" + log);
        Assert.Contains(outcome, log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays one click and returns what the run left behind. The answer options go ahead of the
    /// common ones on the command line, and the exit code is checked before the screenshot is read,
    /// so a failed run reports the Player's output rather than a missing file.
    /// </summary>
    private (string Log, ImageResult Image) Run((int X, int Y) button, int frames, params string[] answer)
    {
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        // For the reward button the script reads "60 down 120 566", then "62 up 120 566".
        var script = _folder.Write("input.txt", ClickFrame + " down " + button.X + " " + button.Y + "\n" + (ClickFrame + 2) + " up " + button.X + " " + button.Y + "\n");
        var screenshot = Path.Combine(_player.DataDirectory, "sdk.png");
        var (exitCode, output) = _player.Run(
            [.. answer, "--window", Width + "x" + Height, "--fps", "60", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input-script", script, "--screenshot", screenshot]);
        Assert.True(exitCode == 0, output);
        return (_player.LogText, ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue));
    }

    // The mean of red, green and blue over a 20-pixel square.
    private static double Brightness(ImageResult image, (int X, int Y) centre)
    {
        // The square reaches from 10 before the centre to 9 after it and is not clamped, so the
        // centre must keep that distance from the edges.
        long sum = 0;
        var count = 0;
        for (var y = centre.Y - 10; y < centre.Y + 10; y++)
        {
            for (var x = centre.X - 10; x < centre.X + 10; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                sum += image.Data[i] + image.Data[i + 1] + image.Data[i + 2];
                // Counts channels, not pixels: 400 pixels make 1200, and a square filled with (90,
                // 60, 30) gives 60.
                count += 3;
            }
        }

        return (double)sum / count;
    }
}
