using System.Globalization;
using Lantern.Player.Tests.Updates;
using Lantern.TestServer;

namespace Lantern.Player.Tests;

/// <summary>
/// A package whose server goes silent part way: the Player's item time-out (20 s, not settable from outside) ends
/// the run with the player's time-out text and the built-in title, keeping what arrived; the next run resumes.
/// </summary>
public sealed class StalledDownloadTests : IDisposable
{
    private const int Arrived = 8000;

    // The item time-out, the check before it and the title screen after it, with room for a slow machine.
    private const int SecondsToTitle = 45;

    private readonly UpdateTestBed _bed = new();

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void PackageStallsPartWay_RunEndsWithTimeoutAndBuiltInTitle_NextRunResumesWithRangeAndInstalls()
    {
        var update = _bed.PackVersionTwo("update");
        update.PublishOn(_bed.Server);
        var package = update.Packages.Single();
        var path = UpdateFolder.ServerPath(package.Path);
        _bed.Server.SetFault(path, ServerFault.StallAfter(Arrived), times: 1);

        var player = _bed.NewPlayer();
        string title;
        using (var process = player.Start())
        {
            title = player.WaitForTitle(process, SecondsToTitle);
            PlayerProcess.Stop(process);
        }

        var log = player.RunLog;
        Assert.True(title == UpdatingPlayer.VersionOneTitle, "The title was \"" + title + "\":\n" + log);
        Assert.Contains("Update download failed: 下载超时", log, StringComparison.Ordinal);
        Assert.Equal(1, UpdatingPlayer.Count(log, UpdatingPlayer.GameStarted));
        Assert.Equal(Arrived, new FileInfo(Path.Combine(player.HotfixDirectory, package.Path + ".temp")).Length);

        player.RunUntilVersionTwo(1, "the run after the stall");
        var resumed = _bed.Server.RequestsFor(path)[^1];
        Assert.Equal("bytes=" + Arrived + "-" + package.Size.ToString(CultureInfo.InvariantCulture), resumed.Header("Range"));
        update.AssertInstalledIn(player.DataDirectory, "the run after the stall");
    }
}
