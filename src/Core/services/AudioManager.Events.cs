using Lantern.Engine;

// Event sets: handed out oldest recycled first, stepped once a frame from the last in use to the first,
// and recycled when their source stops, on Clear, or on StopEvent.
public sealed partial class AudioManager
{
    /// <summary>A fresh event set that follows <paramref name="source"/>; it fires nothing until a hook is added.</summary>
    public static AudioEvent GetAudioEvent(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureStarted();
        AudioEvent set;
        if (_unuseAudioEvents.Count > 0)
        {
            set = _unuseAudioEvents[0];
            _unuseAudioEvents.RemoveAt(0);
            set.recycled = false;
        }
        else
        {
            set = new AudioEvent();
        }

        _useAudioEvents.Add(set);
        return set.SetAudioSource(source);
    }

    /// <summary>
    /// Clears <paramref name="audioEvent"/> and moves it from the in-use list to the end of the recycled list;
    /// a set that is recycled already stays where it is, once.
    /// </summary>
    public static void RecycleAudioEvent(AudioEvent audioEvent)
    {
        ArgumentNullException.ThrowIfNull(audioEvent);
        EnsureStarted();
        RemoveInUse(audioEvent);
        if (audioEvent.recycled)
        {
            return;
        }

        audioEvent.Reset();
        audioEvent.recycled = true;
        _unuseAudioEvents.Add(audioEvent);
    }

    /// <summary>Drops every event set of <paramref name="source"/> without firing its hooks.</summary>
    public static void StopEvent(AudioSource source)
    {
        ArgumentNullException.ThrowIfNull(source);
        EnsureStarted();
        for (var i = _useAudioEvents.Count - 1; i >= 0; i--)
        {
            var set = _useAudioEvents[i];
            if (ReferenceEquals(set.source, source))
            {
                set.isUsing = false;
                RecycleAudioEvent(set);
            }
        }
    }

    /// <summary>Steps the in-use sets from the last to the first; hooks run here and may start or stop sounds.</summary>
    internal static void StepEvents()
    {
        if (_useAudioEvents.Count == 0)
        {
            return;
        }

        _eventCursor = _useAudioEvents.Count;
        try
        {
            while (--_eventCursor >= 0)
            {
                // Hooks emptied the list beyond this point: the walk ends for this frame.
                if (_eventCursor >= _useAudioEvents.Count)
                {
                    return;
                }

                _useAudioEvents[_eventCursor].Update();
            }
        }
        finally
        {
            _eventCursor = -1;
        }
    }

    private static void RemoveInUse(AudioEvent audioEvent)
    {
        // Searched from the end: the frame walk and StopEvent recycle from there.
        var index = _useAudioEvents.LastIndexOf(audioEvent);
        if (index >= 0)
        {
            _useAudioEvents.RemoveAt(index);

            // A set below the frame walk's place moves the sets above it down: so does the walk, so that
            // it still steps each set once.
            if (index < _eventCursor)
            {
                _eventCursor--;
            }
        }
    }
}
