using System.Numerics;
using Lantern.Engine;

/// <summary>Whether world points can be seen through a camera.</summary>
public static class CameraExtension
{
    // Below this length a direction is taken as no direction at all.
    private const float DirectionEpsilon = 1e-5f;

    /// <summary>
    /// True when <paramref name="worldPos"/> falls inside the camera's view rectangle (viewport x and y from 0 to 1,
    /// edges included) and lies in front of it: the direction from the camera to the point points along the
    /// camera's forward axis (its local +z). A point on the camera's own plane, or at its position, is not in front.
    /// </summary>
    public static bool IsInView(this Camera camera, Vector3 worldPos)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var viewport = camera.WorldToViewportPoint(worldPos);
        if (viewport.X is < 0 or > 1 || viewport.Y is < 0 or > 1 || float.IsNaN(viewport.X) || float.IsNaN(viewport.Y))
        {
            return false;
        }

        var transform = camera.Transform;
        var offset = worldPos - transform.Position;
        var length = offset.Length();
        var direction = length > DirectionEpsilon ? offset / length : Vector3.Zero;
        var forward = Vector3.Transform(Vector3.UnitZ, transform.Rotation);
        return Vector3.Dot(direction, forward) > 0;
    }
}
