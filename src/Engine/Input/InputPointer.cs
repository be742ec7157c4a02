using System.Numerics;

namespace Lantern.Engine;

/// <summary>One pointer's state this frame: the mouse (one per button) or a touch.</summary>
internal sealed class InputPointer(int id, bool isMouse)
{
    public int Id { get; } = id;

    /// <summary>The mouse's pointers share its position; the rest are touches.</summary>
    public bool IsMouse { get; } = isMouse;

    public Vector2 Position { get; set; }

    public Vector2 PreviousPosition { get; set; }

    public PointerButton Button { get; set; }

    public bool IsDown { get; set; }

    public bool WentDown { get; set; }

    public bool WentUp { get; set; }

    /// <summary>A press or release happened this frame; another waits for the next frame.</summary>
    public bool HadEdge => WentDown || WentUp;

    /// <summary>Whether the event system follows it this frame: the mouse always, a touch while it lasts.</summary>
    public bool IsLive => IsMouse || IsDown || WentUp;
}
