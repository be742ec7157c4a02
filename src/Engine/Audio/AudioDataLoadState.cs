namespace Lantern.Engine;

/// <summary>Where a clip's sample data stands.</summary>
public enum AudioDataLoadState
{
    Unloaded,
    Loading,
    Loaded,

    /// <summary>The data could not be decoded; the clip plays nothing.</summary>
    Failed,
}
