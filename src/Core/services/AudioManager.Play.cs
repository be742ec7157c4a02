using Lantern.Engine;

// Effects and music. An effect source stays in use from its PlayEffect until a later PlayEffect finds it
// stopped at position 0; a paused one is still in use.
public sealed partial class AudioManager
{
    /// <summary>The name of the click sound.</summary>
    private const string ClickName = "Click";

    /// <summary>
    /// Plays the sound <paramref name="name"/> on a reused or new effect source, at <paramref name="volume"/>
    /// times the effect volume in effect (0 while effects are muted). A name that loads nothing, or
    /// something other than a clip, plays nothing but still takes a source until the next recycling.
    /// </summary>
    public static AudioSource PlayEffect(string name, float volume = 1)
    {
        var muted = PrepareEffect();
        return StartEffect(LoadClip(name), muted, volume);
    }

    /// <summary>As <see cref="PlayEffect"/> with the asynchronous loader; a failing loader faults the task with its error.</summary>
    public static async Task<AudioSource> PlayEffectAsync(string name, float volume = 1)
    {
        var muted = PrepareEffect();
        var clip = await LoadClipAsync(name);
        return StartEffect(clip, muted, volume);
    }

    /// <summary>Plays the click sound, "Click".</summary>
    public static AudioSource PlayClick() => PlayEffect(ClickName, 1);

    /// <summary>Plays the click sound, "Click", with the asynchronous loader.</summary>
    public static Task<AudioSource> PlayClickAsync() => PlayEffectAsync(ClickName, 1);

    /// <summary>Stops every effect source in use, dropping its event sets without firing their hooks.</summary>
    public static void StopEffect()
    {
        EnsureStarted();
        for (var i = _useAudioSource.Count - 1; i >= 0; i--)
        {
            var source = _useAudioSource[i];
            if (source)
            {
                StopEvent(source);
                source.Stop();
            }
        }
    }

    /// <summary>
    /// Plays the track <paramref name="name"/> looping on the music source, at <paramref name="volume"/> times the
    /// music volume in effect. The track already current is left as it is (a paused one stays paused).
    /// </summary>
    public static AudioSource PlayMusic(string name, float volume = 1)
    {
        EnsureStarted();
        if (string.Equals(name, _musicName, StringComparison.Ordinal))
        {
            return _musicAudioSource!;
        }

        var request = BeginTrack(name);
        AudioClip? clip;
        try
        {
            clip = LoadClip(name);
        }
        catch
        {
            ForgetFailedTrack(request);
            throw;
        }

        return StartTrack(clip, volume);
    }

    /// <summary>
    /// As <see cref="PlayMusic"/> with the asynchronous loader; a failing loader faults the task with its error.
    /// When calls overlap the latest one wins: a load that a later track change overtook leaves the source alone.
    /// </summary>
    public static async Task<AudioSource> PlayMusicAsync(string name, float volume = 1)
    {
        EnsureStarted();
        if (string.Equals(name, _musicName, StringComparison.Ordinal))
        {
            return _musicAudioSource!;
        }

        var request = BeginTrack(name);
        AudioClip? clip;
        try
        {
            clip = await LoadClipAsync(name);
        }
        catch
        {
            ForgetFailedTrack(request);
            throw;
        }

        if (request != _musicRequest || !_musicAudioSource)
        {
            return musicAudioSource;
        }

        return StartTrack(clip, volume);
    }

    /// <summary>Forgets the current track and stops the music source (its pending hooks fire in the next frame).</summary>
    public static void StopBgm()
    {
        EnsureStarted();
        _musicName = null;
        _musicRequest++;
        _musicAudioSource!.Stop();
    }

    /// <summary>Pauses the music source.</summary>
    public static void PauseBgm()
    {
        EnsureStarted();
        _musicAudioSource!.Pause();
    }

    /// <summary>Starts the music source playing again; a paused track continues from where it was.</summary>
    public static void ResumeBgm()
    {
        EnsureStarted();
        _musicAudioSource!.Play();
    }

    /// <summary>Stops the music (forgetting the track) and every effect, dropping their event sets without firing their hooks.</summary>
    public static void StopAll()
    {
        // The track is forgotten, so that playing it again starts it.
        StopBgm();
        StopEvent(_musicAudioSource!);
        StopEffect();
    }

    /// <summary>Reads the effect mute switch and moves the effect sources found finished to the recycled list.</summary>
    private static bool PrepareEffect()
    {
        EnsureStarted();
        var muted = IsEffectMute();
        for (var i = _useAudioSource.Count - 1; i >= 0; i--)
        {
            var source = _useAudioSource[i];
            if (!source)
            {
                // Destroyed with its object: there is nothing left to reuse.
                _useAudioSource.RemoveAt(i);
            }
            else if (!source.IsPlaying && source.Time == 0f)
            {
                _useAudioSource.RemoveAt(i);
                _unuseAudioSource.Add(source);
            }
        }

        return muted;
    }

    private static AudioSource StartEffect(AudioClip? clip, bool muted, float volume)
    {
        EnsureStarted();
        var source = TakeEffectSource();
        _useAudioSource.Add(source);
        source.Clip = clip;
        source.Volume = (muted ? 0f : volume) * _tempEffectVolume;
        source.Play();
        return source;
    }

    private static AudioSource TakeEffectSource()
    {
        while (_unuseAudioSource.Count > 0)
        {
            var source = _unuseAudioSource[0];
            _unuseAudioSource.RemoveAt(0);
            if (source)
            {
                return source;
            }
        }

        return _eRoot!.AddComponent<AudioSource>();
    }

    /// <summary>Makes <paramref name="name"/> the current track and stops the music source; the number of the change.</summary>
    private static int BeginTrack(string name)
    {
        _musicName = name;
        _musicAudioSource!.Stop();
        return ++_musicRequest;
    }

    // A track whose load failed is not current: asking for it again loads it again.
    private static void ForgetFailedTrack(int request)
    {
        if (request == _musicRequest)
        {
            _musicName = null;
        }
    }

    private static AudioSource StartTrack(AudioClip? clip, float volume)
    {
        var source = _musicAudioSource!;
        source.Clip = clip;
        source.Volume = _tempMusicVolume * volume;
        source.Loop = true;
        source.Play();
        return source;
    }

    private static AudioClip? LoadClip(string name)
    {
        var hook = _load;
        return hook is null ? null : AsClip(hook(name, null));
    }

    private static async Task<AudioClip?> LoadClipAsync(string name)
    {
        var hook = _loadAsync;
        if (hook is null)
        {
            return null;
        }

        var task = hook(name, null);
        return task is null ? null : AsClip(await task);
    }

    // Anything that is not a live clip gives no clip.
    private static AudioClip? AsClip(EngineObject? loaded) => loaded is AudioClip clip && clip ? clip : null;
}
