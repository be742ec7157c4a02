using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// Hits 3D colliders along the view of each enabled camera on the screen (not one drawing into a render
/// target), through the screen point. Cameras are
/// orthographic and draw what lies behind their plane too, so the ray runs through the whole depth a
/// camera shows; the reported distance is measured from the camera's plane and may be negative.
/// </summary>
public sealed class ColliderRaycaster : IPointerRaycaster
{
    public const int DefaultPriority = 200;

    // Far enough for any scene laid out in design pixels, near enough that float positions stay precise.
    private const float Reach = 10_000f;

    public int Priority => DefaultPriority;

    public bool Raycast(Vector2 screenPosition, out PointerHit hit)
    {
        var cameras = RenderRegistry.Cameras;
        for (var c = cameras.Count - 1; c >= 0; c--)
        {
            var camera = cameras[c];
            if (camera.TargetTexture is not null)
            {
                continue;
            }

            var onPlane = camera.ScreenToWorldPoint(new Vector3(screenPosition, 0));
            var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
            if (Physics.Raycast(onPlane - (forward * Reach), forward, out var found, 2 * Reach, camera.CullingMask))
            {
                hit = new PointerHit(found.SceneObject, found.Point, found.Distance - Reach);
                return true;
            }
        }

        hit = PointerHit.None;
        return false;
    }
}
