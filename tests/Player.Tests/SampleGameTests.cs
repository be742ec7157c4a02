/*
 * Starts the Player on the packed sample and judges each run by its log, its exit code and, for
 * the window cases, the pixels of a screenshot. Three tests run it headless: the packed code, the
 * development mode, and a package with one changed bit. The window test turns design units into
 * screenshot pixels and then reads colours through Pixel and CountPixels.
 */
using StbImageSharp;

namespace Lantern.Player.Tests;

public sealed class SampleGameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case reads the log or
    /// data directory of another case's PlayerProcess.
    /// </summary>
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void PackedSample_BootsToAppHotfixMain()
    {
        _player.RunUntilLogged("Launch: AppHotfix.Main returned.", "--headless");
        var log = _player.LogText;
        Assert.Contains("Launch: code package verified and decrypted", log, StringComparison.Ordinal);
        // No channel is passed here, so this also pins TapTap as the default; the development run
        // below passes Google and expects that name instead.
        Assert.Contains("Sample game started (version 1.0.0, channel TapTap).", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void DevelopmentMode_RunsUnpackedAssembly()
    {
        _player.RunUntilLogged("Launch: AppHotfix.Main returned.", "--headless", "--dev", "--channel", "Google");
        Assert.Contains("Development mode", _player.LogText, StringComparison.Ordinal);
        Assert.Contains("Sample game started (version 1.0.0, channel Google).", _player.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void TamperedPackage_IsRefused_PlayerKeepsRunning()
    {
        // The damage is done to a copy, which --resources then names, so the other tests still
        // find the shipped package intact.
        var resources = _player.CopyShippedResources();
        var package = Path.Combine(resources, "app.bytes");
        var bytes = File.ReadAllBytes(package);
        // Flipping the lowest bit of one byte keeps the package's length, so only a check of its
        // contents can notice the change.
        bytes[100] ^= 1;
        File.WriteAllBytes(package, bytes);

        using var process = _player.Start("--headless", "--resources", resources);
        // The refusal has to be in the log before the process is looked at; checked earlier, a
        // running process would prove nothing about what follows the refusal.
        _player.WaitForLog("[error]", process);
        Assert.False(process.HasExited, "The Player stopped after refusing the package.");

        // That it handles the stop request is the sign that it went on running after the refusal.
        PlayerProcess.Stop(process);
        var log = _player.LogText;
        var refused = log.IndexOf("[error]", StringComparison.Ordinal);
        var stopRequested = log.IndexOf("Stop requested by SIGINT.", StringComparison.Ordinal);
        // IndexOf gives -1 for a missing stop line, which fails here too, and the slice below can
        // rely on a valid index.
        Assert.True(stopRequested > refused, "The Player did not run on to the stop request after refusing the package:\n" + log);
        Assert.Contains("Lantern Player stopping after", log[stopRequested..], StringComparison.Ordinal);

        Assert.Contains("does not match its contents", _player.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("Sample game started", _player.LogText, StringComparison.Ordinal);
        Assert.Equal(0, process.ExitCode);
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(450, 800)]
    public void Window_Portrait_ShowsTitleScreenScaledIntoIt(int? width, int? height)
    {
        // A missing display fails the test with the reason as its message, so it can't pass
        // unnoticed as skipped.
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        var screenshot = Path.Combine(_player.DataDirectory, "title.png");
        // With no size given the option is left out altogether and the Player picks the window
        // size itself.
        string[] size = width is null ? [] : ["--window", width + "x" + height];
        var (exitCode, output) = _player.Run([.. size, "--frames", "90", "--screenshot", screenshot]);
        Assert.True(exitCode == 0, output);
        Assert.Contains("Sample game started", _player.LogText, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        if (width is null)
        {
            // Fitted to the tests' 1280x720 screen: portrait 9:16, inside it, and most of its height.
            Assert.True(image.Width * 16 == image.Height * 9, "Not 9:16: " + image.Width + "x" + image.Height + ".");
            // 576 is 80% of the 720-pixel screen height; a 405x720 window passes both checks,
            // since 405 * 16 and 720 * 9 are both 6480.
            Assert.InRange(image.Height, 576, 720);
        }
        else
        {
            Assert.Equal((width.Value, height!.Value), (image.Width, image.Height));
        }

        // The title sits 160 design units above the centre, the glow of the background 90 below it.
        var scale = image.Height / 1280.0;
        // Design units count from the centre with y upwards, while image rows count downwards,
        // hence the minus in Y. At 450x800 the scale is 0.625, so X(-240) is 75 and Y(210) is 268.
        int X(double units) => (int)((image.Width / 2.0) + (units * scale));
        int Y(double units) => (int)((image.Height / 2.0) - (units * scale));
        var title = CountPixels(image, X(-240), Y(210), X(240), Y(120), (r, g, b) => r > 200 && g > 180 && b > 100 && b < 200);
        var glow = Pixel(image, X(0), Y(-90));
        var sky = Pixel(image, X(0), 5);
        // The threshold grows with the area of the picture, so one number serves every window
        // size: at scale 0.625 it is about 195 pixels.
        Assert.True(title > 500 * scale * scale, "The title text is missing: " + title + " title-coloured pixels.");
        // Comparing the centre with the top row makes a flat background of any colour fail.
        Assert.True(glow.R > sky.R + 80, "The background picture is missing: centre " + glow + ", top " + sky + ".");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        // Rows follow each other with three bytes a pixel, which holds only for images loaded as
        // RedGreenBlue. In a 450-wide image, x 225 and y 5 give index 7425.
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// The right and bottom bounds are exclusive and nothing is clamped, so the rectangle must lie
    /// inside the image.
    /// </summary>
    private static int CountPixels(ImageResult image, int x0, int y0, int x1, int y1, Func<int, int, int, bool> match)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = Pixel(image, x, y);
                if (match(r, g, b))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
