namespace Lantern.Engine.Rendering;

/// <summary>Where frames are drawn and presented.</summary>
internal interface IDisplay : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>True between <see cref="Render"/> and <see cref="Present"/>: the frame can be read back.</summary>
    bool IsBuildingFrame { get; }

    /// <summary>The refresh rate of the screen the window is on, in hertz; 0 when unknown.</summary>
    int RefreshRate { get; }

    /// <summary>Starts the frame and draws the cameras into it; the immediate-mode pass draws on top.</summary>
    void Render();

    /// <summary>The pixels of the frame being built, bottom row first.</summary>
    Texture2D CaptureFrame();

    /// <summary>Writes the frame as PNG to <paramref name="path"/> just before it is presented.</summary>
    void CaptureAtPresent(string path);

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
