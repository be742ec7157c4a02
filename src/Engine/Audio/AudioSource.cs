namespace Lantern.Engine;

/// <summary>
/// Plays a clip: its position moves on with the engine's unscaled frame time times <see cref="Pitch"/>, in
/// the audio pass after LateUpdate. A non-looping clip that reaches its end stops by itself and goes back
/// to the start; a looping one wraps without a gap. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private double _position;

    /// <summary>The clip to play. Changing it stops the source.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value))
            {
                return;
            }

            Stop();
            _clip = value;
        }
    }

    /// <summary>Loudness from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "A volume must be a number.") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed: 1 plays the clip as recorded, 2 an octave higher and twice as fast.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number above 0.</exception>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) && value > 0f
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A pitch must be a finite number above 0.");
    }

    public bool Loop { get; set; }

    /// <summary>A muted source plays on in silence.</summary>
    public bool Mute { get; set; }

    /// <summary>True while the clip plays (not paused, not stopped, not ended).</summary>
    public bool IsPlaying => State == AudioSourceState.Playing;

    /// <summary>The playback position in seconds; setting it moves playback there (clamped to the clip).</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not a finite number.</exception>
    public float Time
    {
        get => _clip is null ? 0f : (float)(_position / _clip.Frequency);
        set
        {
            if (!float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A playback position must be a finite number of seconds.");
            }

            if (_clip is not null)
            {
                Seek((double)value * _clip.Frequency);
            }
        }
    }

    /// <summary>The playback position in sample frames of the clip; setting it moves playback there (clamped to the clip).</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set
        {
            if (_clip is not null)
            {
                Seek(value);
            }
        }
    }

    internal AudioSourceState State { get; private set; }

    /// <summary>Position in frames of the clip, with the fraction the resampler is between two frames.</summary>
    internal double Position => _position;

    /// <summary>Set by the mixer while the source is in its list of voices.</summary>
    internal int VoiceSlot { get; set; } = -1;

    /// <summary>The mixer's state for this source, made the first time it plays.</summary>
    internal AudioVoice? Voice { get; set; }

    /// <summary>
    /// Starts playing: a paused source continues where it was, a stopped one starts at <see cref="Time"/>,
    /// a playing one starts again from the beginning. A source without a clip, or one that is not active and
    /// enabled, does not play.
    /// </summary>
    public void Play()
    {
        if (_clip is null || !_clip || !IsActiveAndEnabled)
        {
            return;
        }

        if (_clip.LoadState != AudioDataLoadState.Loaded && !_clip.LoadAudioData())
        {
            return;
        }

        if (State == AudioSourceState.Playing)
        {
            AudioMixer.Fade(this);
            Seek(0);
        }

        State = AudioSourceState.Playing;
        AudioMixer.Add(this);
    }

    /// <summary>Pauses playback and keeps the position; <see cref="UnPause"/> or <see cref="Play"/> continues.</summary>
    public void Pause()
    {
        if (State != AudioSourceState.Playing)
        {
            return;
        }

        State = AudioSourceState.Paused;
        AudioMixer.Remove(this, fade: true);
    }

    /// <summary>Continues a paused source.</summary>
    public void UnPause()
    {
        if (State == AudioSourceState.Paused)
        {
            Play();
        }
    }

    /// <summary>Stops playback and goes back to the start.</summary>
    public void Stop()
    {
        var wasPlaying = State == AudioSourceState.Playing;
        State = AudioSourceState.Stopped;
        AudioMixer.Remove(this, fade: wasPlaying);
        _position = 0;
    }

    /// <summary>Moves the position on by <paramref name="frames"/> of the clip; a non-looping clip past its end stops.</summary>
    /// <returns>False when the clip ended.</returns>
    internal bool Advance(double frames)
    {
        var length = _clip!.Samples;
        var position = _position + frames;
        if (position < length)
        {
            _position = position;
            return true;
        }

        if (Loop)
        {
            _position = position % length;
            return true;
        }

        State = AudioSourceState.Stopped;
        _position = 0;
        return false;
    }

    /// <summary>Stops a source whose clip could not be read any more, without a fade (there is nothing to fade).</summary>
    internal void StopAfterFault()
    {
        State = AudioSourceState.Stopped;
        _position = 0;
    }

    internal override void InvokeDisable() => Stop();

    internal override void InvokeDestroy() => Stop();

    internal override void ResetAfterCopy()
    {
        base.ResetAfterCopy();
        State = AudioSourceState.Stopped;
        VoiceSlot = -1;
        Voice = null;
        _position = 0;
    }

    private void Seek(double frames)
    {
        var length = _clip!.Samples;
        var position = Math.Clamp(frames, 0, length);
        if (position >= length && Loop)
        {
            position = 0;
        }

        if (State == AudioSourceState.Playing)
        {
            AudioMixer.Fade(this);
        }

        _position = position;
    }
}

/// <summary>Where a source stands: stopped at a position, playing, or paused.</summary>
internal enum AudioSourceState
{
    Stopped,
    Playing,
    Paused,
}
