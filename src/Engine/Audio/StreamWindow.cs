namespace Lantern.Engine;

/// <summary>
/// The decoded stretch of a streamed clip that one source is playing: a few thousand frames around its
/// position, decoded ahead as it moves on and sought afresh when it jumps. It also keeps the clip's first
/// frames, which the resampler's taps reach across a loop point.
/// </summary>
internal sealed class StreamWindow : IDisposable
{
    /// <summary>Frames the window holds.</summary>
    public const int Capacity = 8192;

    private const int HeadFrames = 4;

    private readonly IAudioDecoder _decoder;
    private readonly float[] _buffer;
    private readonly float[] _head;
    private readonly int _channels;
    private readonly int _length;
    private int _first;
    private int _count;

    /// <exception cref="InvalidDataException">The clip's bytes cannot be decoded.</exception>
    public StreamWindow(AudioClip clip)
    {
        Clip = clip;
        _decoder = clip.OpenDecoder();
        _channels = clip.Channels;
        _length = clip.Samples;
        _buffer = new float[Capacity * _channels];
        _head = new float[HeadFrames * _channels];
        Fill(0, HeadFrames - 1);
        _buffer.AsSpan(0, Math.Min(_count, HeadFrames) * _channels).CopyTo(_head);
    }

    public AudioClip Clip { get; }

    /// <summary>
    /// Makes the window hold the clip's frames <paramref name="first"/> to <paramref name="last"/> (as far as
    /// the clip has them); the span must be shorter than <see cref="Capacity"/>.
    /// </summary>
    /// <exception cref="InvalidDataException">The clip's bytes are damaged there.</exception>
    public VoiceView View(int first, int last, bool loop)
    {
        Fill(Math.Max(0, first), Math.Min(_length - 1, last));
        return new VoiceView(_buffer, _first, _count, _channels, _length, loop, _head);
    }

    public void Dispose() => _decoder.Dispose();

    private void Fill(int first, int last)
    {
        if (first >= _first && last < _first + _count)
        {
            return;
        }

        if (first < _first || first > _first + _count)
        {
            _decoder.Seek(first);
            _first = first;
            _count = 0;
        }
        else if (first > _first)
        {
            var drop = first - _first;
            _buffer.AsSpan(drop * _channels, (_count - drop) * _channels).CopyTo(_buffer);
            _first = first;
            _count -= drop;
        }

        // Decoding as far ahead as the window reaches keeps the decoder's calls few and long.
        while (_count < Capacity)
        {
            var read = _decoder.Read(_buffer.AsSpan(_count * _channels));
            if (read == 0)
            {
                break;
            }

            _count += read;
        }
    }
}
