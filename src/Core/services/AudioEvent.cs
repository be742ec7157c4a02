using Lantern.Engine;

/// <summary>
/// Hooks attached to one playing audio source: at its start, at given playback times and at its end.
/// Sets are handed out and taken back by <see cref="AudioManager"/>, which steps the active ones once a
/// frame; once a set has been recycled (its source stopped, <see cref="Clear"/>, or
/// <see cref="AudioManager.StopEvent"/>) it is someone else's next set, so drop the reference then.
/// </summary>
public sealed class AudioEvent
{
    /// <summary>The set is active: it has hooks and its source has not stopped since.</summary>
    public bool isUsing;

    /// <summary>Hooks in the order they were added.</summary>
    public readonly List<AudioEventItem> items = [];

    /// <summary>The source whose playback position the hooks follow; null once the set is recycled.</summary>
    public AudioSource? source { get; private set; }

    /// <summary>The set waits in the manager's recycled list; keeps it from being queued there twice.</summary>
    internal bool recycled;

    // Raised each time the set is cleared for reuse. A hook may recycle the set it belongs to and a later
    // hook hand it out again; the walk that ran the hook then stops, leaving the new owner's hooks alone.
    private int _use;

    /// <summary>Follows <paramref name="audioSource"/> from now on.</summary>
    public AudioEvent SetAudioSource(AudioSource? audioSource)
    {
        source = audioSource;
        return this;
    }

    /// <summary>Removes every hook, fired or not.</summary>
    public AudioEvent ClearEvents()
    {
        items.Clear();
        return this;
    }

    /// <summary>Fires <paramref name="hook"/> once, in the first frame the source's position is at least <paramref name="time"/> seconds.</summary>
    public AudioEvent AddEvent(float time, Action? hook)
    {
        isUsing = true;
        items.Add(new AudioEventItem { time = time, hook = hook });
        return this;
    }

    /// <summary>Fires <paramref name="hook"/> in the first frame of playback.</summary>
    public AudioEvent OnStart(Action? hook) => AddEvent(0, hook);

    /// <summary>Fires <paramref name="hook"/> when the source's current clip has played to its end, or the source stops.</summary>
    public AudioEvent OnComplete(Action? hook)
    {
        var clip = source ? source!.Clip : null;
        if (!clip)
        {
            throw new InvalidOperationException(
                "AudioEvent.OnComplete needs a source with a clip: set the source's clip (or play the sound) before adding the completion hook.");
        }

        return AddEvent(clip!.Length, hook);
    }

    /// <summary>Ends the set; with <paramref name="callAllHook"/> the hooks not yet fired run first, in the order they were added.</summary>
    public void Clear(bool callAllHook = false)
    {
        isUsing = false;
        var use = _use;
        if (callAllHook)
        {
            FirePending();
        }

        if (use == _use)
        {
            AudioManager.RecycleAudioEvent(this);
        }
    }

    /// <summary>
    /// One frame of the set: while the source plays, fires the hooks whose time its position has reached;
    /// once it has stopped, fires every hook left and recycles the set.
    /// </summary>
    public void Update()
    {
        var audioSource = source;
        if (!isUsing || !audioSource)
        {
            return;
        }

        if (audioSource!.IsPlaying)
        {
            FireReached(audioSource.Time);
            return;
        }

        Clear(callAllHook: true);
    }

    /// <summary>Forgets the source and the hooks, ready for the next caller.</summary>
    internal void Reset()
    {
        isUsing = false;
        source = null;
        items.Clear();
        _use++;
    }

    private void FireReached(float position)
    {
        var use = _use;
        for (var i = items.Count - 1; i >= 0; i--)
        {
            // Hooks emptied the list beyond this point, or recycled the set: the walk ends for this frame.
            if (i >= items.Count || use != _use)
            {
                return;
            }

            var item = items[i];
            if (!item.complete && item.time <= position)
            {
                item.Fire();
            }
        }
    }

    private void FirePending()
    {
        var use = _use;
        for (var i = 0; i < items.Count && use == _use; i++)
        {
            var item = items[i];
            if (!item.complete)
            {
                item.Fire();
            }
        }
    }

    /// <summary>One hook of a set.</summary>
    public sealed class AudioEventItem
    {
        /// <summary>Playback position in seconds at which the hook fires.</summary>
        public float time;

        /// <summary>The hook; null fires nothing.</summary>
        public Action? hook;

        /// <summary>The hook has fired (or is firing).</summary>
        public bool complete;

        /// <summary>Marks the item fired, then runs the hook; its error is logged, so the other hooks still run.</summary>
        internal void Fire()
        {
            complete = true;
            try
            {
                hook?.Invoke();
            }
            catch (Exception e)
            {
                Log.Error("[AudioEvent]: a hook at " + time + " s failed: " + e);
            }
        }
    }
}
