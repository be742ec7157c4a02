
/*
 * Runs the built Player as a separate process and judges it from outside: by its exit code, its
 * printed output, its log and the files it writes. Exit code 0 stands for a run that reached its
 * limit or was interrupted, 1 for a start that could not go ahead and 2 for a bad argument. Each
 * run ends by a frame or time limit, an interrupt or a refusal to start. PlayerProcess gives each
 * test its own data directory, which also holds the log and the test's own files.
 */
namespace Lantern.Player.Tests;

public sealed class PlayerRunTests : IDisposable
{
    private readonly PlayerProcess _player = new();

    public void Dispose() => _player.Dispose();

    [Fact]
    public void Headless_FrameLimit_ExitsZeroWithCleanStartAndStop()
    {
        var (exitCode, output) = _player.Run("--headless", "--frames", "120");

        Assert.True(exitCode == 0, output);
        var log = _player.LogText;
        Assert.Contains("[info] Engine started (headless).", log, StringComparison.Ordinal);
        Assert.Contains("Lantern Player stopping after 120 frames.", log, StringComparison.Ordinal);
        Assert.Contains("[info] Desktop SDK stand-in installed", log, StringComparison.Ordinal);
        Assert.Contains("[info] Engine shut down cleanly.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Interrupt_StopsCleanly()
    {
        using var process = _player.Start("--headless");
        // The interrupt is sent only once the log shows the Player started; sent earlier, it could
        // end the process before it can stop in an orderly way.
        _player.WaitForLog("Lantern Player started", process);
        PlayerProcess.Stop(process);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Stop requested by SIGINT.", _player.LogText, StringComparison.Ordinal);
        Assert.Contains("Engine shut down cleanly.", _player.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--window", "360x640")]
    public void Pacing_TwoSeconds_RunsAboutSixtyFramesASecond(params string[] mode)
    {
        // Only window mode depends on what the machine can show. Where no window can be tested,
        // the test fails with the reason instead of passing without having run.
        if (!mode.Contains("--headless") && WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        // Giving --fps here keeps PlayerProcess from adding its unpaced --fps 0. Two seconds at 60
        // make 120 frames; the range of 90 to 160 leaves room for a slow machine and for the
        // unpaced first frames of a window.
        var (exitCode, output) = _player.Run([.. mode, "--fps", "60", "--seconds", "2"]);

        Assert.True(exitCode == 0, output);
        // A window also runs its first frames unpaced while it measures whether vertical sync holds.
        var frames = FramesRun(_player.LogText);
        Assert.InRange(frames, 90, 160);
    }

    [Fact]
    public void HiddenFrameRate_IsNotCreated_AndFrameLimitStillHolds()
    {
        // Both limits are set and the first one reached ends the run: 30 unpaced frames are done
        // long before 60 seconds.
        var (exitCode, output) = _player.Run("--headless", "--fps", "0", "--frames", "30", "--hide-fps", "--seconds", "60");

        Assert.True(exitCode == 0, output);
        Assert.Equal(30, FramesRun(_player.LogText));
    }

    [Fact]
    public void LaunchFailure_Window_ShowsTheErrorOverTheBlackScreen()
    {
        if (WindowTests.SkipReason() is { } reason)
        {
            Assert.Fail(reason);
        }

        // The damage goes into a copy, because the shipped resources beside the test program are
        // used by other tests too.
        var resources = _player.CopyShippedResources();
        var package = Path.Combine(resources, "app.bytes");
        var bytes = File.ReadAllBytes(package);
        // Flips the lowest bit of one byte. The file keeps its length, so only a check of its
        // contents can notice.
        bytes[100] ^= 1;
        File.WriteAllBytes(package, bytes);
        var screenshot = Path.Combine(_player.DataDirectory, "failed.png");

        var (exitCode, output) = _player.Run("--window", "360x640", "--resources", resources, "--frames", "60", "--hide-fps", "--screenshot", screenshot);

        // A failed launch does not end the Player: it goes on to its 60 frames and still exits
        // with 0, which is what lets the screenshot show the error.
        Assert.True(exitCode == 0, output);
        Assert.Contains("does not match its contents", _player.LogText, StringComparison.Ordinal);
        // Decoded to three bytes a pixel, so the loop steps by 3 and finds red at i, green at i +
        // 1 and blue at i + 2.
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(screenshot), StbImageSharp.ColorComponents.RedGreenBlue);
        var text = 0;
        for (var i = 0; i < image.Data.Length; i += 3)
        {
            // Counts clearly red pixels: (200, 60, 60) passes, while white or grey fails because
            // its red does not stand out from the other two.
            if (image.Data[i] > 150 && image.Data[i] > image.Data[i + 1] + 40 && image.Data[i] > image.Data[i + 2] + 40)
            {
                text++;
            }
        }

        Assert.True(text > 300, "The launch error is not shown: " + text + " error-coloured pixels.");
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("empty", "holds no packed game: the code package \"App\" and the asset list \"AssetsConfig\" are missing")]
    [InlineData("no-code", "holds no packed game: the code package \"App\" is missing")]
    public void ResourcesWithoutPackedGame_ExitOneNamingTheFolder(string folder, string message)
    {
        // "missing" is only named and never created. "no-code" switches to a full copy without
        // app.bytes, so its message must name the code package alone.
        var resources = Path.Combine(_player.DataDirectory, folder);
        if (folder == "empty")
        {
            Directory.CreateDirectory(resources);
        }
        else if (folder == "no-code")
        {
            resources = _player.CopyShippedResources();
            File.Delete(Path.Combine(resources, "app.bytes"));
        }

        var (exitCode, output) = _player.Run("--headless", "--resources", resources);

        Assert.Equal(1, exitCode);
        Assert.Contains("Lantern could not start: the resource folder " + resources, output, StringComparison.Ordinal);
        Assert.Contains(message, output, StringComparison.Ordinal);
        // The folder is checked before the engine starts. LogText is empty when there is no log
        // file, so this also holds if none was written.
        Assert.DoesNotContain("Engine started", _player.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void AudioOutAndMute_WriteACompleteSilentWavOfTheRunsLength()
    {
        // The test does not create the "out" folder, so the Player has to.
        var wav = Path.Combine(_player.DataDirectory, "out", "mix.wav");
        var (exitCode, output) = _player.Run("--headless", "--fps", "60", "--frames", "60", "--mute", "--audio-out", wav);

        Assert.True(exitCode == 0, output);
        var log = _player.LogText;
        Assert.Contains("Sound is muted (--mute).", log, StringComparison.Ordinal);
        Assert.Contains("Writing the audio mix to " + wav + ".", log, StringComparison.Ordinal);
        var file = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        // The two size fields must agree with the final length: the whole file less 8 bytes here,
        // and the sound data less the 44-byte header below. A header left as it was before the
        // sound was written would fail.
        Assert.Equal(file.Length - 8, BitConverter.ToInt32(file, 4));
        // Two channels of 16 bits make 4 bytes a frame, which is the divisor used for the length
        // below.
        Assert.Equal((2, 48000, 16), (BitConverter.ToInt16(file, 22), BitConverter.ToInt32(file, 24), BitConverter.ToInt16(file, 34)));
        Assert.Equal(file.Length - 44, BitConverter.ToInt32(file, 40));

        // Sixty frames at 60 a second: about a second of mixed frames, all silent.
        Assert.InRange((file.Length - 44) / 4, 48000 * 0.5, 48000 * 3);
        Assert.All(file[44..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void AudioOut_UnwritablePath_ExitsOneNamingIt()
    {
        // A file in the place of the parent folder makes the path unusable whatever rights the
        // test runs with.
        var blocker = Path.Combine(_player.DataDirectory, "blocker");
        Directory.CreateDirectory(_player.DataDirectory);
        File.WriteAllText(blocker, "a file where a folder should be");
        var wav = Path.Combine(blocker, "mix.wav");

        var (exitCode, output) = _player.Run("--headless", "--frames", "5", "--audio-out", wav);

        Assert.Equal(1, exitCode);
        // The message may be in the printed output or in the log, so both are searched.
        Assert.Contains("--audio-out " + wav + " cannot be written", output + _player.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "zero", "--frames takes a whole number above 0, not 'zero'.")]
    [InlineData("--frames", "-3", "--frames takes a whole number above 0, not '-3'.")]
    [InlineData("--speed", "2", "Unknown option '--speed'.")]
    [InlineData("--fps", "-1", "--fps takes a whole number from 0 (unpaced) to 1000, not '-1'.")]
    [InlineData("--fps", "5000", "--fps takes a whole number from 0 (unpaced) to 1000, not '5000'.")]
    [InlineData("--seconds", "0", "--seconds takes a number of seconds above 0, not '0'.")]
    [InlineData("--sdk-ad", "skip", "--sdk-ad takes reward, closed-early, no-fill or load-fail[:CODE[:MESSAGE]], separated by commas, not 'skip'.")]
    [InlineData("--audio-out", " ", "--audio-out takes a file name, not ' '.")]
    public void BadArgument_ExitsTwoNamingIt(string option, string value, string message)
    {
        // PlayerProcess adds --data-dir, and --fps 0 unless the row itself gives --fps, so the bad
        // value is not followed by a second rate.
        var (exitCode, output) = _player.Run(option, value);
        Assert.Equal(2, exitCode);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Takes the frame count from the line logged on stopping. A log without that line fails the
    /// test and is shown whole.
    /// </summary>
    private static int FramesRun(string log)
    {
        var match = System.Text.RegularExpressions.Regex.Match(log, "Lantern Player stopping after ([0-9]+) frames");
        Assert.True(match.Success, log);
        return int.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }
}
