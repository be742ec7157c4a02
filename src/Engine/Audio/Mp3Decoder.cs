using NLayer;

namespace Lantern.Engine;

/// <summary>MPEG audio layers 1 to 3 through NLayer, over the clip's encoded bytes.</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    private readonly byte[] _bytes;
    private readonly MpegFile _file;

    /// <exception cref="InvalidDataException">The bytes are not a readable MPEG audio stream.</exception>
    public Mp3Decoder(byte[] bytes)
    {
        _bytes = bytes;
        try
        {
            _file = new MpegFile(new MemoryStream(bytes, writable: false));
            Channels = _file.Channels;
            Frequency = _file.SampleRate;
            TotalFrames = _file.Length / sizeof(float) / Math.Max(1, Channels);
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its MP3 stream cannot be read (" + e.Message + ").", e);
        }

        if (Channels is < 1 or > 2 || Frequency <= 0 || TotalFrames <= 0)
        {
            _file.Dispose();
            throw new InvalidDataException("it holds no MP3 audio frames.");
        }
    }

    public int Channels { get; }

    public int Frequency { get; }

    public long TotalFrames { get; }

    public int Read(Span<float> interleaved)
    {
        var whole = interleaved.Length / Channels * Channels;
        try
        {
            return Math.Max(0, _file.ReadSamples(interleaved[..whole])) / Channels;
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its MP3 stream is damaged (" + e.Message + ").", e);
        }
    }

    /// <summary>
    /// Decodes the whole stream into <paramref name="data"/> (<see cref="TotalFrames"/> frames) in parts on up to
    /// <paramref name="maxParts"/> threads, with the same samples as reading it from the start. False when the clip is
    /// too short to be worth it or its stream is not one that splits; <paramref name="data"/> is then all zeros and
    /// this decoder is still at the start.
    /// </summary>
    public bool TryReadAllInParts(float[] data, int maxParts, int minFramesPerPart = Mp3Parts.MinFramesPerPart) =>
        Mp3Parts.TryDecode(_bytes, Channels, TotalFrames, data, maxParts, minFramesPerPart);

    public void Seek(long frame)
    {
        try
        {
            _file.Position = Math.Clamp(frame, 0, TotalFrames) * Channels * sizeof(float);
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its MP3 stream cannot be sought (" + e.Message + ").", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
