namespace Lantern.Engine;

/// <summary>How the engine starts.</summary>
public sealed record EngineOptions
{
    /// <summary>The writable data directory; made when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The folder of built-in resources; by default "Resources" beside the program.</summary>
    public string ResourceDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>Run without a window: nothing is drawn.</summary>
    public bool Headless { get; init; } = true;

    public string WindowTitle { get; init; } = "Lantern";

    public int WindowWidth { get; init; } = 1280;

    public int WindowHeight { get; init; } = 720;

    public bool VerticalSync { get; init; } = true;

    /// <summary>
    /// Frames a second the loop is held to when vertical sync does not pace it: headless, or a window whose
    /// vertical sync is off or does not hold. 0: as fast as frames come.
    /// </summary>
    public int TargetFrameRate { get; init; }

    /// <summary>
    /// The height, in world units, that a camera shows unless it is given its own size: a game laid out
    /// for one design resolution is then scaled into whatever window it gets. Null: the window's height,
    /// so that one unit is one pixel.
    /// </summary>
    public int? DesignHeight { get; init; }

    /// <summary>The clock that drives frame time; real time when not set.</summary>
    public IClock? Clock { get; init; }

    /// <summary>The log file's name inside the data directory, or null for no file.</summary>
    public string? LogFileName { get; init; } = "lantern.log";

    public bool LogToConsole { get; init; } = true;
}
