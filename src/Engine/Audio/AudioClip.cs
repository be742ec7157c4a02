namespace Lantern.Engine;

/// <summary>
/// A sound: sample frames of one or two channels at a frequency. A clip is generated in code
/// (<see cref="Create"/>) or decoded from a WAV, Ogg Vorbis or MP3 file (<see cref="Decode(string, byte[], AudioClipLoadType)"/>, resources and
/// bundles). A decoded clip either holds all its samples (<see cref="AudioClipLoadType.DecompressOnLoad"/>) or
/// keeps its encoded bytes and is decoded as it plays (<see cref="AudioClipLoadType.Streaming"/>).
/// </summary>
public sealed class AudioClip : EngineObject
{
    /// <summary>Encoded clips that last longer than this are streamed when resources and bundles load them.</summary>
    internal const float StreamingThresholdSeconds = 10f;

    private readonly byte[]? _encoded;
    private float[]? _data;

    private AudioClip(string name, int samples, int channels, int frequency, AudioClipLoadType loadType, byte[]? encoded, float[]? data, bool loaded)
        : base(name)
    {
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        LoadType = loadType;
        _encoded = encoded;
        _data = data;
        LoadState = loaded ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;
    }

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => (float)((double)Samples / Frequency);

    /// <summary>Sample frames per channel.</summary>
    public int Samples { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    public AudioClipLoadType LoadType { get; }

    public AudioDataLoadState LoadState { get; private set; }

    /// <summary>The interleaved samples of a loaded, not streamed, clip; null otherwise.</summary>
    internal float[]? Data => _data;

    /// <summary>True when sources read a decoder of their own rather than <see cref="Data"/>.</summary>
    internal bool IsStreamed => LoadType == AudioClipLoadType.Streaming && _encoded is not null;

    /// <summary>Makes an empty clip for samples written with <see cref="SetData"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is not above 0, the channels not 1 or 2, or the frequency outside 1000..384000 Hz.</exception>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        if (channels is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 or 2 channels.");
        }

        if (frequency is < 1000 or > 384000)
        {
            throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "A clip's frequency is between 1000 and 384000 Hz.");
        }

        if ((long)lengthSamples * channels > Array.MaxLength)
        {
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "The clip is too long to hold in memory.");
        }

        return new AudioClip(name, lengthSamples, channels, frequency, AudioClipLoadType.DecompressOnLoad, null, new float[lengthSamples * channels], loaded: true);
    }

    /// <summary>
    /// Decodes a WAV (PCM of 8 to 32 bits, or float), Ogg Vorbis or MP3 file, told apart by their contents.
    /// The clip takes the array; do not change it afterwards.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are damaged, truncated or no audio format the engine reads; the message names the clip.</exception>
    public static AudioClip Decode(string name, byte[] bytes, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad) =>
        Decode(name, bytes, loadType, Mp3Parts.MachineParts);

    /// <summary>As the public <see cref="Decode(string, byte[], AudioClipLoadType)"/>, on up to <paramref name="threads"/> threads (1: the calling thread alone).</summary>
    internal static AudioClip Decode(string name, byte[] bytes, AudioClipLoadType loadType, int threads)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        if (!Enum.IsDefined(loadType))
        {
            throw new ArgumentOutOfRangeException(nameof(loadType), loadType, "Not a load type.");
        }

        try
        {
            return Build(name, bytes, _ => loadType, preload: true, threads);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException(Describe(name) + e.Message, e);
        }
    }

    /// <summary>
    /// A clip of a resource or bundle file; any thread. Encoded files longer than
    /// <see cref="StreamingThresholdSeconds"/> are streamed. Without <paramref name="preload"/> only the
    /// header is read, and the samples wait for <see cref="LoadAudioData"/> or the first play.
    /// </summary>
    /// <exception cref="InvalidDataException">The bytes are damaged, truncated or no audio format the engine reads.</exception>
    internal static AudioClip DecodeAsset(byte[] bytes, bool preload) =>
        Build("Clip", bytes, static d => d is not WavDecoder && d.TotalFrames > StreamingThresholdSeconds * d.Frequency ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad, preload, Mp3Parts.MachineParts);

    /// <summary>Loads the sample data now if it is not loaded: decodes the clip, or for a streamed clip checks that it opens.</summary>
    /// <returns>True when the data is loaded; false when it could not be decoded (<see cref="LoadState"/> is then <see cref="AudioDataLoadState.Failed"/> and the error is logged, once: the same bytes are not decoded again).</returns>
    public bool LoadAudioData()
    {
        if (LoadState is AudioDataLoadState.Loaded or AudioDataLoadState.Failed)
        {
            return LoadState == AudioDataLoadState.Loaded;
        }

        LoadState = AudioDataLoadState.Loading;
        try
        {
            using var decoder = AudioDecoding.Open(_encoded!);
            if (LoadType == AudioClipLoadType.DecompressOnLoad)
            {
                _data = ReadAll(decoder, Samples, Mp3Parts.MachineParts);
            }

            LoadState = AudioDataLoadState.Loaded;
            return true;
        }
        catch (InvalidDataException e)
        {
            LoadState = AudioDataLoadState.Failed;
            Log.Error(Describe(Name) + e.Message);
            return false;
        }
    }

    /// <summary>Frees the decoded samples of a decoded clip; it loads them again when it is played or asked to. Generated clips keep theirs, having nothing to reload from.</summary>
    public void UnloadAudioData()
    {
        if (_encoded is null)
        {
            return;
        }

        _data = null;
        LoadState = AudioDataLoadState.Unloaded;
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping round to the start past the end.</summary>
    /// <exception cref="ArgumentException">The data is not whole frames or is longer than the clip.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The offset is outside the clip.</exception>
    /// <exception cref="InvalidOperationException">The clip is streamed, or its data is not loaded.</exception>
    public void SetData(ReadOnlySpan<float> interleaved, int offsetSamples)
    {
        var data = CheckRange(interleaved.Length, offsetSamples);
        var start = offsetSamples * Channels;
        var first = Math.Min(interleaved.Length, data.Length - start);
        interleaved[..first].CopyTo(data.AsSpan(start));
        interleaved[first..].CopyTo(data);
    }

    /// <summary>Reads interleaved samples from frame <paramref name="offsetSamples"/> on, wrapping round to the start past the end.</summary>
    /// <exception cref="ArgumentException">The span is not whole frames or is longer than the clip.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The offset is outside the clip.</exception>
    /// <exception cref="InvalidOperationException">The clip is streamed, or its data is not loaded.</exception>
    public void GetData(Span<float> interleaved, int offsetSamples)
    {
        var data = CheckRange(interleaved.Length, offsetSamples);
        var start = offsetSamples * Channels;
        var first = Math.Min(interleaved.Length, data.Length - start);
        data.AsSpan(start, first).CopyTo(interleaved);
        data.AsSpan(0, interleaved.Length - first).CopyTo(interleaved[first..]);
    }

    /// <summary>A decoder of the encoded bytes for one source of a streamed clip.</summary>
    internal IAudioDecoder OpenDecoder() => AudioDecoding.Open(_encoded!);

    internal static string Describe(string name) => "Audio clip '" + name + "': ";

    internal override void DestroyNow()
    {
        _data = null;
        LoadState = AudioDataLoadState.Unloaded;
        MarkDestroyed();
    }

    private protected override EngineObject CloneAsset()
    {
        var copy = (AudioClip)base.CloneAsset();
        if (_data is not null)
        {
            copy._data = (float[])_data.Clone();
        }

        return copy;
    }

    private static AudioClip Build(string name, byte[] bytes, Func<IAudioDecoder, AudioClipLoadType> chooseLoadType, bool preload, int threads)
    {
        using var decoder = AudioDecoding.Open(bytes);
        if (decoder.TotalFrames * decoder.Channels > Array.MaxLength)
        {
            throw new InvalidDataException("it is too long to hold in memory.");
        }

        var frames = (int)decoder.TotalFrames;
        var loadType = chooseLoadType(decoder);
        var data = preload && loadType == AudioClipLoadType.DecompressOnLoad ? ReadAll(decoder, frames, threads) : null;
        return new AudioClip(name, frames, decoder.Channels, decoder.Frequency, loadType, bytes, data, loaded: preload);
    }

    // A long MP3 clip decodes in parts on several threads, to the same samples; everything else in one pass.
    private static float[] ReadAll(IAudioDecoder decoder, int frames, int threads)
    {
        var data = new float[frames * decoder.Channels];
        if (decoder is Mp3Decoder mp3 && mp3.TryReadAllInParts(data, threads))
        {
            return data;
        }

        var filled = 0;
        while (filled < frames)
        {
            var read = decoder.Read(data.AsSpan(filled * decoder.Channels));
            if (read == 0)
            {
                break;
            }

            filled += read;
        }

        // Some encoders state a length a little past the frames they wrote; the rest stays silent.
        return data;
    }

    private float[] CheckRange(int length, int offsetSamples)
    {
        if (IsStreamed)
        {
            throw new InvalidOperationException(Describe(Name) + "a streamed clip's samples cannot be read or written; decode it with AudioClipLoadType.DecompressOnLoad.");
        }

        if (_data is null && (LoadState != AudioDataLoadState.Unloaded || !LoadAudioData()))
        {
            throw new InvalidOperationException(Describe(Name) + "its sample data is not loaded.");
        }

        if (length % Channels != 0)
        {
            throw new ArgumentException("The data must be whole frames of " + Channels + " channel(s); its length is " + length + ".", nameof(length));
        }

        if (length / Channels > Samples)
        {
            throw new ArgumentException("The data holds " + (length / Channels) + " frames; the clip holds " + Samples + ".", nameof(length));
        }

        if (offsetSamples < 0 || offsetSamples >= Samples)
        {
            throw new ArgumentOutOfRangeException(nameof(offsetSamples), offsetSamples, "The offset must be a frame of the clip (0.." + (Samples - 1) + ").");
        }

        return _data!;
    }
}
