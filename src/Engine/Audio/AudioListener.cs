namespace Lantern.Engine;

/// <summary>The ears of the game: one global volume over every source.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    static AudioListener() => ProcessState.RegisterReset(typeof(AudioListener), Reset);

    /// <summary>The global volume from 0 to 1 (default 1); values outside are clamped.</summary>
    public static float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "A volume must be a number.") : Math.Clamp(value, 0f, 1f);
    }

    internal static void Reset() => _volume = 1f;
}
