namespace Lantern.Engine;

/// <summary>The button behind a pointer: a mouse button, or <see cref="Left"/> for a touch.</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
