/*
 * Plays a tone through a host made by WindowFactAttribute.StartHost while the mix is written to a
 * WAV file, then checks the source's clock, the log and the recorded samples. It accepts machines
 * with and without an audio device.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Audio;

public sealed class AudioWindowTests : IDisposable
{
    private readonly EngineTestHost _host = WindowFactAttribute.StartHost();

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void WindowRun_OpensTheDeviceOrSaysOnceThereIsNone_AndPlaysOnTheEnginesClock()
    {
        _host.FrameStep = 1f / 50f;
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioFixtures.Clip("tone", AudioFixtures.Sine(440, 1, 48000), 1, 48000);
        var path = Path.Combine(_host.DataDirectory, "window.wav");
        AudioOutput.StartWavFile(path);
        source.Play();
        _host.Step(10);
        // Restarts the source, so its time ends at 0.2 s although 20 frames go to the file.
        source.Play();
        _host.Step(10);
        AudioOutput.StopWavFile();

        Assert.Equal(0.2f, source.Time, 4);
        var noDevice = _host.Logs.Count(l => l.Text.StartsWith("No audio device: ", StringComparison.Ordinal));
        // A missing device must be logged exactly once, and a present one not at all.
        Assert.Equal(AudioOutput.HasDevice ? 0 : 1, noDevice);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
        var left = AudioFixtures.ReadMixedLeft(path, out _);
        Assert.Equal(20 * 960, left.Length);
        Assert.Equal(0.8, AudioFixtures.Amplitude(left, 440, 0.25, 0.35), 2);
    }
}
