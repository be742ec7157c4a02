/*
 * Drives the static AudioManager through a simulated engine host and checks the resulting sources,
 * listener volume and stored preferences. The constructor fills a dictionary of generated clips
 * and installs a synchronous loader that reads it and logs its calls; tests on asynchronous
 * loading install their own loader with OnLoadAsync. Time moves only when a test steps the host,
 * so expected playback positions follow from the number of frames. Preferences must be written
 * before the audio sources are first used, because that is when they are applied. Several tests
 * also read the manager's lists of used and unused sources to pin down the order of recycling.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

// Frames of 1/8 s and clips of 1500 sample frames a second (1/32 of the mixer's rate): every position the
// mixer reaches is exact.
public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// Each Step() advances 0.125 s, so Step(4) is half a second and Step(8) is the length of the
    /// one-second "hit" clip. As a field initializer it runs before the constructor body, which
    /// already creates engine objects.
    /// </summary>
    private readonly EngineTestHost _host = new(frameStep: 0.125f);
    /// <summary>
    /// Keys are compared ordinally, so "Click" must match in case. The loader looks names up when
    /// it is called, which lets a test add entries after the loader is installed.
    /// </summary>
    private readonly Dictionary<string, EngineObject?> _assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Calls of the synchronous loader only, in order. A name appearing twice here means the
    /// manager really loaded it again instead of treating the track as current.
    /// </summary>
    private readonly List<(string Name, string? Extension)> _loads = [];

    /// <summary>
    /// xUnit constructs the class anew for each test case, so no clip, log entry or host carries
    /// over. A name missing from the dictionary makes the loader return null rather than throw,
    /// which the "missing" case relies on.
    /// </summary>
    public AudioManagerTests()
    {
        _assets["bgm"] = Tone("bgm", 3);
        _assets["menu"] = Tone("menu", 3);
        _assets["hit"] = Tone("hit", 1);
        _assets["Click"] = Tone("Click", 0.5f);
        AudioManager.OnLoad((name, extension) =>
        {
            _loads.Add((name, extension));
            return _assets.GetValueOrDefault(name);
        });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The sample count is seconds times 1500, cut to a whole number: 0.5 s gives 750 samples in
    /// one channel. The data array has exactly the clip's length, and the sine stays within plus or
    /// minus 0.5.
    /// </summary>
    internal static AudioClip Tone(string name, float seconds)
    {
        var samples = (int)(seconds * 1500);
        var clip = AudioClip.Create(name, samples, 1, 1500);
        var data = new float[samples];
        for (var i = 0; i < samples; i++)
        {
            data[i] = MathF.Sin(i * 0.3f) * 0.5f;
        }

        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>
    /// Reading musicAudioSource is enough to build the whole object tree, the effect root included.
    /// With nothing stored, volumes default to 1, which the percent form reports as 100. The
    /// preference reads use -1 as their fallback so that a written 0 can be told from a key that
    /// was never written.
    /// </summary>
    [Fact]
    public void FirstUse_FreshInstall_MakesMusicAndEffectUnderRootManagerAtFullVolume()
    {
        var music = AudioManager.musicAudioSource;

        var root = SceneObject.Find("RootManager");
        Assert.NotNull(root);
        Assert.Same(root, AudioManager.Instance.SceneObject);
        Assert.Same(AudioManager.mRoot, music.SceneObject);
        Assert.Equal("Music", AudioManager.mRoot.Name);
        Assert.Equal("Effect", AudioManager.eRoot.Name);
        Assert.Same(root.Transform, AudioManager.mRoot.Transform.Parent);
        Assert.Same(root.Transform, AudioManager.eRoot.Transform.Parent);
        Assert.Equal(100f, AudioManager.GetMusicVolume(true));
        Assert.Equal(1f, AudioManager.GetGlobalVolume());
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(1f, AudioManager.tempMusicVolume);
        Assert.Equal(1f, AudioManager.tempEffectVolume);
        Assert.False(music.Mute);
        Assert.Null(AudioManager.musicName);
        Assert.Empty(AudioManager.useAudioSource);

        // The stored switches are written back as they were.
        Assert.Equal(0, Preferences.GetInt(AudioManager.GLOBALKEY, -1));
        Assert.Equal(0, Preferences.GetInt(AudioManager.MUSICKEY, -1));
        Assert.Equal(0, Preferences.GetInt(AudioManager.EFFECTKEY, -1));
    }

    /// <summary>
    /// The preferences are set before anything touches the sources, since first use applies them.
    /// Global mute affects only the listener: with a stored volume of 0.4 the listener gets 0.4
    /// unmuted and 0 muted, while GetGlobalVolume still reports the stored 40 percent in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0, 0.4f)]
    [InlineData(1, 0f)]
    public void FirstUse_AppliesStoredVolumesAndSwitches(int globalMute, float listener)
    {
        Preferences.SetFloat("SetVolume", 0.4f);
        Preferences.SetFloat("SetMusicVolume", 0.5f);
        Preferences.SetFloat("SetEffectVolume", 0.6f);
        Preferences.SetInt("SetGlobalMute", globalMute);
        Preferences.SetInt("SetMusicMute", 1);

        Assert.True(AudioManager.musicAudioSource.Mute);
        Assert.Equal(listener, AudioListener.Volume);
        Assert.Equal(0.5f, AudioManager.tempMusicVolume);
        Assert.Equal(0.6f, AudioManager.tempEffectVolume);
        Assert.Equal(globalMute == 1, AudioManager.IsGlobalMute());
        Assert.True(AudioManager.IsMusicMute());
        Assert.False(AudioManager.IsEffectMute());
        Assert.Equal(40f, AudioManager.GetGlobalVolume(true), 3);

        // Survives a scene load with the objects it made.
        var music = AudioManager.musicAudioSource;
        // An empty scene is enough, since loading it is what would take away objects belonging to
        // the old one. Assert.Same would also hold for a destroyed object, so the checks that
        // convert the objects to bool are the ones that show they are still alive.
        SceneManager.Register("next", _ => { });
        _host.Run(SceneManager.LoadSceneAsync("next").Task);
        _host.Step();
        Assert.Same(music, AudioManager.musicAudioSource);
        Assert.True(AudioManager.mRoot);
        Assert.True(AudioManager.musicAudioSource);
    }

    /// <summary>
    /// With per set, the value is a percentage: 50 becomes 0.5 and 150 becomes 1.5, which is out of
    /// range. Accepted values run from 0 to 1 inclusive after that conversion. A null in the last
    /// column means the call must change nothing, so the assertions fall back to the value that
    /// held before it.
    /// </summary>
    [Theory]
    [InlineData(50f, true, 0.5f)]
    [InlineData(0.25f, false, 0.25f)]
    [InlineData(0f, false, 0f)]
    [InlineData(100f, true, 1f)]
    [InlineData(150f, true, null)]
    [InlineData(-0.1f, false, null)]
    [InlineData(1.5f, false, null)]
    [InlineData(float.NaN, false, null)]
    public void SetVolumes_ApplyValuesInRangeAndIgnoreTheRest(float volume, bool per, float? applied)
    {
        AudioManager.PlayMusic("bgm", 0.8f);
        var effect = AudioManager.PlayEffect("hit", 0.9f);
        var music = AudioManager.musicAudioSource;

        AudioManager.SetMusicVolume(volume, per);
        AudioManager.SetEffectVolume(volume, per);
        AudioManager.SetGlobalVolume(volume, per);

        Assert.Equal(applied ?? 1f, AudioManager.tempMusicVolume);
        // An accepted volume replaces the source's own and is not multiplied with it: 50 percent
        // on music started at 0.8 gives 0.5, not 0.4. A refused one leaves the 0.8.
        Assert.Equal(applied ?? 0.8f, music.Volume);
        Assert.Equal(applied ?? 1f, AudioManager.tempEffectVolume);
        Assert.Equal(applied ?? 0.9f, effect.Volume);
        Assert.Equal(applied ?? 1f, AudioListener.Volume);

        // Applied, never stored.
        Assert.False(Preferences.HasKey("SetMusicVolume"));
        Assert.False(Preferences.HasKey("SetEffectVolume"));
        Assert.False(Preferences.HasKey("SetVolume"));

        // Saving applies the same range check. A refused value must not create the key, and the
        // getters then answer with their default of 1.
        AudioManager.SaveMusicVolume(volume, per);
        AudioManager.SaveEffectVolume(volume, per);
        AudioManager.SaveGlobalVolume(volume, per);
        Assert.Equal(applied is not null, Preferences.HasKey("SetMusicVolume"));
        Assert.Equal(applied is not null, Preferences.HasKey("SetEffectVolume"));
        Assert.Equal(applied is not null, Preferences.HasKey("SetVolume"));
        Assert.Equal(applied ?? 1f, AudioManager.GetMusicVolume());
        Assert.Equal(applied ?? 1f, AudioManager.GetEffectVolume());
        Assert.Equal(applied ?? 1f, AudioManager.GetGlobalVolume());
    }

    /// <summary>
    /// Saving writes the preference and changes the factor used for sounds started later, but
    /// touches neither the sources already playing nor the listener. SetMusicVolume and its
    /// siblings do the reverse: they act at once and store nothing.
    /// </summary>
    [Fact]
    public void SaveVolumes_StoreAndSetTheNextVolume_WhileWhatPlaysKeepsItsOwn()
    {
        var music = AudioManager.PlayMusic("bgm");
        var effect = AudioManager.PlayEffect("hit");

        AudioManager.SaveMusicVolume(0.3f);
        AudioManager.SaveEffectVolume(40, per: true);
        AudioManager.SaveGlobalVolume(0.7f);

        Assert.Equal(0.3f, Preferences.GetFloat("SetMusicVolume"));
        Assert.Equal(0.4f, Preferences.GetFloat("SetEffectVolume"));
        Assert.Equal(0.7f, Preferences.GetFloat("SetVolume"));
        Assert.Equal(1f, music.Volume);
        Assert.Equal(1f, effect.Volume);
        Assert.Equal(1f, AudioListener.Volume);

        // The requested volume is scaled by the saved one: 0.5 x 0.3 = 0.15 for music and 0.5 x
        // 0.4 = 0.2 for the effect. The comparison is to five decimals because the products are
        // rounded floats.
        AudioManager.PlayMusic("menu", 0.5f);
        Assert.Equal(0.15f, music.Volume, 5);
        Assert.Equal(0.2f, AudioManager.PlayEffect("hit", 0.5f).Volume, 5);
    }

    /// <summary>
    /// The live volume (0.2) and the stored one (0.6) differ on purpose. Unmuting reads the
    /// preference, so the listener comes back at 0.6 and the unsaved 0.2 is lost.
    /// </summary>
    [Fact]
    public void SetGlobalMute_SilencesThenRestoresTheStoredMasterVolume()
    {
        AudioManager.SaveGlobalVolume(0.6f);
        AudioManager.SetGlobalVolume(0.2f);

        AudioManager.SetGlobalMute(true);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.True(AudioManager.IsGlobalMute());
        Assert.Equal(1, Preferences.GetInt("SetGlobalMute"));

        AudioManager.SetGlobalMute(false);
        Assert.Equal(0.6f, AudioListener.Volume);
        Assert.False(AudioManager.IsGlobalMute());
        Assert.Equal(0, Preferences.GetInt("SetGlobalMute"));
    }

    /// <summary>
    /// A call with the current track's name returns the same source without loading, restarting or
    /// changing the volume. That is why the volume stays 0.5 although the second call uses the
    /// default, and why four frames leave the position at 4 x 0.125 = 0.5 s.
    /// </summary>
    [Fact]
    public void PlayMusic_SameNameStartsOnce_AndAgainAfterStopBgm()
    {
        var music = AudioManager.PlayMusic("bgm", 0.5f);
        _host.Step(4);

        Assert.Same(music, AudioManager.PlayMusic("bgm"));
        Assert.Single(_loads);
        Assert.Equal([("bgm", (string?)null)], _loads);
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal(0.5f, music.Volume);
        Assert.Equal(0.5f, music.Time);
        Assert.Equal("bgm", AudioManager.musicName);

        // A paused track stays paused.
        AudioManager.PauseBgm();
        AudioManager.PlayMusic("bgm");
        Assert.False(music.IsPlaying);
        AudioManager.ResumeBgm();
        Assert.True(music.IsPlaying);
        // One more frame takes the position from 0.5 to 0.625 s, so resuming continues from where
        // the pause left it.
        _host.Step();
        Assert.Equal(0.625f, music.Time);

        // Stopping clears musicName, and that name is what makes a repeated call do nothing. The
        // next PlayMusic("bgm") therefore reaches the loader a second time.
        AudioManager.StopBgm();
        Assert.Null(AudioManager.musicName);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);

        AudioManager.PlayMusic("bgm");
        Assert.Equal(2, _loads.Count);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void PlayMusic_LoopsTheTrackAndSwitchesToAnother()
    {
        var music = AudioManager.PlayMusic("bgm");
        // 26 frames are 3.25 s, which is 0.25 s past the end of the three-second clip, so a
        // looping track must stand at 0.25 s.
        _host.Step(26);

        Assert.True(music.IsPlaying);
        Assert.Equal(0.25f, music.Time);

        AudioManager.PlayMusic("menu");
        Assert.Same(_assets["menu"], music.Clip);
        Assert.Equal(0f, music.Time);
        Assert.Equal("menu", AudioManager.musicName);
    }

    /// <summary>
    /// Muting music sets a flag on the source and does not stop it or alter its volume. A track
    /// started while muted therefore keeps running, and clearing the flag makes it audible at its
    /// current position.
    /// </summary>
    [Fact]
    public void MusicMute_FlagsTheMusicSource_SoATrackStartedMutedPlaysSilently()
    {
        AudioManager.SetMusicMute(true);
        var music = AudioManager.PlayMusic("bgm");

        Assert.True(music.Mute);
        Assert.True(music.IsPlaying);
        Assert.True(AudioManager.IsMusicMute());
        Assert.Equal(1, Preferences.GetInt("SetMusicMute"));

        AudioManager.SetMusicMute(false);
        Assert.False(music.Mute);
        Assert.False(AudioManager.IsMusicMute());
    }

    /// <summary>
    /// Effect mute works in two ways. Sources in use when it is switched on get their Mute flag
    /// set; effects started afterwards keep the flag they had and play at volume 0 instead. Before
    /// muting, the volume is 0.8 x 0.5 = 0.4.
    /// </summary>
    [Fact]
    public void PlayEffect_WhileMuted_PlaysAtVolume0_AndMuteFlipsOnlyTheSourcesInUse()
    {
        AudioManager.SetEffectVolume(0.5f);
        var before = AudioManager.PlayEffect("hit", 0.8f);
        Assert.Equal(0.4f, before.Volume);

        AudioManager.SetEffectMute(true);
        var muted = AudioManager.PlayEffect("hit", 0.8f);

        Assert.True(before.Mute);
        Assert.False(muted.Mute);
        Assert.Equal(0f, muted.Volume);
        Assert.True(muted.IsPlaying);
        Assert.True(AudioManager.IsEffectMute());
        Assert.Equal(1, Preferences.GetInt("SetEffectMute"));

        // Both finish; a reused source keeps the mute flag it had. The walk from the last in use recycles
        // the later source first.
        _host.Step(10);
        // Ten frames are 1.25 s, so both one-second clips are over. The in-use list is [before,
        // muted]; walking it from the end puts muted first in the unused list, and sources are
        // taken from that list's front.
        var reused = AudioManager.PlayEffect("hit");
        Assert.Same(muted, reused);
        Assert.False(reused.Mute);
        Assert.Equal(0f, reused.Volume);
        var flagged = AudioManager.PlayEffect("hit");
        Assert.Same(before, flagged);
        Assert.True(flagged.Mute);

        // Both earlier sources are playing again, so the last effect gets a source of its own. Its
        // 0.4 shows that muting left the effect volume of 0.5 untouched.
        AudioManager.SetEffectMute(false);
        Assert.False(flagged.Mute);
        Assert.Equal(0.4f, AudioManager.PlayEffect("hit", 0.8f).Volume);
    }

    /// <summary>
    /// Pausing the third source after 0.25 s makes it a source that is not playing but has not
    /// finished either. Recycling must tell the two apart, or a paused effect would be taken over
    /// by the next sound.
    /// </summary>
    [Fact]
    public void PlayEffect_ReusesFinishedSourcesOldestFirst_AndKeepsPausedOnesInUse()
    {
        var first = AudioManager.PlayEffect("hit");
        var second = AudioManager.PlayEffect("hit");
        var paused = AudioManager.PlayEffect("hit");
        Assert.Equal(3, AudioManager.eRoot.GetComponents<AudioSource>().Count);
        _host.Step(2);
        paused.Pause();

        // A source is found finished only when a new effect is played.
        _host.Step(10);
        Assert.Equal([first, second, paused], AudioManager.useAudioSource);
        Assert.Empty(AudioManager.unuseAudioSource);

        // The in-use list [first, second, paused] is walked from the end: paused is skipped, then
        // second and first move to the unused list in that order. The new effect takes second from
        // the front and joins the end of the in-use list.
        var next = AudioManager.PlayEffect("Click");

        Assert.Same(second, next);
        Assert.Equal([first], AudioManager.unuseAudioSource);
        Assert.Equal([paused, second], AudioManager.useAudioSource);
        Assert.Same(_assets["Click"], next.Clip);
        Assert.True(next.IsPlaying);
        Assert.Equal(3, AudioManager.eRoot.GetComponents<AudioSource>().Count);

        // With nothing recycled, a new source is added to "Effect".
        AudioManager.PlayEffect("hit");
        // The call before this one took first, the last unused source. Now second and first are
        // playing and paused is held, so a fourth source has to be created.
        var added = AudioManager.PlayEffect("hit");
        Assert.Equal(4, AudioManager.eRoot.GetComponents<AudioSource>().Count);
        Assert.Same(AudioManager.eRoot, added.SceneObject);
    }

    [Fact]
    public void PlayClick_PlaysTheSoundNamedClick()
    {
        var source = AudioManager.PlayClick();

        Assert.Same(_assets["Click"], source.Clip);
        Assert.True(source.IsPlaying);
        Assert.Equal([("Click", (string?)null)], _loads);

        // The asynchronous variant goes through the loader set by OnLoadAsync, which is separate
        // from the one set by OnLoad.
        AudioManager.OnLoadAsync((name, _) => Task.FromResult(_assets[name]));
        Assert.Same(_assets["Click"], _host.Run(AudioManager.PlayClickAsync()).Clip);
    }

    /// <summary>
    /// The three names cover a loader that returns null and one that returns an engine object which
    /// is not a clip. Neither counts as an error: the caller still gets a source, with no clip and
    /// not playing.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("texture")]
    [InlineData("object")]
    public void PlayEffect_NameThatGivesNoClip_PlaysNothingButHoldsASourceUntilTheNextRecycling(string name)
    {
        _assets["texture"] = new Texture2D(2, 2);
        _assets["object"] = new SceneObject("object");

        var source = AudioManager.PlayEffect(name);

        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
        Assert.Equal([source], AudioManager.useAudioSource);

        var music = AudioManager.PlayMusic(name);
        Assert.Null(music.Clip);
        Assert.False(music.IsPlaying);

        // The silent source is not playing, so this call recycles it and takes it straight back.
        // The unused list is empty again afterwards.
        Assert.Same(source, AudioManager.PlayEffect("hit"));
        Assert.Empty(AudioManager.unuseAudioSource);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// Passing null removes the synchronous loader, and no asynchronous one was ever set. Both
    /// calls must still return a source, so callers need no null check.
    /// </summary>
    [Fact]
    public void PlayEffect_WithoutLoader_PlaysNothing()
    {
        AudioManager.OnLoad(null);

        var source = AudioManager.PlayEffect("hit");
        var asynchronous = _host.Run(AudioManager.PlayEffectAsync("hit"));

        Assert.Null(source.Clip);
        Assert.Null(asynchronous.Clip);
        Assert.False(asynchronous.IsPlaying);
    }

    /// <summary>
    /// Finished sources are recycled when the call is made, but a source is claimed only once the
    /// clip is there. During the wait the finished "Click" source (0.5 s, outlasted by five frames)
    /// sits in the unused list and nothing is in use.
    /// </summary>
    [Fact]
    public void PlayEffectAsync_RecyclesAtOnceAndPlaysWhenTheSoundArrives()
    {
        var pending = new TaskCompletionSource<EngineObject?>();
        var calls = new List<(string, string?)>();
        AudioManager.OnLoadAsync((name, extension) =>
        {
            calls.Add((name, extension));
            return pending.Task;
        });
        var finished = AudioManager.PlayEffect("Click");
        _host.Step(5);

        var task = AudioManager.PlayEffectAsync("hit", 0.5f);

        Assert.Equal([finished], AudioManager.unuseAudioSource);
        Assert.Empty(AudioManager.useAudioSource);
        Assert.False(task.IsCompleted);
        Assert.Equal([("hit", (string?)null)], calls);

        // The code awaiting the loader gets its turn during a frame, so the host is stepped before
        // the task is checked.
        pending.SetResult(_assets["hit"]);
        _host.Step();

        Assert.True(task.IsCompletedSuccessfully);
        Assert.Same(finished, _host.Run(task));
        Assert.Same(_assets["hit"], finished.Clip);
        Assert.Equal(0.5f, finished.Volume);
        Assert.True(finished.IsPlaying);
    }

    /// <summary>
    /// Task.FromException is already faulted, so the manager's tasks are too and no frame is
    /// needed. Task.Exception wraps the failure in an AggregateException, hence the InnerException.
    /// No source may be claimed for a sound that never came.
    /// </summary>
    [Fact]
    public void AsyncLoaderFailure_FaultsTheTaskWithThatFailure()
    {
        var failure = new IOException("bundle damaged");
        AudioManager.OnLoadAsync((_, _) => Task.FromException<EngineObject?>(failure));

        var effect = AudioManager.PlayEffectAsync("hit");
        var music = AudioManager.PlayMusicAsync("bgm");

        Assert.Same(failure, effect.Exception!.InnerException);
        Assert.Same(failure, music.Exception!.InnerException);
        Assert.Empty(AudioManager.useAudioSource);

        // A track that failed to load is not current: asking again loads it.
        Assert.Null(AudioManager.musicName);
        AudioManager.OnLoadAsync((name, _) => Task.FromResult(_assets[name]));
        Assert.True(_host.Run(AudioManager.PlayMusicAsync("bgm")).IsPlaying);

        // The synchronous loader's failure reaches the caller, and the track is not current either.
        AudioManager.OnLoad((_, _) => throw failure);
        // Here "bgm" is the current track when loading "menu" fails. The name ends up null rather
        // than "menu" or "bgm", so a later request for either one loads again.
        Assert.Same(failure, Assert.Throws<IOException>(() => AudioManager.PlayMusic("menu")));
        Assert.Null(AudioManager.musicName);
    }

    /// <summary>
    /// This loader throws before it returns a task. The exception must still arrive through the
    /// returned task, so that callers handle one kind of failure only.
    /// </summary>
    [Fact]
    public void AsyncLoaderThrowingAtOnce_FaultsTheTaskToo()
    {
        AudioManager.OnLoadAsync((_, _) => throw new InvalidOperationException("no loader ready"));

        var effect = AudioManager.PlayEffectAsync("hit");

        Assert.IsType<InvalidOperationException>(effect.Exception!.InnerException);
    }

    /// <summary>
    /// The name becomes current when the call is made, not when its load ends. The second request
    /// for "menu" therefore completes at once, and "bgm", arriving last, finds another name current
    /// and leaves the clip alone. Both tasks still complete with the music source.
    /// </summary>
    [Fact]
    public void PlayMusicAsync_OverlappingCalls_TheLatestCallSetsTheTrack()
    {
        var loads = new Dictionary<string, TaskCompletionSource<EngineObject?>>
        {
            ["bgm"] = new(),
            ["menu"] = new(),
        };
        AudioManager.OnLoadAsync((name, _) => loads[name].Task);

        var first = AudioManager.PlayMusicAsync("bgm");
        var second = AudioManager.PlayMusicAsync("menu");
        Assert.True(AudioManager.PlayMusicAsync("menu").IsCompletedSuccessfully);
        loads["menu"].SetResult(_assets["menu"]);
        _host.Step();
        loads["bgm"].SetResult(_assets["bgm"]);
        _host.Step();

        var music = AudioManager.musicAudioSource;
        Assert.Same(music, _host.Run(first));
        Assert.Same(music, _host.Run(second));
        Assert.Same(_assets["menu"], music.Clip);
        Assert.Equal("menu", AudioManager.musicName);
        Assert.True(music.IsPlaying);

        // A load still pending when the music is stopped does not start it again.
        loads["bgm"] = new();
        // StopBgm clears the current name while this load is pending, so the arriving clip no
        // longer matches and is not played. The task ends normally instead of being cancelled.
        var late = AudioManager.PlayMusicAsync("bgm");
        AudioManager.StopBgm();
        loads["bgm"].SetResult(_assets["bgm"]);
        _host.Step();
        Assert.True(late.IsCompletedSuccessfully);
        Assert.False(music.IsPlaying);
        Assert.Null(AudioManager.musicName);
    }

    /// <summary>
    /// Two frames move the positions to 0.25 s first, so that a position of 0 afterwards proves a
    /// stop and not a pause. The count of two loads shows that StopAll also clears the current
    /// track name.
    /// </summary>
    [Fact]
    public void StopAll_StopsMusicAndEffects_AndTheSameTrackStartsAgainAfterIt()
    {
        var music = AudioManager.PlayMusic("bgm");
        var effects = new[] { AudioManager.PlayEffect("hit"), AudioManager.PlayEffect("Click") };
        _host.Step(2);

        AudioManager.StopAll();

        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Time);
        Assert.All(effects, e => Assert.False(e.IsPlaying));
        Assert.All(effects, e => Assert.Equal(0f, e.Time));

        AudioManager.PlayMusic("bgm");
        Assert.True(music.IsPlaying);
        Assert.Equal(2, _loads.Count(l => l.Name == "bgm"));
    }

    /// <summary>
    /// Destruction takes effect with the following step. The next effect must not be handed the
    /// dead source, and the in-use list must no longer contain it.
    /// </summary>
    [Fact]
    public void DestroyedSources_AreDroppedAndMadeAgain()
    {
        var effect = AudioManager.PlayEffect("hit");
        EngineObject.Destroy(effect);
        _host.Step();

        var next = AudioManager.PlayEffect("hit");
        Assert.NotSame(effect, next);
        Assert.True(next.IsPlaying);
        Assert.Equal([next], AudioManager.useAudioSource);

        // Everything under "RootManager" gone: the next use starts again with new objects.
        var music = AudioManager.PlayMusic("bgm");
        // Destroying the root takes the music and effect objects with it, while the static manager
        // still refers to them. The next use has to notice that and rebuild the tree.
        EngineObject.Destroy(AudioManager.Instance.SceneObject);
        _host.Step();

        var again = AudioManager.PlayEffect("hit");
        Assert.True(again);
        Assert.True(again.IsPlaying);
        Assert.Same(AudioManager.eRoot, again.SceneObject);
        Assert.NotSame(music, AudioManager.musicAudioSource);
        Assert.True(AudioManager.musicAudioSource);
        Assert.Same(AudioManager.Instance.SceneObject.Transform, AudioManager.mRoot.Transform.Parent);
        // "bgm" was the current track before the destruction. Had its name been kept, this call
        // would count as a repeat and return a source that is not playing.
        Assert.True(AudioManager.PlayMusic("bgm").IsPlaying);
        Assert.Empty(_host.Errors);
    }
}
