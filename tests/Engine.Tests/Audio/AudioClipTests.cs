/*
 * Checks how sound files become clips: decoding of WAV, Ogg and MP3, refusal of damaged bytes,
 * loading through resources and bundles, and reading and writing samples by hand. Sounds are
 * generated or taken from AudioFixtures, decoded, and compared by sample or, for lossy formats, by
 * the strength of their 440 Hz tone. Where playback matters, an AudioSource plays the clip while
 * the host steps through frames, and one test records the mix to a WAV file and measures that.
 */
using Lantern.Engine.Tests.Resources;
using Lantern.Testing;
using Lantern.Testing.Files;

namespace Lantern.Engine.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    /// <summary>
    /// Frames of 0.02 s: 50 steps make one second of sound.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 1f / 50f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The tolerances follow the size of one step in the format: 1/128 for 8 bits is just under
    /// 0.01, and 1/32768 for 16 bits is well under 1e-4. The last case allows no difference at all.
    /// </summary>
    [Theory]
    [InlineData(8, 1, 0.01)]
    [InlineData(16, 2, 1e-4)]
    [InlineData(24, 1, 1e-6)]
    [InlineData(32, 2, 1e-6)]
    [InlineData(0, 2, 0)]
    public void Decode_Wav_ReadsEachSampleFormat(int bits, int channels, double tolerance)
    {
        var samples = AudioFixtures.Sine(300, 0.1, 16000, channels);
        var clip = AudioClip.Decode("wav", WavFile.Write(samples, channels, 16000, bits));

        // Samples counts per channel: 0.1 s at 16000 Hz is 1600, though a stereo array holds 3200
        // values.
        Assert.Equal((1600, channels, 16000, AudioDataLoadState.Loaded), (clip.Samples, clip.Channels, clip.Frequency, clip.LoadState));
        Assert.Equal(0.1f, clip.Length, 5);
        var read = new float[samples.Length];
        clip.GetData(read, 0);
        for (var i = 0; i < samples.Length; i++)
        {
            Assert.Equal(samples[i], read[i], tolerance);
        }
    }

    [Theory]
    [InlineData("tone440.ogg", 2)]
    [InlineData("tone440.mp3", 1)]
    public void Decode_OggAndMp3_HoldTheirTone(string file, int channels)
    {
        var clip = AudioClip.Decode("tone", AudioFixtures.Fixture(file));

        Assert.Equal((channels, 44100), (clip.Channels, clip.Frequency));
        // Lossy encoders may pad the start and end, so the length is only checked to lie near half
        // a second.
        Assert.InRange(clip.Length, 0.49f, 0.56f);
        var data = new float[clip.Samples * channels];
        clip.GetData(data, 0);
        // The data is interleaved, so each value whose index divides by the channel count belongs
        // to the first channel.
        var left = data.Where((_, i) => i % channels == 0).ToArray();
        // The window from 0.1 to 0.4 s keeps clear of the edges and holds 132 whole cycles of 440
        // Hz, which the measurement needs to be exact.
        Assert.Equal(0.5, AudioFixtures.Amplitude(left, 440, 0.1, 0.4, 44100), 1);
    }

    [Theory]
    [InlineData("tone440.ogg")]
    [InlineData("tone440.mp3")]
    public void StreamedClip_PlaysTheSameToneAsTheDecodedOne(string file)
    {
        var source = new SceneObject("Music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Decode("music", AudioFixtures.Fixture(file), AudioClipLoadType.Streaming);
        source.Loop = true;
        var path = Path.Combine(_host.DataDirectory, "stream.wav");
        // Recording starts before Play, so time 0 in the file is the start of the sound.
        AudioOutput.StartWavFile(path);
        source.Play();
        _host.Step(50);
        AudioOutput.StopWavFile();

        Assert.True(source.IsPlaying);
        var left = AudioFixtures.ReadMixedLeft(path, out _);
        Assert.Equal(0.5, AudioFixtures.Amplitude(left, 440, 0.1, 0.45), 1);
        // The clip lasts about half a second, so this window lies in its second pass and shows
        // that a stream starts over when looped.
        Assert.Equal(0.5, AudioFixtures.Amplitude(left, 440, 0.6, 0.95), 1);
        // A streamed clip plays but does not give out its samples.
        Assert.Throws<InvalidOperationException>(() => source.Clip.GetData(new float[2], 0));
    }

    /// <summary>
    /// Builds inputs that fail at different depths: not a sound at all, cut off in the header or in
    /// the data, or a believable start followed by noise. Keeping the first bytes intact matters,
    /// as they let the format be recognised, so that the decoder itself has to refuse the rest.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        var wav = WavFile.Write(AudioFixtures.Sine(300, 0.1, 16000), 1, 16000);
        var ogg = AudioFixtures.Fixture("tone440.ogg");
        // Changes a copy, because the intact array is still cut up for other cases below.
        var badFormat = (byte[])wav.Clone();
        badFormat[20] = 2; // ADPCM
        var garbage = new byte[4000];
        // A fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        return new()
        {
            { "foreign: a PNG", ResourceFixture.Png(ResourceFixture.QuadrantPixels, 2, 2) },
            { "foreign: text", "not a sound at all"u8.ToArray() },
            { "truncated WAV", wav[..(wav.Length / 2)] },
            { "WAV cut in its header", wav[..30] },
            { "WAV of an unknown sample format", badFormat },
            { "truncated Ogg", ogg[..200] },
            { "damaged Ogg", [.. ogg[..60], .. garbage] },
            { "damaged MP3", [.. "ID3"u8.ToArray(), 3, 0, 0, 0, 0, 0, 10, .. garbage] },
            { "empty", [] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Decode_BadFile_IsAnErrorNamingTheClip(string label, byte[] bytes)
    {
        // The label is part of the clip's name, so the message check also tells the cases apart.
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.Decode("Boom_" + label, bytes));
        Assert.Contains("'Boom_" + label + "'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Resources_LoadTheClipFormats_AndADamagedFileNamesTheResource_WhileTheGameGoesOn()
    {
        ResourceFixture.Write("Sounds/blip.wav", WavFile.Write(AudioFixtures.Sine(300, 0.1, 16000), 1, 16000));
        ResourceFixture.Write("Sounds/theme.ogg", AudioFixtures.Fixture("tone440.ogg"));
        ResourceFixture.Write("Sounds/jingle.mp3", AudioFixtures.Fixture("tone440.mp3"));
        // Starts like an Ogg file, so it is taken for one and fails only when decoded.
        ResourceFixture.Write("Sounds/broken.ogg", "OggS and then nothing"u8.ToArray());

        Assert.Equal("blip", Engine.Resources.Load<AudioClip>("Sounds/blip")!.Name);
        Assert.Equal(2, Engine.Resources.Load<AudioClip>("Sounds/theme")!.Channels);
        Assert.Equal(AudioDataLoadState.Loaded, Engine.Resources.Load<AudioClip>("Sounds/jingle")!.LoadState);
        // The error must carry the resource path, since that is what the caller asked for.
        var e = Assert.Throws<InvalidDataException>(() => Engine.Resources.Load<AudioClip>("Sounds/broken"));
        Assert.Contains("Sounds/broken", e.Message, StringComparison.Ordinal);

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = Engine.Resources.Load<AudioClip>("Sounds/blip");
        source.Play();
        // Three frames are 0.06 s of a 0.1 s sound, so it must still be playing after the failed
        // load.
        _host.Step(3);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Bundle_AudioEntry_LoadsUnloadedUntilForced_AndPlaysAfterTheBundleIsUnloaded()
    {
        var bytes = AssetBundleBuilder.Build("sounds", [new BundleAsset("sounds/theme", "theme.ogg", AudioFixtures.Fixture("tone440.ogg"))]);
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var clip = bundle.LoadAsset<AudioClip>("theme")!;

        Assert.Equal(("theme", AudioDataLoadState.Unloaded), (clip.Name, clip.LoadState));
        // The bundle hands out the clip without its audio. It is loaded here while the bundle is
        // still open, and after that it must play without it.
        Assert.True(clip.LoadAudioData());
        Assert.Equal(AudioDataLoadState.Loaded, clip.LoadState);
        bundle.Unload(false);

        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Play();
        _host.Step(10);
        // Ten frames of 0.02 s.
        Assert.Equal(0.2f, source.Time, 3);
    }

    /// <summary>
    /// The damage is found when the bundle is built, not when a game loads it, and the error names
    /// the asset.
    /// </summary>
    [Fact]
    public void Bundle_WithADamagedSound_IsRefusedWhenBuilt()
    {
        var e = Assert.Throws<InvalidDataException>(() => AssetBundleBuilder.Build("sounds", [new BundleAsset("sounds/bad", "bad.wav", "RIFF\0\0\0\0WAVEjunk"u8.ToArray())]));
        Assert.Contains("sounds/bad", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each sound lasts 0.05 s and gets 0.1 s of frames, so five sounds start one after another. A
    /// missing device must be reported once for all of them, and not as a warning.
    /// </summary>
    [Fact]
    public void NoDevice_IsOneInformationLine_HoweverManySoundsPlay()
    {
        for (var i = 0; i < 5; i++)
        {
            var source = new SceneObject("Speaker").AddComponent<AudioSource>();
            source.Clip = AudioFixtures.Clip("c", AudioFixtures.Sine(300, 0.05, 16000), 1, 16000);
            source.Play();
            _host.Step(5);
        }

        var lines = _host.Logs.Where(l => l.Text.StartsWith("No audio device: ", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
        Assert.Equal(LogLevel.Information, lines[0].Level);
        Assert.DoesNotContain(_host.Logs, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void SetAndGetData_WrapRoundTheEnd_AndCheckTheirArguments()
    {
        var clip = AudioClip.Create("gen", 4, 2, 8000);
        // The offset counts frames, not values. Three stereo frames written from frame 3 of 4 put
        // 1, 2 at the end and wrap round to put 3, 4, 5, 6 at the start; frame 2 keeps its zeros.
        clip.SetData([1, 2, 3, 4, 5, 6], 3);
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal([3, 4, 5, 6, 0, 0, 1, 2], all);

        // One value is not a whole stereo frame, and ten are more than the clip's eight. An offset
        // equal to the length is already outside, and three channels are not accepted.
        Assert.Throws<ArgumentException>(() => clip.SetData([1], 0));
        Assert.Throws<ArgumentException>(() => clip.SetData(new float[10], 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.GetData(new float[2], 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", 10, 3, 8000));
    }
}
