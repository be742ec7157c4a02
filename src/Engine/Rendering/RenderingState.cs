namespace Lantern.Engine.Rendering;

/// <summary>Forgets the rendering statics, so that a new engine starts clean.</summary>
internal static class RenderingState
{
    public static void Reset()
    {
        RenderRegistry.Clear();
        FontLibrary.Reset();
        Gui.IsInPass = false;
    }
}
