/*
 * Tests callbacks tied to positions in a playing sound. GetAudioEvent gives a source a set from a
 * pool, hooks are added to it with times in seconds, and the manager's update in each frame fires
 * those that are due and recycles the set after its last hook. The tests step the host by frames
 * and compare the recorded hook names and frame numbers. They also follow each set between
 * useAudioEvents and unuseAudioEvents, as a set must not be in use and in the pool at once.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Services;

// Frames of 1/8 s: a source played between frames is at (n - 1) / 8 s when the manager's update of
// frame n looks at it, and a 3-second clip ends in the mixer's pass of frame 24.
public sealed class AudioEventTests : IDisposable
{
    private readonly EngineTestHost _host = new(frameStep: 0.125f);
    private readonly List<(string Hook, int Frame)> _fired = [];

    public AudioEventTests()
    {
        var clips = new Dictionary<string, AudioClip>
        {
            ["long"] = AudioManagerTests.Tone("long", 3),
            ["short"] = AudioManagerTests.Tone("short", 1),
        };
        // A name that is not in the dictionary gives null, which the last test uses to get a
        // source without a clip.
        AudioManager.OnLoad((name, _) => clips.GetValueOrDefault(name));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame is read when the hook fires, not when it is created.
    /// </summary>
    private Action Hook(string name) => () => _fired.Add((name, _host.Frame));

    private List<string> Names => [.. _fired.Select(f => f.Hook)];

    [Fact]
    public void Hooks_At0And1Second_AndCompletion_FireOnceAtTheirFrames()
    {
        var source = AudioManager.PlayEffect("long");
        var set = source.GetAudioEvent()
            .OnStart(Hook("start"))
            .AddEvent(1f, Hook("one"))
            .OnComplete(Hook("end"));

        // OnComplete adds an ordinary item whose time is the clip's length, here 3 seconds.
        Assert.Equal(3f, set.items[2].time);
        Assert.True(set.isUsing);

        // In frame 8 the manager sees the source at 7 / 8 = 0.875 s, so the hook at 1 s has to
        // wait for frame 9, where the position is exactly 1.
        _host.Step(8);
        Assert.Equal([("start", 1)], _fired);

        _host.Step();
        Assert.Equal([("start", 1), ("one", 9)], _fired);

        // The update of frame 24 still sees 2.875 s, and the clip ends later in that frame. The
        // completion hook therefore fires in frame 25, when the source is found stopped.
        _host.Step(15);
        Assert.False(source.IsPlaying);
        Assert.Equal(2, _fired.Count);

        _host.Step();
        Assert.Equal([("start", 1), ("one", 9), ("end", 25)], _fired);

        // After its last hook the set is emptied, detached from its source and moved to the pool,
        // so further frames fire nothing.
        _host.Step(30);
        Assert.Equal(3, _fired.Count);
        Assert.False(set.isUsing);
        Assert.Null(set.source);
        Assert.Empty(set.items);
        Assert.Empty(AudioManager.useAudioEvents);
        Assert.Equal([set], AudioManager.unuseAudioEvents);
    }

    [Fact]
    public void Hooks_ReachedInTheSameFrame_FireFromTheLastAddedToTheFirst()
    {
        var source = AudioManager.PlayEffect("long");
        // Frame 2 sees 0.125 s and frame 3 sees 0.25 s, so 0.15 and 0.2 fall due together in frame
        // 3. They fire from the end of the item list, b before a.
        source.GetAudioEvent().AddEvent(0.15f, Hook("a")).AddEvent(0.2f, Hook("b")).AddEvent(2f, Hook("c"));

        _host.Step(3);

        Assert.Equal(["b", "a"], Names);
        Assert.All(_fired, f => Assert.Equal(3, f.Frame));
    }

    [Theory]
    [InlineData("StopEvent")]
    [InlineData("extension")]
    [InlineData("StopEffect")]
    [InlineData("StopAll")]
    public void Stops_DropTheSetsWithoutFiringTheirHooks(string how)
    {
        var effect = AudioManager.PlayEffect("long");
        var effectSet = effect.GetAudioEvent().AddEvent(2f, Hook("effect")).OnComplete(Hook("effect end"));
        var music = AudioManager.PlayMusic("long");
        var musicSet = AudioManager.GetAudioEvent(music).OnComplete(Hook("music end"));
        _host.Step(2);

        switch (how)
        {
            case "StopEvent":
                // Drops the sets along with stopping the sources; a set left on a stopped source
                // would fire its remaining hooks in the next update.
                AudioManager.StopEvent(effect);
                AudioManager.StopEvent(music);
                effect.Stop();
                music.Stop();
                break;
            case "extension":
                effect.StopEvent();
                music.StopEvent();
                effect.Stop();
                music.Stop();
                break;
            case "StopEffect":
                AudioManager.StopEffect();
                // StopEffect drops the sets of effects by itself, but StopBgm leaves the music's
                // set in use, so it is dropped here by hand.
                AudioManager.StopEvent(music);
                AudioManager.StopBgm();
                break;
            default:
                AudioManager.StopAll();
                break;
        }

        _host.Step(30);

        Assert.Empty(_fired);
        Assert.False(effect.IsPlaying);
        Assert.False(music.IsPlaying);
        Assert.Empty(AudioManager.useAudioEvents);
        Assert.Equal(2, AudioManager.unuseAudioEvents.Count);
        Assert.Contains(effectSet, AudioManager.unuseAudioEvents);
        Assert.Contains(musicSet, AudioManager.unuseAudioEvents);
    }

    /// <summary>
    /// A source that was stopped, paused or disabled counts as finished, and the hooks left fire in
    /// the next update. They go in the order added, not by time: a at 2 s comes before c at 1.5 s.
    /// Pausing music therefore also uses up its hooks.
    /// </summary>
    [Theory]
    [InlineData("StopBgm")]
    [InlineData("PauseBgm")]
    [InlineData("disabled")]
    public void SourceStoppedOtherwise_FiresTheHooksLeftInTheNextFrame_InTheOrderAdded(string how)
    {
        var music = AudioManager.PlayMusic("long");
        music.GetAudioEvent()
            .OnStart(Hook("start"))
            .AddEvent(2f, Hook("a"))
            .OnComplete(Hook("b"))
            .AddEvent(1.5f, Hook("c"));
        _host.Step(4);

        switch (how)
        {
            case "StopBgm":
                AudioManager.StopBgm();
                break;
            case "PauseBgm":
                AudioManager.PauseBgm();
                break;
            default:
                music.Enabled = false;
                break;
        }

        Assert.Equal(["start"], Names);

        _host.Step();

        Assert.Equal(["start", "a", "b", "c"], Names);
        Assert.All(_fired.Skip(1), f => Assert.Equal(5, f.Frame));
        Assert.Empty(AudioManager.useAudioEvents);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_FiresTheHooksLeftOnlyWhenAsked_AndRecyclesTheSetOnce(bool callAllHook)
    {
        var source = AudioManager.PlayEffect("long");
        var set = source.GetAudioEvent().OnStart(Hook("start")).AddEvent(2f, Hook("a")).OnComplete(Hook("b"));
        _host.Step(2);

        set.Clear(callAllHook);

        // The start hook fired in frame 1 and is gone from the set, so Clear(true) runs just the
        // two that are left.
        Assert.Equal(callAllHook ? ["start", "a", "b"] : ["start"], Names);
        Assert.False(set.isUsing);
        Assert.Equal([set], AudioManager.unuseAudioEvents);

        // Cleared again, or recycled once more, it is still queued once.
        set.Clear(true);
        AudioManager.RecycleAudioEvent(set);
        Assert.Equal([set], AudioManager.unuseAudioEvents);
        Assert.Empty(AudioManager.useAudioEvents);

        _host.Step(30);
        Assert.Equal(callAllHook ? 3 : 1, _fired.Count);
    }

    [Fact]
    public void GetAudioEvent_ReusesRecycledSetsOldestFirst()
    {
        var source = AudioManager.PlayEffect("long");
        var first = AudioManager.GetAudioEvent(source);
        var second = AudioManager.GetAudioEvent(source);
        Assert.NotSame(first, second);
        first.OnStart(Hook("old"));

        // The pool is a queue, so the order of these two calls decides which set is handed out
        // first.
        first.Clear();
        second.Clear();

        var reused = source.GetAudioEvent();
        Assert.Same(first, reused);
        Assert.Same(source, reused.source);
        Assert.Empty(reused.items);
        Assert.False(reused.isUsing);
        Assert.Same(second, source.GetAudioEvent());
        // Both recycled sets are taken by now, so this call has to create a third.
        Assert.NotSame(first, source.GetAudioEvent());
        Assert.Equal(3, AudioManager.useAudioEvents.Count);
    }

    /// <summary>
    /// A set is recycled after its last hook has fired, so one that never had a hook stays in use
    /// even after the 1-second clip has ended. A caller that takes a set without adding hooks has
    /// to clear it.
    /// </summary>
    [Fact]
    public void SetWithoutHooks_FiresNothingAndStaysInUse()
    {
        var source = AudioManager.PlayEffect("short");
        var set = source.GetAudioEvent();

        _host.Step(20);

        Assert.False(source.IsPlaying);
        Assert.False(set.isUsing);
        Assert.Equal([set], AudioManager.useAudioEvents);
    }

    /// <summary>
    /// Hooks may change the list of sets while the manager walks it. The walk goes from the newest
    /// set to the oldest, so second fires first, and its StopAll drops the other set before its
    /// turn.
    /// </summary>
    [Fact]
    public void Hooks_ThatStopOrStartSounds_LeaveTheWalkSound()
    {
        var first = AudioManager.PlayEffect("long");
        var second = AudioManager.PlayEffect("long");
        first.GetAudioEvent().OnStart(Hook("first"));
        second.GetAudioEvent().OnStart(() =>
        {
            Hook("second")();
            AudioManager.StopAll();
            AudioManager.PlayEffect("short").GetAudioEvent().OnStart(Hook("third")).OnComplete(Hook("third end"));
        });

        _host.Step();
        Assert.Equal(["second"], Names);
        Assert.Single(AudioManager.useAudioEvents);

        _host.Step(10);
        // The set added during the walk waits until frame 2. Its clip starts within frame 1 and
        // lasts eight frames, so the end is noticed in frame 9.
        Assert.Equal([("second", 1), ("third", 2), ("third end", 9)], _fired);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// A hook that throws is used up like any other: two errors over 12 frames show that each
    /// failing hook ran once and was not tried again.
    /// </summary>
    [Fact]
    public void FailingHook_IsLogged_AndTheOtherHooksStillFire()
    {
        var source = AudioManager.PlayEffect("short");
        source.GetAudioEvent()
            .OnStart(() => throw new InvalidOperationException("broken hook"))
            .OnStart(Hook("start"))
            .OnComplete(() => throw new InvalidOperationException("broken end"))
            .OnComplete(Hook("end"));

        _host.Step(12);

        Assert.Equal(["start", "end"], Names);
        Assert.Equal(2, _host.Errors.Count(e => e.Contains("broken", StringComparison.Ordinal)));
        Assert.Empty(AudioManager.useAudioEvents);
    }

    [Fact]
    public void BadArguments_ThrowClearErrors()
    {
        var source = AudioManager.PlayEffect("missing-is-no-clip");
        var set = source.GetAudioEvent();

        // OnComplete needs the clip's length for its time, so without a clip it fails at once and
        // names the cause.
        var error = Assert.Throws<InvalidOperationException>(() => set.OnComplete(Hook("end")));
        Assert.Contains("clip", error.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentNullException>(() => AudioManager.GetAudioEvent(null!));
    }
}
