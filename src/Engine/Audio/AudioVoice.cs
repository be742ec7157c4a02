namespace Lantern.Engine;

/// <summary>What the mixer keeps for one source between passes: where it reads, and at what gain.</summary>
internal sealed class AudioVoice
{
    public GainRamp Gain;

    /// <summary>The position in clip frames the next block reads from.</summary>
    public double Position;

    /// <summary>For a streamed clip, the decoded part around the position.</summary>
    public StreamWindow? Stream;

    /// <summary>True once the voice's clip ended (or failed) in this pass.</summary>
    public bool Ended;

    /// <summary>True when the clip could not be decoded; the source stops after the pass.</summary>
    public bool Failed;

    public void Release()
    {
        Stream?.Dispose();
        Stream = null;
    }
}
