namespace Lantern.Engine;

/// <summary>The frame's input pass: the new input state, then the pointer events it makes.</summary>
internal static class InputPass
{
    public static void Run()
    {
        Input.BeginFrame();
        EventSystem.Process();
    }
}
