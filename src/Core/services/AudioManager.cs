using Lantern.Engine;

/// <summary>
/// Plays one background music track and any number of short sound effects, keeps the master, music and
/// effect volumes and mute switches in the preferences and applies them, and steps the hooks of
/// <see cref="AudioEvent"/> sets once a frame. The component lives on "RootManager" and is made on first
/// use, with the objects "Music" (the music source) and "Effect" (the effect sources) under it.
/// </summary>
public sealed partial class AudioManager : MonoSingleton<AudioManager>
{
    /// <summary>Key of the stored master volume (float 0 to 1, default 1).</summary>
    public const string GLOBALVOLUMEKEY = "SetVolume";

    /// <summary>Key of the stored music volume (float 0 to 1, default 1).</summary>
    public const string MUSICVOLEMEKEY = "SetMusicVolume";

    /// <summary>Key of the stored effect volume (float 0 to 1, default 1).</summary>
    public const string EFFECTVOLUMEKEY = "SetEffectVolume";

    /// <summary>Key of the stored master mute switch (int 0 or 1, default 0).</summary>
    public const string GLOBALKEY = "SetGlobalMute";

    /// <summary>Key of the stored music mute switch (int 0 or 1, default 0).</summary>
    public const string MUSICKEY = "SetMusicMute";

    /// <summary>Key of the stored effect mute switch (int 0 or 1, default 0).</summary>
    public const string EFFECTKEY = "SetEffectMute";

    private static readonly List<AudioSource> _unuseAudioSource = [];
    private static readonly List<AudioSource> _useAudioSource = [];
    private static readonly List<AudioEvent> _useAudioEvents = [];
    private static readonly List<AudioEvent> _unuseAudioEvents = [];
    private static SceneObject? _mRoot;
    private static SceneObject? _eRoot;
    private static AudioSource? _musicAudioSource;
    private static string? _musicName;
    private static float _tempEffectVolume;
    private static float _tempMusicVolume;
    private static Func<string, string?, EngineObject?>? _load;
    private static Func<string, string?, Task<EngineObject?>>? _loadAsync;

    // Set once start-up has begun, so that the mute switches it applies do not start it again.
    private static bool _started;

    // Raised by every call that changes the music track; a track load that finds it moved on was overtaken.
    private static int _musicRequest;

    // The index the frame walk over the in-use event sets is at, -1 outside the walk.
    private static int _eventCursor = -1;

    static AudioManager() => ProcessState.RegisterReset(typeof(AudioManager), Reset);

    /// <summary>The object "Music", which carries the music source.</summary>
    public static SceneObject mRoot
    {
        get
        {
            EnsureStarted();
            return _mRoot!;
        }
    }

    /// <summary>The object "Effect", which carries every effect source.</summary>
    public static SceneObject eRoot
    {
        get
        {
            EnsureStarted();
            return _eRoot!;
        }
    }

    /// <summary>Finished effect sources waiting for reuse, oldest first.</summary>
    public static List<AudioSource> unuseAudioSource
    {
        get
        {
            EnsureStarted();
            return _unuseAudioSource;
        }
    }

    /// <summary>Effect sources handed out by <see cref="PlayEffect"/> and not yet found finished.</summary>
    public static List<AudioSource> useAudioSource
    {
        get
        {
            EnsureStarted();
            return _useAudioSource;
        }
    }

    /// <summary>The one music player, on "Music".</summary>
    public static AudioSource musicAudioSource
    {
        get
        {
            EnsureStarted();
            return _musicAudioSource!;
        }
    }

    /// <summary>Event sets in use.</summary>
    public static List<AudioEvent> useAudioEvents
    {
        get
        {
            EnsureStarted();
            return _useAudioEvents;
        }
    }

    /// <summary>Recycled event sets, oldest first; a set is in it at most once.</summary>
    public static List<AudioEvent> unuseAudioEvents
    {
        get
        {
            EnsureStarted();
            return _unuseAudioEvents;
        }
    }

    /// <summary>Name of the current music track; null when stopped.</summary>
    public static string? musicName
    {
        get
        {
            EnsureStarted();
            return _musicName;
        }

        set
        {
            EnsureStarted();
            _musicName = value;
        }
    }

    /// <summary>Effect volume in effect (0 to 1), which every new effect is played at.</summary>
    public static float tempEffectVolume
    {
        get
        {
            EnsureStarted();
            return _tempEffectVolume;
        }

        set
        {
            EnsureStarted();
            _tempEffectVolume = value;
        }
    }

    /// <summary>Music volume in effect (0 to 1), which the next track is played at.</summary>
    public static float tempMusicVolume
    {
        get
        {
            EnsureStarted();
            return _tempMusicVolume;
        }

        set
        {
            EnsureStarted();
            _tempMusicVolume = value;
        }
    }

    /// <summary>The synchronous sound loader: (name, extension override) to the loaded asset or null.</summary>
    public static Func<string, string?, EngineObject?>? load => _load;

    /// <summary>The asynchronous sound loader: (name, extension override) to the loaded asset or null.</summary>
    public static Func<string, string?, Task<EngineObject?>>? loadAsync => _loadAsync;

    /// <summary>Sets the synchronous sound loader; it is called with the sound's name and no extension override. Null clears it.</summary>
    public static void OnLoad(Func<string, string?, EngineObject?>? hook) => _load = hook;

    /// <summary>Sets the asynchronous sound loader; it is called with the sound's name and no extension override. Null clears it.</summary>
    public static void OnLoadAsync(Func<string, string?, Task<EngineObject?>>? hook) => _loadAsync = hook;

    /// <summary>The frame pass: steps the in-use event sets from the last to the first.</summary>
    protected override void Update() => StepEvents();

    private static void EnsureStarted()
    {
        // Something destroyed "RootManager" (and so the sources): start again with new ones.
        if (_started && _musicAudioSource && _eRoot)
        {
            return;
        }

        StartUp();
    }

    private static void StartUp()
    {
        _started = true;
        _unuseAudioSource.Clear();
        _useAudioSource.Clear();
        _useAudioEvents.Clear();
        _unuseAudioEvents.Clear();
        _tempEffectVolume = 0;
        _tempMusicVolume = 0;

        // A new music source plays nothing yet, whatever track the last one had.
        _musicName = null;
        _musicRequest++;

        var root = Instance.SceneObject;
        _mRoot = new SceneObject("Music");
        _mRoot.Transform.SetParent(root.Transform, keepWorldPosition: false);
        _eRoot = new SceneObject("Effect");
        _eRoot.Transform.SetParent(root.Transform, keepWorldPosition: false);
        _musicAudioSource = _mRoot.AddComponent<AudioSource>();

        AudioListener.Volume = GetGlobalVolume();
        _tempMusicVolume = GetMusicVolume();
        _tempEffectVolume = GetEffectVolume();

        SetGlobalMute(IsGlobalMute());
        SetMusicMute(IsMusicMute());
        SetEffectMute(IsEffectMute());
    }

    private static void Reset()
    {
        _unuseAudioSource.Clear();
        _useAudioSource.Clear();
        _useAudioEvents.Clear();
        _unuseAudioEvents.Clear();
        _mRoot = null;
        _eRoot = null;
        _musicAudioSource = null;
        _musicName = null;
        _tempEffectVolume = 0;
        _tempMusicVolume = 0;
        _load = null;
        _loadAsync = null;
        _started = false;
        _musicRequest = 0;
        _eventCursor = -1;
    }
}
