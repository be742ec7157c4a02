namespace Lantern.Engine;

/// <summary>Reads an encoded clip as interleaved float sample frames, from the start or from a frame sought to.</summary>
internal interface IAudioDecoder : IDisposable
{
    int Channels { get; }

    int Frequency { get; }

    /// <summary>Sample frames in the whole clip.</summary>
    long TotalFrames { get; }

    /// <summary>Fills <paramref name="interleaved"/> with whole frames; returns the frames read, 0 at the end.</summary>
    /// <exception cref="InvalidDataException">The encoded data is damaged.</exception>
    int Read(Span<float> interleaved);

    void Seek(long frame);
}
