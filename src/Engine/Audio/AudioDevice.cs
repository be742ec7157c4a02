using Raylib_cs;

namespace Lantern.Engine;

/// <summary>
/// The system's audio device, through raylib's audio stream. The engine-clocked mixer writes into a ring
/// buffer; each frame the device is handed whole buffers from it as it asks for them. The frame never
/// waits on the device: a ring that overflows drops its oldest frames, and a device that asks for more
/// than there is gets silence after what there was.
/// </summary>
internal sealed class AudioDevice : IDisposable
{
    private const int FeedFrames = 1024;
    private const int RingFrames = AudioOutput.SampleRate / 4;

    private readonly float[] _ring = new float[RingFrames * 2];
    private readonly float[] _feed = new float[FeedFrames * 2];
    private AudioStream _stream;
    private int _read;
    private int _count;
    private bool _primed;

    private AudioDevice(AudioStream stream) => _stream = stream;

    /// <summary>Opens the default device; null, after saying why once, when there is none.</summary>
    public static AudioDevice? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("No audio device: the system has no audio output that could be opened; sounds play on in silence.");
                return null;
            }

            Raylib.SetAudioStreamBufferSizeDefault(FeedFrames);
            var stream = Raylib.LoadAudioStream(AudioOutput.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(stream))
            {
                Raylib.CloseAudioDevice();
                Log.Info("No audio device: the audio device refused a 48 kHz stereo stream; sounds play on in silence.");
                return null;
            }

            Raylib.PlayAudioStream(stream);
            return new AudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Info("No audio device: the audio library could not be loaded (" + e.Message + "); sounds play on in silence.");
            return null;
        }
    }

    /// <summary>Queues mixed stereo frames for the device.</summary>
    public void Write(ReadOnlySpan<float> stereo)
    {
        var frames = stereo.Length / 2;
        var overflow = _count + frames - RingFrames;
        if (overflow > 0)
        {
            _read = (_read + overflow) % RingFrames;
            _count -= overflow;
        }

        var write = (_read + _count) % RingFrames;
        var first = Math.Min(frames, RingFrames - write);
        stereo[..(first * 2)].CopyTo(_ring.AsSpan(write * 2));
        stereo[(first * 2)..].CopyTo(_ring);
        _count += frames;
    }

    /// <summary>Hands the device the buffers it has played out.</summary>
    public unsafe void Feed()
    {
        // Two buffers' worth waits in the ring before the first hand-over, so frames that come a little
        // late do not leave the device short at once.
        if (!_primed)
        {
            if (_count < 2 * FeedFrames)
            {
                return;
            }

            _primed = true;
        }

        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            var take = Math.Min(FeedFrames, _count);
            var first = Math.Min(take, RingFrames - _read);
            _ring.AsSpan(_read * 2, first * 2).CopyTo(_feed);
            _ring.AsSpan(0, (take - first) * 2).CopyTo(_feed.AsSpan(first * 2));
            _feed.AsSpan(take * 2).Clear();
            _read = (_read + take) % RingFrames;
            _count -= take;
            fixed (float* data = _feed)
            {
                Raylib.UpdateAudioStream(_stream, data, FeedFrames);
            }

            if (take == 0)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        _stream = default;
        Raylib.CloseAudioDevice();
    }
}
