using NVorbis;

namespace Lantern.Engine;

/// <summary>Ogg Vorbis through NVorbis, over the clip's encoded bytes.</summary>
internal sealed class VorbisDecoder : IAudioDecoder
{
    private readonly byte[] _bytes;
    private VorbisReader _reader;

    /// <exception cref="InvalidDataException">The bytes are not a readable Ogg Vorbis stream.</exception>
    public VorbisDecoder(byte[] bytes)
    {
        _bytes = bytes;
        try
        {
            _reader = Open(bytes);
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

    /// <summary>
    /// NVorbis's own seek fails on a reader that has not read its pages yet and can loop for ever after a
    /// seek into the last page, so it is used only well before the end; otherwise the stream is opened
    /// again and decoded up to the frame.
    /// </summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, TotalFrames);
        try
        {
            if (frame > 0 && frame < TotalFrames - Frequency && _reader.SamplePosition > 0)
            {
                _reader.SeekTo(frame, SeekOrigin.Begin);
                return;
            }

            _reader.Dispose();
            _reader = Open(_bytes);
            Skip(frame);
        }
        catch (Exception e) when (AudioDecoding.IsDecodeFault(e))
        {
            throw new InvalidDataException("its Ogg Vorbis stream cannot be sought (" + e.Message + ").", e);
        }
    }

    public void Dispose() => _reader.Dispose();

    private static VorbisReader Open(byte[] bytes) => new(new MemoryStream(bytes, writable: false), closeOnDispose: true);

    private void Skip(long frames)
    {
        Span<float> scratch = stackalloc float[1024];
        var whole = scratch.Length / Channels * Channels;
        while (frames > 0)
        {
            var read = _reader.ReadSamples(scratch[..(int)Math.Min(whole, frames * Channels)]) / Channels;
            if (read == 0)
            {
                return;
            }

            frames -= read;
        }
    }
}
