using Lantern.Testing.Files;
using StbImageSharp;

namespace Lantern.Player.Tests;

/// <summary>
/// The sample's settings dialog, built from its packed UI package, opened and closed by scripted clicks in
/// a window under the virtual display.
/// </summary>
public sealed class SettingsWindowTests : IDisposable
{
    // A 360x640 window shows the 720x1280 design at half size.
    private const int Width = 360;
    private const int Height = 640;

    private static readonly (int X, int Y) SettingsButton = (320, 24);
    private static readonly (int X, int Y) CloseButton = (180, 411);

    private readonly PlayerProcess _player = new();
    private readonly TempFolder _folder = new("settings");

    public void Dispose()
    {
        _player.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SettingsButton_OpensTheDialogFromThePackage_CloseHidesIt(bool close)
    {
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        var clicks = Click(60, SettingsButton) + (close ? Click(90, CloseButton) : "");
        var script = _folder.Write("input.txt", clicks);
        var screenshot = Path.Combine(_player.DataDirectory, "settings.png");
        var (exitCode, output) = _player.Run("--window", Width + "x" + Height, "--fps", "60", "--frames", "120", "--input-script", script, "--screenshot", screenshot);
        Assert.True(exitCode == 0, output);

        var log = _player.LogText;
        Assert.Contains("Settings: opened.", log, StringComparison.Ordinal);
        Assert.Equal(close, log.Contains("Settings: closed.", StringComparison.Ordinal));
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);

        // The dialog's frame is a nine-slice image with a light border: its left edge runs down x 40, beside the title.
        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        var border = 0;
        for (var y = 250; y < 400; y++)
        {
            for (var x = 37; x <= 43; x++)
            {
                var i = ((y * image.Width) + x) * 3;
                if (image.Data[i] > 220 && image.Data[i + 1] > 190 && image.Data[i + 2] is > 120 and < 200)
                {
                    border++;
                }
            }
        }

        if (close)
        {
            Assert.True(border < 20, "The dialog is still shown after close: " + border + " border pixels.");
        }
        else
        {
            Assert.True(border > 100, "The dialog's frame is not drawn: " + border + " border pixels.");
        }
    }

    private static string Click(int frame, (int X, int Y) at) =>
        frame + " down " + at.X + " " + at.Y + "\n" + (frame + 2) + " up " + at.X + " " + at.Y + "\n";
}
