namespace Lantern.Engine;

/// <summary>How a decoded clip keeps its sample data.</summary>
public enum AudioClipLoadType
{
    /// <summary>The whole clip is decoded to samples when its data loads; right for short effects.</summary>
    DecompressOnLoad,

    /// <summary>The clip keeps its encoded bytes and each playing source decodes as it goes; right for long music.</summary>
    Streaming,
}
