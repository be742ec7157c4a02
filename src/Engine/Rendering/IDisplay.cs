namespace Lantern.Engine.Rendering;

/// <summary>Where frames are drawn and presented.</summary>
internal interface IDisplay : IDisposable
{
    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Draws the cameras and the immediate-mode pass into the frame being built.</summary>
    void Render();

    /// <summary>Shows the finished frame.</summary>
    void Present();
}
