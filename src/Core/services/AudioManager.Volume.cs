using Lantern.Engine;

// Volumes and mute switches. A volume is given from 0 to 1, or from 0 to 100 with per; anything else
// (after the division) is ignored: nothing is applied or stored.
public sealed partial class AudioManager
{
    /// <summary>Applies <paramref name="volume"/> as the listener (master) volume; not stored.</summary>
    public static void SetGlobalVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            AudioListener.Volume = value;
        }
    }

    /// <summary>Stores <paramref name="volume"/> as the master volume; not applied.</summary>
    public static void SaveGlobalVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            Preferences.SetFloat(GLOBALVOLUMEKEY, value);
        }
    }

    /// <summary>Makes <paramref name="volume"/> the music volume in effect and applies it to the music source; not stored.</summary>
    public static void SetMusicVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            _tempMusicVolume = value;
            _musicAudioSource!.Volume = value;
        }
    }

    /// <summary>Makes <paramref name="volume"/> the music volume in effect and stores it; the track playing keeps its volume.</summary>
    public static void SaveMusicVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            _tempMusicVolume = value;
            Preferences.SetFloat(MUSICVOLEMEKEY, value);
        }
    }

    /// <summary>Makes <paramref name="volume"/> the effect volume in effect and applies it to every effect source in use; not stored.</summary>
    public static void SetEffectVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            _tempEffectVolume = value;
            foreach (var source in _useAudioSource)
            {
                if (source)
                {
                    source.Volume = value;
                }
            }
        }
    }

    /// <summary>Makes <paramref name="volume"/> the effect volume in effect and stores it.</summary>
    public static void SaveEffectVolume(float volume, bool per = false)
    {
        if (TryVolume(volume, per, out var value))
        {
            EnsureStarted();
            _tempEffectVolume = value;
            Preferences.SetFloat(EFFECTVOLUMEKEY, value);
        }
    }

    /// <summary>The stored master volume (1 when none is stored), times 100 with <paramref name="per"/>.</summary>
    public static float GetGlobalVolume(bool per = false) => StoredVolume(GLOBALVOLUMEKEY, per);

    /// <summary>The stored music volume (1 when none is stored), times 100 with <paramref name="per"/>.</summary>
    public static float GetMusicVolume(bool per = false) => StoredVolume(MUSICVOLEMEKEY, per);

    /// <summary>The stored effect volume (1 when none is stored), times 100 with <paramref name="per"/>.</summary>
    public static float GetEffectVolume(bool per = false) => StoredVolume(EFFECTVOLUMEKEY, per);

    /// <summary>Silences the listener, or gives it back the stored master volume; stores the switch.</summary>
    public static void SetGlobalMute(bool mute)
    {
        EnsureStarted();
        AudioListener.Volume = mute ? 0 : GetGlobalVolume();
        Preferences.SetInt(GLOBALKEY, mute ? 1 : 0);
    }

    /// <summary>Sets the music source's mute flag and stores the switch; a track started while muted plays silently.</summary>
    public static void SetMusicMute(bool mute)
    {
        EnsureStarted();
        _musicAudioSource!.Mute = mute;
        Preferences.SetInt(MUSICKEY, mute ? 1 : 0);
    }

    /// <summary>Sets the mute flag of every effect source in use and stores the switch; new effects then play at volume 0.</summary>
    public static void SetEffectMute(bool mute)
    {
        EnsureStarted();
        foreach (var source in _useAudioSource)
        {
            if (source)
            {
                source.Mute = mute;
            }
        }

        Preferences.SetInt(EFFECTKEY, mute ? 1 : 0);
    }

    /// <summary>True when the int stored under <paramref name="key"/> (0 when none is) is not 0.</summary>
    public static bool IsMute(string key) => Preferences.GetInt(key, 0) != 0;

    /// <summary>The stored master mute switch.</summary>
    public static bool IsGlobalMute() => IsMute(GLOBALKEY);

    /// <summary>The stored music mute switch.</summary>
    public static bool IsMusicMute() => IsMute(MUSICKEY);

    /// <summary>The stored effect mute switch.</summary>
    public static bool IsEffectMute() => IsMute(EFFECTKEY);

    private static float StoredVolume(string key, bool per)
    {
        var value = Preferences.GetFloat(key, 1f);
        return per ? value * 100f : value;
    }

    private static bool TryVolume(float volume, bool per, out float value)
    {
        value = per ? volume / 100f : volume;

        // Written so that NaN is out of range too.
        return value is >= 0f and <= 1f;
    }
}
