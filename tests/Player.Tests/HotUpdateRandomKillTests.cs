using System.Collections.Concurrent;
using System.Diagnostics;
using Lantern.Player.Tests.Updates;
using Lantern.Testing;
using Lantern.Testing.Processes;
using Lantern.TestServer;
using Xunit.Abstractions;

namespace Lantern.Player.Tests;

/// <summary>
/// The Player killed (SIGKILL) at random moments of a multi-package hot update, half of the kills inside the
/// download and half inside the unpack; each following start must end on the version 2 game with exactly the
/// server's files.
/// </summary>
public sealed class HotUpdateRandomKillTests : IDisposable
{
    private const int Seed = 20261223;
    private const int Iterations = 30;

    // Separate data directories share nothing but the read-only built-in resources and the server.
    private const int Lanes = 3;
    private const long ZipSize = 2_500_000;

    // Slow enough that the download of about 14 MB takes a couple of seconds, so that a kill can land anywhere in it.
    private const long BytesPerSecond = 8_000_000;

    private static readonly (string Path, int Length)[] LargeFiles =
    [
        ("levels/level1.dat", 1_050_000), ("levels/level2.dat", 1_300_000), ("levels/level3.dat", 1_450_000),
        ("videos/intro1.dat", 1_400_000), ("videos/intro2.dat", 1_600_000),
        ("art/maps/map1.bin", 1_700_000), ("art/maps/map2.bin", 1_200_000), ("art/maps/map3.bin", 1_900_000),
        ("art/atlas.bin", 2_600_000),
    ];

    private readonly ITestOutputHelper _output;
    private readonly UpdateTestBed _bed = new();

    public HotUpdateRandomKillTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _bed.Dispose();

    [Fact]
    public void KilledAtRandomMomentsOfDownloadAndUnpack_NextStartEndsOnVersionTwoWithTheServersFiles()
    {
        var update = _bed.PackVersionTwo("kills", resources => SampleResources.AddLargeFiles(resources, Seed, LargeFiles), ZipSize);
        Assert.True(update.Packages.Count >= 3, "The update has only " + update.Packages.Count + " packages.");
        Assert.NotEmpty(update.LooseFiles);
        update.PublishOn(_bed.Server, ServerFault.Throttled(BytesPerSecond));

        // Drawn in advance from one generator: a generator per iteration seeded with consecutive numbers draws nearly
        // the same first values each time.
        var random = new Random(Seed);
        var plans = Enumerable.Range(0, Iterations)
            .Select(i => new KillPlan(
                i, i % 2 == 1, 0.03 + (0.94 * random.NextDouble()), random.Next(0, update.PackagedFiles.Count() + 1), random.Next(2) == 0, random.Next(2) == 0))
            .ToList();
        var reports = new ConcurrentDictionary<int, KillReport>();
        Parallel.For(0, Lanes, new ParallelOptions { MaxDegreeOfParallelism = Lanes }, lane =>
        {
            using var player = new UpdatingPlayer(_bed.Shipped);
            for (var i = lane; i < Iterations; i += Lanes)
            {
                reports[i] = RunIteration(player, update, plans[i]);
                player.Wipe();
            }
        });

        // The kills must really have cut downloads and unpacks short, or the runs above proved little.
        var summary = "seed " + Seed + ":\n" + string.Join("\n", reports.OrderBy(r => r.Key).Select(r => r.Value));
        _output.WriteLine(summary);
        Assert.True(reports.Values.Count(r => r.State.DownloadCutShort) >= Iterations / 4, "Too few kills landed inside a download:\n" + summary);
        Assert.True(reports.Values.Count(r => r.State.UnpackCutShort) >= Iterations / 4, "Too few kills landed inside an unpack:\n" + summary);
    }

    private static KillReport RunIteration(UpdatingPlayer player, UpdateFolder update, KillPlan plan)
    {
        var context = "seed " + Seed + ", " + plan;
        var clock = Stopwatch.StartNew();
        InstallState state;
        using (var process = player.Start())
        {
            if (plan.DuringUnpack)
            {
                WaitInsideUnpack(player, update, plan, process, context);
            }
            else
            {
                WaitInsideDownload(player, update, plan, process, context);
            }

            UpdatingPlayer.Kill(process);
            state = InstallState.Of(player.HotfixDirectory, update);
        }

        context += " with " + state;
        InstallState? again = null;
        if (plan.AgainInLaunchUnpack && state.UnpackCutShort)
        {
            // The start after the kill finishes the unpack in its launch sequence; it is killed there too.
            using var process = player.Start();
            Poll(process, context, 0, () => player.HotfixParts(update) > 0 || player.RunLog.Contains("Launch: asset loader ready.", StringComparison.Ordinal));
            UpdatingPlayer.Kill(process);
            again = InstallState.Of(player.HotfixDirectory, update);
            context += ", killed again in the launch's unpack with " + again;
        }

        var logs = player.RunUntilVersionTwo(2, context);
        if ((again ?? state).UnpackCutShort)
        {
            // Everything had arrived: the launch finishes the unpack before the loader maps the files, so the new code runs at once.
            Assert.True(logs[0].Contains("[Downloader.FinishUnpack]", StringComparison.Ordinal), context + ": the next start did not finish the unpack:\n" + logs[0]);
            var first = logs[0].IndexOf(UpdatingPlayer.GameStarted, StringComparison.Ordinal);
            Assert.True(
                first >= 0 && logs[0].AsSpan(first).StartsWith(UpdatingPlayer.VersionTwoStarted),
                context + ": the next start did not run version 2 first:\n" + logs[0]);
        }

        update.AssertInstalledIn(player.DataDirectory, context);
        return new KillReport(plan, state, again, logs.Count, clock.Elapsed);
    }

    /// <summary>Waits until the planned share of the items' bytes is on disk.</summary>
    private static void WaitInsideDownload(UpdatingPlayer player, UpdateFolder update, KillPlan plan, ChildProcess process, string context)
    {
        var target = (long)(update.DownloadItems.Sum(i => i.Size) * plan.FetchedShare);
        Poll(process, context, 5, () => InstallState.Of(player.HotfixDirectory, update).FetchedBytes >= target);
    }

    /// <summary>
    /// Waits until every item has arrived and the planned number of packaged files are in place, and when planned until
    /// a file is being written (its ".part" exists). An unpack that ends first, or a plan of all the files, kills just
    /// after the unpack: in the clean-up or the restart.
    /// </summary>
    private static void WaitInsideUnpack(UpdatingPlayer player, UpdateFolder update, KillPlan plan, ChildProcess process, string context)
    {
        var packaged = update.PackagedFiles.ToList();
        var (inPlace, whileWriting) = (plan.UnpackedFiles, plan.WhileWriting);
        Poll(process, context, 5, () => InstallState.Of(player.HotfixDirectory, update).EverythingFetched);
        Poll(process, context, 0, () =>
        {
            var done = packaged.Count(path => IsInPlace(player.HotfixDirectory, update, path));
            return done == packaged.Count || (done >= inPlace && (!whileWriting || player.HotfixParts(update) > 0));
        });
    }

    private static bool IsInPlace(string hotfixDirectory, UpdateFolder update, string path)
    {
        var info = new FileInfo(Path.Combine(hotfixDirectory, path));
        return info.Exists && info.Length == update.ExpectedBytes(path).Length;
    }

    private static void Poll(ChildProcess process, string context, int intervalMilliseconds, Func<bool> condition)
    {
        var deadline = Deadline.After(TimeSpan.FromSeconds(60));
        while (!condition())
        {
            Assert.False(process.HasExited, context + ": the Player exited before the kill.");
            Assert.False(deadline.Passed, context + ": the moment to kill never came.");
            if (intervalMilliseconds > 0)
            {
                Thread.Sleep(intervalMilliseconds);
            }
            else
            {
                Thread.Yield();
            }
        }
    }

    /// <summary>When one iteration kills: at a share of the download's bytes, or once a number of packaged files are unpacked.</summary>
    private sealed record KillPlan(int Iteration, bool DuringUnpack, double FetchedShare, int UnpackedFiles, bool WhileWriting, bool AgainInLaunchUnpack)
    {
        public override string ToString() => "iteration " + Iteration + " (kill " + (DuringUnpack
            ? "during unpack after " + UnpackedFiles + " files" + (WhileWriting ? ", while a file is written" : "") + (AgainInLaunchUnpack ? ", and again in the next launch's unpack" : "")
            : "during download at " + FetchedShare.ToString("P0", System.Globalization.CultureInfo.InvariantCulture)) + ")";
    }

    private sealed record KillReport(KillPlan Plan, InstallState State, InstallState? Again, int StartsToVersionTwo, TimeSpan Time)
    {
        public override string ToString() =>
            Plan + ": killed with " + State + (Again is null ? "" : ", then with " + Again) + "; "
            + StartsToVersionTwo + " start(s) to version 2, " + Time.TotalSeconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s";
    }
}
