namespace Lantern.Engine;

/// <summary>The shapes the narrow phase knows, in the order pair tests take them.</summary>
internal enum ShapeKind
{
    Sphere = 0,
    Capsule = 1,
    Box = 2,
}
