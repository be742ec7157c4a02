using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// Hits sprites by their rectangles: enabled sprite renderers on active objects, seen by an enabled
/// camera whose culling mask holds their layer. A camera that draws into a render target is not on the
/// screen and hits nothing. The camera drawn last is asked first; within a camera the
/// sprite drawn last (highest sorting order, then the latest of equals) is on top.
/// </summary>
public sealed class SpriteRaycaster : IPointerRaycaster
{
    public const int DefaultPriority = 100;

    public int Priority => DefaultPriority;

    public bool Raycast(Vector2 screenPosition, out PointerHit hit)
    {
        var cameras = RenderRegistry.Cameras;
        var renderers = RenderRegistry.Renderers;
        for (var c = cameras.Count - 1; c >= 0; c--)
        {
            var camera = cameras[c];
            if (camera.TargetTexture is not null)
            {
                continue;
            }

            var world = camera.ScreenToWorldPoint(new Vector3(screenPosition, 0));
            var cameraPosition = camera.Transform.Position;
            var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
            for (var r = renderers.Count - 1; r >= 0; r--)
            {
                if (renderers[r] is not SpriteRenderer sprite || (camera.CullingMask & (1 << (sprite.SceneObject.Layer & 31))) == 0)
                {
                    continue;
                }

                var transform = sprite.Transform;
                var position = transform.Position;
                if (Contains(sprite.Size, transform.LossyScale, transform.Rotation, position, world))
                {
                    var point = new Vector3(world.X, world.Y, position.Z);
                    hit = new PointerHit(sprite.SceneObject, point, Vector3.Dot(point - cameraPosition, forward));
                    return true;
                }
            }
        }

        hit = PointerHit.None;
        return false;
    }

    /// <summary>Whether a world point falls in a sprite's rectangle, as it is drawn: centred, scaled, turned about Z.</summary>
    internal static bool Contains(Vector2 size, Vector3 scale, Quaternion rotation, Vector3 position, Vector3 world)
    {
        var halfWidth = MathF.Abs(size.X * scale.X) / 2;
        var halfHeight = MathF.Abs(size.Y * scale.Y) / 2;
        if (halfWidth == 0 || halfHeight == 0)
        {
            return false;
        }

        // The rectangle's own axes in the world; the point's offset measured along them.
        var axisX = Vector3.Transform(Vector3.UnitX, rotation);
        var length = MathF.Sqrt((axisX.X * axisX.X) + (axisX.Y * axisX.Y));
        var (cos, sin) = length > 1e-6f ? (axisX.X / length, axisX.Y / length) : (1f, 0f);
        var dx = world.X - position.X;
        var dy = world.Y - position.Y;
        var along = (dx * cos) + (dy * sin);
        var across = (dy * cos) - (dx * sin);
        return MathF.Abs(along) <= halfWidth && MathF.Abs(across) <= halfHeight;
    }
}
