using StbImageSharp;

namespace Lantern.Player.Tests;

public sealed class SampleGameTests : IDisposable
{
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void PackedSample_BootsToAppHotfixMain()
    {
        _player.RunUntilLogged("Launch: AppHotfix.Main returned.", "--headless");
        var log = _player.LogText;
        Assert.Contains("Launch: code package verified and decrypted", log, StringComparison.Ordinal);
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
        var resources = _player.CopyShippedResources();
        var package = Path.Combine(resources, "app.bytes");
        var bytes = File.ReadAllBytes(package);
        bytes[100] ^= 1;
        File.WriteAllBytes(package, bytes);

        using var process = _player.Start("--headless", "--resources", resources);
        _player.WaitForLog("[error]", process);
        Thread.Sleep(300);
        Assert.False(process.HasExited, "The Player stopped after refusing the package.");
        PlayerProcess.Stop(process);

        Assert.Contains("does not match its contents", _player.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("Sample game started", _player.LogText, StringComparison.Ordinal);
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void Window_ShowsTitleScreen()
    {
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        var screenshot = Path.Combine(_player.DataDirectory, "title.png");
        var (exitCode, output) = _player.Run("--frames", "90", "--screenshot", screenshot);
        Assert.True(exitCode == 0, output);
        Assert.Contains("Sample game started", _player.LogText, StringComparison.Ordinal);

        var image = ImageResult.FromMemory(File.ReadAllBytes(screenshot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var title = CountPixels(image, 400, 150, 880, 240, (r, g, b) => r > 200 && g > 180 && b > 100 && b < 200);
        var glow = Pixel(image, 640, 450);
        var sky = Pixel(image, 640, 20);
        Assert.True(title > 500, "The title text is missing: " + title + " title-coloured pixels.");
        Assert.True(glow.R > sky.R + 80, "The background picture is missing: centre " + glow + ", top " + sky + ".");
    }

    private static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        var i = ((y * image.Width) + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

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
