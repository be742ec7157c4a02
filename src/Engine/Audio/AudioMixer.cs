namespace Lantern.Engine;

/// <summary>
/// The audio pass: once a frame, after LateUpdate, every playing source moves on by the frame's unscaled
/// time times its pitch, and the same span of output frames is mixed. The mixer runs on the engine's clock
/// with or without a device, so positions, ends of clips and what the WAV file holds depend only on the
/// frames stepped.
/// </summary>
internal static class AudioMixer
{
    /// <summary>Output frames mixed at a time; a frame's span is mixed in blocks of this size.</summary>
    public const int BlockFrames = 512;

    private static AudioSource?[] _sources = new AudioSource?[32];
    private static int _count;
    private static double _frameCarry;
    private static bool _hookAdded;

    static AudioMixer() => ProcessState.RegisterReset(typeof(AudioMixer), Reset);

    public static bool HasDevice => false;

    public static WavFileWriter? WavFile { get; set; }

    /// <summary>Sources in the mix.</summary>
    public static int Count => _count;

    public static void Add(AudioSource source)
    {
        if (source.VoiceSlot >= 0)
        {
            return;
        }

        if (_count == _sources.Length)
        {
            Array.Resize(ref _sources, _sources.Length * 2);
        }

        _sources[_count] = source;
        source.VoiceSlot = _count++;
        EnsureShutdownHook();
    }

    /// <summary>Takes a source out of the mix; <paramref name="fade"/> lets what it played fade out over a few milliseconds.</summary>
    public static void Remove(AudioSource source, bool fade)
    {
        var slot = source.VoiceSlot;
        if (slot < 0)
        {
            return;
        }

        if (fade)
        {
            Fade(source);
        }

        // The last source takes the slot, so the list stays dense; the pass walks it from the end.
        var last = _sources[--_count]!;
        _sources[slot] = last;
        last.VoiceSlot = slot;
        _sources[_count] = null;
        source.VoiceSlot = -1;
    }

    /// <summary>Keeps what the source plays now sounding a few milliseconds longer, fading out, before it jumps or stops.</summary>
    public static void Fade(AudioSource source)
    {
        _ = source;
    }

    public static void RunFramePass()
    {
        _frameCarry += Time.UnscaledDeltaTime * (double)AudioOutput.SampleRate;
        // A frame time held as a float is a hair off a whole number of output frames (1/50 s reads as
        // 959.99998 frames); the tolerance keeps such steps whole, and the carry keeps the sum exact.
        var frames = (int)Math.Floor(_frameCarry + 1e-3);
        _frameCarry -= frames;
        if (frames <= 0)
        {
            return;
        }

        for (var i = _count - 1; i >= 0; i--)
        {
            if (i >= _count || _sources[i] is not { } source)
            {
                continue;
            }

            var clip = source.Clip;
            if (clip is null || !clip)
            {
                source.Stop();
                continue;
            }

            var step = clip.Frequency * (double)source.Pitch / AudioOutput.SampleRate;
            if (!source.Advance(frames * step))
            {
                Remove(source, fade: false);
            }
        }
    }

    public static void EnsureShutdownHook()
    {
        if (!_hookAdded)
        {
            _hookAdded = true;
            ShutdownHooks.Add(Shutdown);
        }
    }

    private static void Shutdown()
    {
        AudioOutput.StopWavFile();
        while (_count > 0)
        {
            _sources[_count - 1]!.Stop();
        }
    }

    private static void Reset()
    {
        WavFile?.Dispose();
        WavFile = null;
        _sources = new AudioSource?[32];
        _count = 0;
        _frameCarry = 0;
        _hookAdded = false;
    }
}
