namespace Lantern.Engine;

/// <summary>
/// A rectangle of pixels with its corner at (<see cref="X"/>, <see cref="Y"/>): on the screen and in render
/// targets the origin is the bottom left and y points up, as with textures and input positions.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>The right edge, <see cref="X"/> + <see cref="Width"/>.</summary>
    public float XMax => X + Width;

    /// <summary>The top edge, <see cref="Y"/> + <see cref="Height"/>.</summary>
    public float YMax => Y + Height;
}
