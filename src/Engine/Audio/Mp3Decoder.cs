using NLayer;

namespace Lantern.Engine;

/// <summary>MPEG audio layers 1 to 3 through NLayer, over the clip's encoded bytes.</summary>
internal sealed class Mp3Decoder : IAudioDecoder
{
    private readonly MpegFile _file;

    /// <exception cref="InvalidDataException">The bytes are not a readable MPEG audio stream.</exception>
    public Mp3Decoder(byte[] bytes)
    {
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
