using System.Numerics;

namespace Lantern.Engine;

/// <summary>
/// Finds the topmost object under a screen point for the event system. Raycasters are asked in order of
/// <see cref="Priority"/>, lowest first, and the first hit wins: the UI toolkit's before sprites, sprites
/// (<see cref="SpriteRaycaster.DefaultPriority"/>) before 3D colliders.
/// </summary>
public interface IPointerRaycaster
{
    int Priority { get; }

    /// <summary>The topmost hit at <paramref name="screenPosition"/> (pixels, origin bottom left); false when there is none.</summary>
    bool Raycast(Vector2 screenPosition, out PointerHit hit);
}
