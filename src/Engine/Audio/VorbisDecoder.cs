using NVorbis;

namespace Lantern.Engine;

/// <summary>Ogg Vorbis through NVorbis, over the clip's encoded bytes.</summary>
internal sealed class VorbisDecoder : IAudioDecoder
{
    private readonly VorbisReader _reader;

    /// <exception cref="InvalidDataException">The bytes are not a readable Ogg Vorbis stream.</exception>
    public VorbisDecoder(byte[] bytes)
    {
        try
        {
            _reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            if (_reader.Channels is < 1 or > 2)
            {
                var channels = _reader.Channels;
                _reader.Dispose();
                throw new InvalidDataException("it has " + channels + " channels; mono and stereo are supported.");
            }

            TotalFrames = _reader.TotalSamples;
        }
        catch (Exception e) when (e is not InvalidDataException && AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its Ogg Vorbis stream cannot be read (" + e.Message + ").", e);
        }

        if (TotalFrames <= 0)
        {
            _reader.Dispose();
            throw new InvalidDataException("its Ogg Vorbis stream holds no samples.");
        }
    }

    public int Channels => _reader.Channels;

    public int Frequency => _reader.SampleRate;

    public long TotalFrames { get; }

    public int Read(Span<float> interleaved)
    {
        var whole = interleaved.Length / Channels * Channels;
        try
        {
            return _reader.ReadSamples(interleaved[..whole]) / Channels;
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its Ogg Vorbis stream is damaged (" + e.Message + ").", e);
        }
    }

    public void Seek(long frame)
    {
        try
        {
            _reader.SeekTo(Math.Clamp(frame, 0, TotalFrames), SeekOrigin.Begin);
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its Ogg Vorbis stream cannot be sought (" + e.Message + ").", e);
        }
    }

    public void Dispose() => _reader.Dispose();
}
