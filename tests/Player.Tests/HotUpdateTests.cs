/*
 * Runs the Player twice as its own process over one data directory, each time serving the same
 * update folder. The first run must download version 2.0.0 and start it; the second must start it
 * again with nothing to download. What the first run installs is all the second has to go on, so
 * the order of the runs matters.
 */
namespace Lantern.Player.Tests;

public sealed class HotUpdateTests : IDisposable
{
    private const string VersionTwoTitle = "Title screen: 灯笼 Lantern · 黎明 (版本 2.0.0 · 已更新).";
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void ServedUpdate_IsDownloadedUnpackedAndRun_SecondRunFindsNothing()
    {
        var update = Path.Combine(AppContext.BaseDirectory, "update");

        _player.RunUntilLogged(VersionTwoTitle, "--headless", "--serve", update, "--serve-port", "0");
        var first = _player.LogText;

        // Served on a port of its own choosing, which the game updates from over the address it ships with.
        Assert.Matches(@"Update server: http://127\.0\.0\.1:(?!8765/)\d+/\.", first);
        Assert.Contains("Update: downloading", first, StringComparison.Ordinal);
        Assert.Contains("Sample game started (version 2.0.0, channel TapTap).", first, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", first, StringComparison.Ordinal);
        var catalogue = Path.Combine(_player.DataDirectory, "HotfixResources", "Update-1.json");
        Assert.Equal(File.ReadAllBytes(Path.Combine(update, "Android", "Update-1.json")), File.ReadAllBytes(catalogue));

        // The wait for the title searches the whole log, so a title left from the first run would
        // end the second wait at once.
        File.Delete(Path.Combine(_player.DataDirectory, "lantern.log"));
        _player.RunUntilLogged(VersionTwoTitle, "--headless", "--serve", update, "--serve-port", "0");
        var second = _player.LogText;
        Assert.Contains("Update check: nothing to download.", second, StringComparison.Ordinal);
        Assert.DoesNotContain("Update: downloading", second, StringComparison.Ordinal);
    }
}
