namespace Lantern.Engine;

/// <summary>Where the mix goes: the system's audio device when there is one, and a WAV file on request.</summary>
public static class AudioOutput
{
    /// <summary>Output frames per second of the mixer, the device and the WAV file.</summary>
    public const int SampleRate = 48000;

    private static bool _mute;

    static AudioOutput() => ProcessState.RegisterReset(typeof(AudioOutput), Reset);

    /// <summary>Silences the device and the WAV file; sources play on and their positions still advance.</summary>
    public static bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>True once the mixer plays to an opened system audio device.</summary>
    public static bool HasDevice => AudioMixer.HasDevice;

    /// <summary>True while the mix is written to a WAV file.</summary>
    public static bool IsWritingWavFile => AudioMixer.WavFile is not null;

    /// <summary>
    /// Writes what the mixer plays from now on to <paramref name="path"/> as 16-bit PCM stereo WAV at
    /// <see cref="SampleRate"/>; a file being written is finished first. The header is completed by
    /// <see cref="StopWavFile"/> and at engine shutdown.
    /// </summary>
    /// <exception cref="IOException">The file cannot be created.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be created.</exception>
    public static void StartWavFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        StopWavFile();
        AudioMixer.WavFile = new WavFileWriter(path);
        AudioMixer.EnsureShutdownHook();
    }

    /// <summary>Completes the WAV file's header and closes it; nothing happens when none is written.</summary>
    public static void StopWavFile()
    {
        var writer = AudioMixer.WavFile;
        AudioMixer.WavFile = null;
        writer?.Dispose();
    }

    internal static void Reset() => _mute = false;
}
