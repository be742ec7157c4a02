/*
 * Runs the packed sample headless and checks the single analytics record it appends to a file in
 * its data directory. The test waits for the log line, then for a complete line in the file, and
 * only then stops the Player and parses the record. The time in the record is finally compared
 * with the log's own time for the return of AppHotfix.Main.
 */
using System.Globalization;
using System.Text.Json;

namespace Lantern.Player.Tests;

public sealed class StartupReportTests : IDisposable
{
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    private string AnalyticsFile => Path.Combine(_player.DataDirectory, "analytics.jsonl");

    [Fact]
    public void PackedSample_Headless_AppendsOneStartupEventAfterMainReturned()
    {
        using (var process = _player.Start("--headless"))
        {
            _player.WaitForLog("TapTap analytics event", process);
            // The log line alone doesn't prove that the record is on disk, and stopping the Player
            // too early could lose it.
            WaitForCompleteLine(process);

            // Once the Player has exited nothing more can be appended: the count below is final.
            PlayerProcess.Stop(process);
            Assert.Equal(0, process.ExitCode);
        }

        var line = Assert.Single(File.ReadAllLines(AnalyticsFile));
        using var record = JsonDocument.Parse(line);
        var root = record.RootElement;
        Assert.Equal("#PAGE_QD", root.GetProperty("event").GetString());
        var property = Assert.Single(root.GetProperty("properties").EnumerateObject());
        Assert.Equal("#tc", property.Name);
        var text = property.Value.GetString()!;
        Assert.Matches("^[0-9]+$", text);
        // The value counts seconds of local wall-clock time, not Unix time: at UTC+8 it is 28800
        // higher. The clock is read after the event, so it is the upper bound, with 120 seconds
        // allowed for the run.
        var localSeconds = (long)(DateTime.Now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.InRange(long.Parse(text, CultureInfo.InvariantCulture), localSeconds - 120, localSeconds);

        var written = DateTime.Parse(root.GetProperty("time").GetString()!, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        var returned = LogTime("Launch: AppHotfix.Main returned.");
        Assert.True(written - returned >= TimeSpan.FromMilliseconds(100), "Written " + (written - returned).TotalMilliseconds + " ms after AppHotfix.Main returned.");
        Assert.DoesNotContain("[error]", _player.LogText, StringComparison.Ordinal);
    }

    /// <summary>
    /// Polls until the file ends in a newline, the sign that the record is whole. An exited Player
    /// or 60 seconds without a record ends the wait with a failure that shows the log.
    /// </summary>
    private void WaitForCompleteLine(Lantern.Testing.Processes.ChildProcess process)
    {
        var deadline = Lantern.Testing.Deadline.After(TimeSpan.FromSeconds(60));
        while (!(File.Exists(AnalyticsFile) && File.ReadAllText(AnalyticsFile).EndsWith('\n')))
        {
            Assert.False(process.HasExited, "The Player exited before writing its startup event:\n" + _player.LogText);
            Assert.False(deadline.Passed, "No startup event was written to " + AnalyticsFile + ":\n" + _player.LogText);
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Reads the timestamp before the first space of the log line. Single throws unless exactly one
    /// line holds the text, so the time can't come from a repeated message.
    /// </summary>
    private DateTime LogTime(string text)
    {
        var line = _player.LogText.Split('\n').Single(l => l.Contains(text, StringComparison.Ordinal));
        return DateTime.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
    }
}
