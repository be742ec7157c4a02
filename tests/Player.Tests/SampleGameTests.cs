using System.Diagnostics;
using StbImageSharp;

namespace Lantern.Player.Tests;

public sealed class SampleGameTests : IDisposable
{
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void PackedSample_BootsToAppHotfixMain()
    {
        RunUntilLogged(_player.Start("--headless"), "Launch: AppHotfix.Main returned.");
        var log = _player.LogText;
        Assert.Contains("Launch: code package verified and decrypted", log, StringComparison.Ordinal);
        Assert.Contains("Sample game started (version 1.0.0, channel TapTap).", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void DevelopmentMode_RunsUnpackedAssembly()
    {
        RunUntilLogged(_player.Start("--headless", "--dev", "--channel", "Google"), "Launch: AppHotfix.Main returned.");
        Assert.Contains("Development mode", _player.LogText, StringComparison.Ordinal);
        Assert.Contains("Sample game started (version 1.0.0, channel Google).", _player.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void TamperedPackage_IsRefused_PlayerKeepsRunning()
    {
        var resources = Path.Combine(_player.DataDirectory, "tampered");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "Resources"), resources);
        var package = Path.Combine(resources, "app.bytes");
        var bytes = File.ReadAllBytes(package);
        bytes[100] ^= 1;
        File.WriteAllBytes(package, bytes);

        using var process = _player.Start("--headless", "--resources", resources);
        WaitForLog("[error]", process);
        Thread.Sleep(300);
        Assert.False(process.HasExited, "The Player stopped after refusing the package.");
        Stop(process);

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

    private void RunUntilLogged(Process process, string text)
    {
        using (process)
        {
            WaitForLog(text, process);
            Stop(process);
            Assert.Equal(0, process.ExitCode);
        }
    }

    private void WaitForLog(string text, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!_player.LogText.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, "The Player exited before logging \"" + text + "\":\n" + _player.LogText);
            Assert.True(DateTime.UtcNow < deadline, "The Player did not log \"" + text + "\":\n" + _player.LogText);
            Thread.Sleep(50);
        }
    }

    private static void Stop(Process process)
    {
        using (var kill = Process.Start("kill", ["-INT", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            kill.WaitForExit();
        }

        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "The Player did not stop after SIGINT.");
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
