/*
 * Checks how an AudioSource moves, stops and reports its position by stepping an EngineTestHost by
 * hand. Each test gets its source from NewSource, changes it between steps and then reads position
 * and playing state. Playback advances only in _host.Step, so a number of steps is an exact length
 * of sound. xUnit makes a new instance of the class for each test, so each starts with its own
 * host, which Dispose ends.
 */
using Lantern.Testing;

namespace Lantern.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    // 1/50 s frames are 960 output frames each, so every position below is exact.
    private readonly EngineTestHost _host = new(frameStep: 1f / 50f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The length in frames is seconds times frequency, cut to a whole number: 0.5 s at 24000 Hz
    /// gives 12000 mono frames. The source is returned without being started.
    /// </summary>
    private static AudioSource NewSource(float seconds = 1f, int frequency = 48000, bool loop = false)
    {
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", (int)(seconds * frequency), 1, frequency);
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void Play_AdvancesByUnscaledTimeTimesPitch_AndEndsAtTheClipsEnd()
    {
        var source = NewSource();
        source.Pitch = 2f;
        // Halving the time scale must not matter: 10 frames of 0.02 s at pitch 2 give 0.4 s, or
        // 19200 samples at 48 kHz. Scaled time would give 0.2 s.
        Time.TimeScale = 0.5f;
        source.Play();
        _host.Step(10);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.4f, source.Time, 4);
        Assert.Equal(19200, source.TimeSamples);

        // Another 15 frames add 0.6 s and reach the 1 s end exactly, which stops the source and
        // rewinds it.
        _host.Step(15);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Loop_WrapsWithoutStopping()
    {
        var source = NewSource(seconds: 0.5f, frequency: 24000, loop: true);
        source.Play();
        // 30 frames are 0.6 s, so the 0.5 s clip wraps once and leaves 0.1 s.
        _host.Step(30);

        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 4);
    }

    [Fact]
    public void PauseStopAndPlay_FollowThePositionRules()
    {
        var source = NewSource();
        source.Play();
        _host.Step(10);
        source.Pause();
        _host.Step(10);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 4);

        // Play after Pause goes on from 0.2 s, while Play on a source already playing, further
        // down, starts again at 0.
        source.Play();
        _host.Step(5);
        Assert.Equal(0.3f, source.Time, 4);

        source.Play();
        Assert.Equal(0f, source.Time);
        _host.Step(5);
        Assert.Equal(0.1f, source.Time, 4);

        source.Stop();
        Assert.Equal(0f, source.Time);
        // A position set while stopped is where the next Play begins, so 5 frames lead to 0.6 s.
        source.Time = 0.5f;
        source.Play();
        _host.Step(5);
        Assert.Equal(0.6f, source.Time, 4);
    }

    [Fact]
    public void Play_WithoutClip_DoesNotPlay_AndDisablingOrDestroyingStops()
    {
        var empty = new SceneObject("Empty").AddComponent<AudioSource>();
        empty.Play();
        Assert.False(empty.IsPlaying);

        var disabled = NewSource();
        disabled.Play();
        _host.Step(2);
        // Disabling takes effect at once, with no step between it and the checks.
        disabled.Enabled = false;
        Assert.False(disabled.IsPlaying);
        Assert.Equal(0f, disabled.Time);

        var destroyed = NewSource();
        destroyed.Play();
        _host.Step(2);
        EngineObject.Destroy(destroyed.SceneObject);
        _host.Step();
        Assert.False(destroyed.IsPlaying);
        Assert.Equal(0, AudioMixer.Count);
    }

    [Fact]
    public void DestroyedClip_StopsItsSource_WithoutAnError()
    {
        var source = NewSource();
        source.Play();
        _host.Step(2);
        EngineObject.Destroy(source.Clip);
        _host.Step(2);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, AudioMixer.Count);
        Assert.Empty(_host.Errors);
        // The source was given no new clip, so Play must treat the destroyed one like a missing
        // one.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.PositiveInfinity)]
    public void Pitch_RejectsValuesThatAreNotAbove0(float pitch)
    {
        var source = NewSource();
        Assert.Throws<ArgumentOutOfRangeException>(() => source.Pitch = pitch);
    }

    [Fact]
    public void VolumesAreClamped()
    {
        var source = NewSource();
        source.Volume = 3f;
        AudioListener.Volume = -1f;
        Assert.Equal(1f, source.Volume);
        Assert.Equal(0f, AudioListener.Volume);
    }

    [Fact]
    public void AudioPass_RunsAfterLateUpdate_SoASoundStartedThereMovesOnThatFrame()
    {
        var source = NewSource();
        var starter = source.SceneObject.AddComponent<LateStarter>();
        starter.Source = source;
        _host.Step();

        Assert.Equal(960, source.TimeSamples);
        Assert.Equal(0, starter.SeenInLateUpdate);
    }

    private sealed class LateStarter : ScriptComponent
    {
        public AudioSource? Source { get; set; }

        /// <summary>
        /// Starts at -1 so that the expected 0 proves LateUpdate ran.
        /// </summary>
        public int SeenInLateUpdate { get; private set; } = -1;

        protected override void LateUpdate()
        {
            SeenInLateUpdate = Source!.TimeSamples;
            Source.Play();
        }
    }
}
