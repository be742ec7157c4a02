/*
 * Checks that a failing code package warm-up ends as a logged warning instead of a faulted task,
 * and that the first read of BuildSettings.Current is consistent across threads.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.app;

public sealed class CodePackageWarmUpTests : IDisposable
{
    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WarmUp_Fails_IsLoggedAsWarningAndTheTaskEndsCleanly()
    {
        // Without its spaces this text has seven characters, not a multiple of four, so Base64
        // decoding throws the FormatException named in the warning.
        BuildSettings.Current = new BuildSettings { CodeSigningPublicKey = "not a key" };

        var warmUp = CodePackage.WarmUp();
        _host.Run(warmUp);

        Assert.True(warmUp.IsCompletedSuccessfully);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("cryptography", StringComparison.Ordinal) && l.Text.Contains(nameof(FormatException), StringComparison.Ordinal));
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void BuildSettingsCurrent_FirstReadFromManyThreads_GivesEveryoneOneInstance()
    {
        BuildSettings.Reset();
        // The barrier holds all eight threads until the last arrives, so their first reads overlap
        // as closely as possible.
        using var start = new Barrier(8);
        var seen = new BuildSettings[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            // Each thread writes only its own slot, and the joins come before the reads, so no
            // lock is needed.
            seen[i] = BuildSettings.Current;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(seen, s => Assert.Same(BuildSettings.Current, s));
    }
}
