/*
 * Checks the mixer by its output: each test starts a WAV recording, plays sources while the host
 * steps through frames, and most then stop it and measure the file. ReadMixedLeft can read the
 * file only after StopWavFile, because the finished file appears at its path at that point. Since
 * output is tied to frames and not to a real clock, a change made between two steps falls on a
 * known sample, and the tests choose their time windows from that.
 */
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    // 1/50 s frames: 960 output frames each, so frame N starts at sample 960 N of the WAV file.
    private readonly EngineTestHost _host = new(frameStep: 1f / 50f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Puts the source on an object of its own and does not start it, so callers can set volume,
    /// pitch or looping first.
    /// </summary>
    private static AudioSource NewSource(string name, AudioClip clip)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    [Fact]
    public void WavFile_WhileRecording_TheFileInPlaceStaysAsItWas_AndIsReplacedWholeAtStop()
    {
        var path = Path.Combine(_host.DataDirectory, "mix.wav");
        // Three bytes that are no WAV file stand in place of an earlier recording, so any early
        // write to the path would show.
        File.WriteAllBytes(path, [1, 2, 3]);
        var source = NewSource("Tone", AudioFixtures.Clip("tone", AudioFixtures.Sine(440, 1, 48000), 1, 48000));

        AudioOutput.StartWavFile(path);
        source.Play();
        _host.Step(10);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(path));
        AudioOutput.StopWavFile();

        var left = AudioFixtures.ReadMixedLeft(path, out _);
        Assert.Equal(10 * 960, left.Length);
        // The recording goes to a temporary file beside the target, which must be gone after the
        // stop.
        Assert.False(File.Exists(path + WholeFile.TemporarySuffix));
    }

    [Fact]
    public void MusicAndTwoEffects_ReachTheWavFileWithTheirFrequenciesVolumesAndMutes()
    {
        // Music: a cosine (it starts and is stopped at a peak, so a missing ramp would click), streamed
        // from a 44.1 kHz stereo WAV and looped every 0.5 s. Effect A is resampled from 22.05 kHz;
        // effect B plays a 1 kHz clip at pitch 2.
        var music = NewSource("Music", AudioClip.Decode("music", WavFile.Write(AudioFixtures.Sine(440, 0.5, 44100, 2, phase: Math.PI / 2), 2, 44100), AudioClipLoadType.Streaming));
        // A plays from 0.2 to 0.5 s. B holds 0.4 s of sound, but at pitch 2 it lasts 0.2 s, from
        // 0.4 to 0.6 s, and sounds at 2 kHz. The different frequencies let each source be measured
        // in the mix.
        var effectA = NewSource("EffectA", AudioFixtures.Clip("a", AudioFixtures.Sine(1000, 0.3, 22050), 1, 22050));
        var effectB = NewSource("EffectB", AudioFixtures.Clip("b", AudioFixtures.Sine(1000, 0.4, 48000), 1, 48000));
        effectB.Pitch = 2f;
        var path = Path.Combine(_host.DataDirectory, "out", "mix.wav");

        AudioOutput.StartWavFile(path);
        music.Loop = true;
        music.Volume = 0.5f;
        music.Play();
        _host.Step(10);
        effectA.Volume = 0.5f;
        effectA.Play();
        _host.Step(10);
        // A muted source keeps moving: B is silent from 0.4 to 0.5 s and still ends at 0.6 s, as
        // if it had been heard throughout.
        effectB.Mute = true;
        effectB.Volume = 0.5f;
        effectB.Play();
        _host.Step(5);
        Assert.False(effectA.IsPlaying);
        effectB.Mute = false;
        _host.Step(5);
        Assert.False(effectB.IsPlaying);
        music.Volume = 0.25f;
        _host.Step(10);
        // Mutes the whole output from 0.8 to 0.9 s. The music is back at its level afterwards
        // without being started again.
        AudioOutput.Mute = true;
        _host.Step(5);
        AudioOutput.Mute = false;
        _host.Step(5);
        music.Stop();
        _host.Step(10);
        AudioOutput.StopWavFile();

        var left = AudioFixtures.ReadMixedLeft(path, out var right);
        // The steps add up to 60 frames, or 1.2 s.
        Assert.Equal(60 * 960, left.Length);
        (double From, double To, double Music, double A, double B)[] expected =
        [
            (0.05, 0.15, 0.4, 0, 0),
            (0.25, 0.35, 0.4, 0.4, 0),
            (0.42, 0.48, 0.4, 0.4, 0),
            (0.52, 0.58, 0.4, 0, 0.4),
            (0.65, 0.75, 0.2, 0, 0),
            (0.82, 0.88, 0, 0, 0),
            (0.92, 0.98, 0.2, 0, 0),
        ];
        // Levels are the clip's amplitude of 0.8 times the volume: 0.4 at volume 0.5 and 0.2 at
        // 0.25. The windows stay clear of the moments of change, where a ramp would blur the
        // result.
        foreach (var (from, to, musicLevel, a, b) in expected)
        {
            Assert.Equal(musicLevel, AudioFixtures.Amplitude(left, 440, from, to), 2);
            Assert.Equal(musicLevel, AudioFixtures.Amplitude(right, 440, from, to), 2);
            Assert.Equal(a + b, AudioFixtures.Amplitude(left, 1000, from, to) + AudioFixtures.Amplitude(left, 2000, from, to), 2);
            Assert.Equal(a, AudioFixtures.Amplitude(left, 1000, from, to), 2);
            Assert.Equal(b, AudioFixtures.Amplitude(left, 2000, from, to), 2);
        }

        // The 440 Hz cosine moves at most 0.023 a sample at 0.4; starts, stops, mutes, volume changes and
        // loop points (0.5 s, 1 s) stay below that when they ramp and join without a gap.
        Assert.InRange(AudioFixtures.LargestStep(left, 0, 0.2), 0, 0.03);
        // The stretch from 0.2 to 0.6 s is left out because the effects are steeper by themselves:
        // 1 kHz at 0.4 moves about 0.05 a sample.
        Assert.InRange(AudioFixtures.LargestStep(left, 0.6, 1.2), 0, 0.03);
        // Leaves 10 ms after the stop at 1 s for the fade-out; from there on the output must be
        // exactly zero.
        Assert.All(left[(int)(1.01 * 48000)..], s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Four equal sounds in phase would add up to 3.6. The limiter must hold the peaks at about
    /// 0.98 and still keep the tone loud, so simply turning everything far down would fail.
    /// </summary>
    [Fact]
    public void LoudSum_IsLimitedBelowFullScale()
    {
        var path = Path.Combine(_host.DataDirectory, "loud.wav");
        AudioOutput.StartWavFile(path);
        for (var i = 0; i < 4; i++)
        {
            NewSource("Loud" + i, AudioFixtures.Clip("loud", AudioFixtures.Sine(500, 1, 48000, amplitude: 0.9), 1, 48000)).Play();
        }

        _host.Step(25);
        AudioOutput.StopWavFile();

        var left = AudioFixtures.ReadMixedLeft(path, out _);
        Assert.All(left, s => Assert.InRange(s, -0.981f, 0.981f));
        Assert.True(AudioFixtures.Amplitude(left, 500, 0.2, 0.4) > 0.9);
    }

    [Fact]
    public void Pause_KeepsThePosition_AndTheOutputIsSilentWhilePaused()
    {
        var path = Path.Combine(_host.DataDirectory, "pause.wav");
        var source = NewSource("Tone", AudioFixtures.Clip("tone", AudioFixtures.Sine(1000, 1, 48000), 1, 48000));
        AudioOutput.StartWavFile(path);
        source.Play();
        _host.Step(10);
        source.Pause();
        _host.Step(10);
        // Checked after ten paused frames: the position is still the 0.2 s reached before the
        // pause.
        Assert.Equal(0.2f, source.Time, 4);
        source.UnPause();
        _host.Step(10);
        AudioOutput.StopWavFile();

        var left = AudioFixtures.ReadMixedLeft(path, out _);
        Assert.Equal(0.8, AudioFixtures.Amplitude(left, 1000, 0.05, 0.15), 2);
        // The first 10 ms of the pause may hold the fade-out; the rest must be pure silence until
        // playback resumes at 0.4 s.
        Assert.All(left[(int)(0.21 * 48000)..(int)(0.4 * 48000)], s => Assert.Equal(0f, s));
        Assert.Equal(0.8, AudioFixtures.Amplitude(left, 1000, 0.45, 0.55), 2);
        // A 1 kHz tone at 0.8 moves at most about 0.105 a sample, so anything above 0.11 would be
        // a click from pausing or resuming.
        Assert.InRange(AudioFixtures.LargestStep(left, 0, 0.6), 0, 0.11);
    }

    [Fact]
    public void SteadyState_MixingAllocatesNothing()
    {
        var wav = WavFile.Write(AudioFixtures.Sine(440, 0.5, 44100, 2), 2, 44100);
        var sources = new List<AudioSource>();
        for (var i = 0; i < 8; i++)
        {
            // Loaded and streamed clips take turns, with different rates and pitches, so both
            // kinds of voice and the resampling are measured.
            var clip = i % 2 == 0
                ? AudioFixtures.Clip("loaded", AudioFixtures.Sine(300 + i, 0.3, 22050 + (i * 1000)), 1, 22050 + (i * 1000))
                : AudioClip.Decode("streamed", wav, AudioClipLoadType.Streaming);
            var source = NewSource("Voice" + i, clip);
            source.Loop = true;
            source.Pitch = 0.75f + (i * 0.1f);
            source.Play();
            sources.Add(source);
        }

        AudioOutput.StartWavFile(Path.Combine(_host.DataDirectory, "steady.wav"));
        // The warm-up of 0.8 s is long enough for each voice to loop at least once, so that
        // first-time work is done before counting.
        _host.Step(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 40; i++)
        {
            // A volume change in each frame keeps the ramps busy. It also sets some voices to 0,
            // and those must go on playing.
            sources[i % 8].Volume = (i % 3) / 3f;
            _host.Step();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }
}
