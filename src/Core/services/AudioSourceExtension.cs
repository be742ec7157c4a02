using Lantern.Engine;

/// <summary>The event-set operations of <see cref="AudioManager"/> on an audio source.</summary>
public static class AudioSourceExtension
{
    /// <summary>A fresh event set that follows <paramref name="source"/>; see <see cref="AudioManager.GetAudioEvent"/>.</summary>
    public static AudioEvent GetAudioEvent(this AudioSource source) => AudioManager.GetAudioEvent(source);

    /// <summary>Drops every event set of <paramref name="source"/> without firing its hooks; see <see cref="AudioManager.StopEvent"/>.</summary>
    public static void StopEvent(this AudioSource source) => AudioManager.StopEvent(source);
}
