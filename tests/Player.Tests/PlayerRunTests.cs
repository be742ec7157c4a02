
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
        Assert.Contains("[info] Engine shut down cleanly.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", log, StringComparison.Ordinal);
    }

    [Fact]
    public void Interrupt_StopsCleanly()
    {
        using var process = _player.Start("--headless");
        _player.WaitForLog("Lantern Player started", process);
        PlayerProcess.Stop(process);
        Assert.Equal(0, process.ExitCode);
        Assert.Contains("Stop requested by SIGINT.", _player.LogText, StringComparison.Ordinal);
        Assert.Contains("Engine shut down cleanly.", _player.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--frames", "zero", "--frames takes a whole number above 0, not 'zero'.")]
    [InlineData("--frames", "-3", "--frames takes a whole number above 0, not '-3'.")]
    [InlineData("--speed", "2", "Unknown option '--speed'.")]
    public void BadArgument_ExitsTwoNamingIt(string option, string value, string message)
    {
        var (exitCode, output) = _player.Run(option, value);
        Assert.Equal(2, exitCode);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }
}
