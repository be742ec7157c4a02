namespace Lantern.Engine;

/// <summary>
/// The audio pass: once a frame, after LateUpdate, the frame's unscaled time is turned into output frames
/// at <see cref="AudioOutput.SampleRate"/>, every playing source is mixed over that span at its pitch, and
/// its position moves on by the same span. The mixer runs on the engine's clock with or without a device,
/// so positions, ends of clips and what the WAV file holds depend only on the frames stepped. After the
/// first frames it allocates nothing: its buffers are fixed and each source keeps its voice.
/// </summary>
internal static class AudioMixer
{
    /// <summary>Output frames mixed at a time; a frame's span is mixed in blocks of this size.</summary>
    public const int BlockFrames = 512;

    private static readonly float[] MixBuffer = new float[BlockFrames * 2];

    // Fades of sources that stopped, paused or jumped, added to the next frames mixed: a ramp's worth
    // waiting from _fadeRead, in a buffer twice that long so a new fade always fits after compaction.
    private static readonly float[] FadeBuffer = new float[GainRamp.Frames * 2 * 2];

    private static AudioSource?[] _sources = new AudioSource?[32];
    private static int _count;
    private static double _frameCarry;
    private static int _fadeRead;
    private static int _fadeEnd;
    private static Limiter _limiter;
    private static GainRamp _outputGain = new() { Gain = 1f, Target = 1f };
    private static AudioDevice? _device;
    private static bool _deviceTried;
    private static bool _hookAdded;

    static AudioMixer() => ProcessState.RegisterReset(typeof(AudioMixer), Reset);

    public static bool HasDevice => _device is not null;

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
        var voice = source.Voice ??= new AudioVoice();
        voice.Gain = default;
        voice.Ended = false;
        EnsureShutdownHook();
        OpenDeviceOnce();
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
        source.Voice?.Release();
    }

    /// <summary>Lets what the source plays now sound on for a ramp's length, fading out, before it jumps or stops; it starts again from silence.</summary>
    public static void Fade(AudioSource source)
    {
        if (source.VoiceSlot < 0 || source.Voice is not { } voice || source.Clip is not { } clip || !clip)
        {
            return;
        }

        var gain = voice.Gain;
        voice.Gain = default;
        if (gain.Gain == 0f && gain.Target == 0f)
        {
            return;
        }

        if (_fadeRead > 0 && _fadeRead + GainRamp.Frames > FadeBuffer.Length / 2)
        {
            var pending = _fadeEnd - _fadeRead;
            FadeBuffer.AsSpan(_fadeRead * 2, pending * 2).CopyTo(FadeBuffer);
            FadeBuffer.AsSpan(pending * 2).Clear();
            _fadeRead = 0;
            _fadeEnd = pending;
        }

        var ramp = new GainRamp { Gain = gain.Gain, Target = 0f, Step = -gain.Gain / GainRamp.Frames, Left = GainRamp.Frames };
        var position = source.Position;
        RenderVoice(source, voice, clip, ref position, ref ramp, FadeBuffer.AsSpan(_fadeRead * 2, GainRamp.Frames * 2), GainRamp.Frames);
        voice.Ended = false;
        _fadeEnd = Math.Max(_fadeEnd, _fadeRead + GainRamp.Frames);
    }

    public static void RunFramePass()
    {
        // A frame time held as a float is a hair off a whole number of output frames (1/50 s reads as
        // 959.99998 frames); such a step counts as the whole number, so that the hair does not pile up in
        // the carry, which keeps only real fractions.
        var exact = Time.UnscaledDeltaTime * (double)AudioOutput.SampleRate;
        var nearest = Math.Round(exact);
        _frameCarry += Math.Abs(exact - nearest) < 1e-3 ? nearest : exact;
        var frames = (int)Math.Floor(_frameCarry);
        _frameCarry -= frames;
        if (frames <= 0 || (_count == 0 && _fadeEnd == 0 && WavFile is null && _device is null))
        {
            return;
        }

        StartVoices();
        for (var done = 0; done < frames; done += BlockFrames)
        {
            MixBlock(Math.Min(BlockFrames, frames - done));
        }

        AdvanceSources(frames);
        _device?.Feed();
    }

    public static void EnsureShutdownHook()
    {
        if (!_hookAdded)
        {
            _hookAdded = true;
            ShutdownHooks.Add(Shutdown);
        }
    }

    private static void StartVoices()
    {
        var listener = AudioListener.Volume;
        for (var i = 0; i < _count; i++)
        {
            var source = _sources[i]!;
            var voice = source.Voice!;
            voice.Position = source.Position;
            voice.Gain.SetTarget(source.Mute ? 0f : source.Volume * listener);
        }
    }

    private static void MixBlock(int frames)
    {
        var mix = MixBuffer.AsSpan(0, frames * 2);
        mix.Clear();
        TakeFades(mix);
        for (var i = 0; i < _count; i++)
        {
            var source = _sources[i]!;
            var voice = source.Voice!;
            if (!voice.Ended && source.Clip is { } clip && clip)
            {
                RenderVoice(source, voice, clip, ref voice.Position, ref voice.Gain, mix, frames);
            }
        }

        _limiter.Process(mix);
        ApplyOutputMute(mix);

        WavFile?.Write(mix);
        _device?.Write(mix);
    }

    // Muting the output ramps like any other gain, so that switching it does not click either.
    private static void ApplyOutputMute(Span<float> mix)
    {
        _outputGain.SetTarget(AudioOutput.Mute ? 0f : 1f);
        if (_outputGain.Left <= 0)
        {
            if (_outputGain.Gain == 0f)
            {
                mix.Clear();
            }

            return;
        }

        var frames = _outputGain.RunLength(mix.Length / 2);
        var g = _outputGain.Gain;
        var d = _outputGain.CurrentStep;
        for (var i = 0; i < frames; i++)
        {
            mix[2 * i] *= g;
            mix[(2 * i) + 1] *= g;
            g += d;
        }

        _outputGain.Consume(frames);
        if (_outputGain.Gain == 0f)
        {
            mix[(frames * 2)..].Clear();
        }
    }

    private static void TakeFades(Span<float> mix)
    {
        if (_fadeEnd == 0)
        {
            return;
        }

        var frames = Math.Min(mix.Length / 2, _fadeEnd - _fadeRead);
        var pending = FadeBuffer.AsSpan(_fadeRead * 2, frames * 2);
        for (var i = 0; i < pending.Length; i++)
        {
            mix[i] += pending[i];
        }

        pending.Clear();
        _fadeRead += frames;
        if (_fadeRead >= _fadeEnd)
        {
            _fadeRead = 0;
            _fadeEnd = 0;
        }
    }

    private static void RenderVoice(AudioSource source, AudioVoice voice, AudioClip clip, ref double position, ref GainRamp gain, Span<float> mix, int frames)
    {
        var step = Step(source, clip);
        try
        {
            var done = 0;
            while (done < frames)
            {
                var count = frames - done;
                VoiceView view;
                if (clip.Data is { } data)
                {
                    view = new VoiceView(data, 0, clip.Samples, clip.Channels, clip.Samples, source.Loop, null);
                }
                else
                {
                    if (voice.Stream is null || voice.Stream.Clip != clip)
                    {
                        voice.Release();
                        voice.Stream = new StreamWindow(clip);
                    }

                    // The window holds the taps of this many frames at this step, with room for the four taps.
                    count = (int)Math.Min(count, (StreamWindow.Capacity - 8) / step);
                    var first = (int)position - 1;
                    view = voice.Stream.View(first, first + (int)Math.Ceiling(count * step) + 4, source.Loop);
                }

                done += MixKernel.Render(view, ref position, step, mix[(done * 2)..], Math.Max(1, count), ref gain, out var stop);
                if (stop == MixKernel.Stop.Ended)
                {
                    voice.Ended = true;
                    return;
                }
            }
        }
        catch (InvalidDataException e)
        {
            Log.Error(AudioClip.Describe(clip.Name) + e.Message + " The source '" + source.Name + "' stops.");
            voice.Ended = true;
            voice.Failed = true;
        }
    }

    private static void AdvanceSources(int frames)
    {
        for (var i = _count - 1; i >= 0; i--)
        {
            if (i >= _count || _sources[i] is not { } source)
            {
                continue;
            }

            var clip = source.Clip;
            var voice = source.Voice!;
            if (clip is null || !clip || voice.Failed)
            {
                voice.Failed = false;
                Remove(source, fade: false);
                source.StopAfterFault();
                continue;
            }

            if (!source.Advance(frames * Step(source, clip)))
            {
                Remove(source, fade: false);
            }
        }
    }

    /// <summary>Clip frames a source moves on by for each output frame.</summary>
    private static double Step(AudioSource source, AudioClip clip) => clip.Frequency * (double)source.Pitch / AudioOutput.SampleRate;

    private static void OpenDeviceOnce()
    {
        if (_deviceTried || !GameEngine.IsStarted)
        {
            return;
        }

        _deviceTried = true;
        if (GameEngine.Display is null)
        {
            Log.Info("No audio device: the engine runs headless; sounds play on in silence.");
            return;
        }

        _device = AudioDevice.TryOpen();
    }

    private static void Shutdown()
    {
        AudioOutput.StopWavFile();
        while (_count > 0)
        {
            _sources[_count - 1]!.Stop();
        }

        CloseDeviceAndDropFades();
    }

    private static void Reset()
    {
        WavFile?.Dispose();
        WavFile = null;
        CloseDeviceAndDropFades();
        _sources = new AudioSource?[32];
        _count = 0;
        _frameCarry = 0;
        _limiter = default;
        _outputGain = new() { Gain = 1f, Target = 1f };
        _hookAdded = false;
    }

    // The next engine opens a device of its own; fades still waiting belong to the run that ended.
    private static void CloseDeviceAndDropFades()
    {
        _device?.Dispose();
        _device = null;
        _deviceTried = false;
        _fadeRead = 0;
        _fadeEnd = 0;
        FadeBuffer.AsSpan().Clear();
    }
}
