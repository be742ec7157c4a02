using System.Numerics;
using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>
/// An orthographic view of the world, centred on its transform's position. World y points up. Enabled
/// cameras render every frame in order of <see cref="Depth"/>, lowest first, each over the last: into
/// their <see cref="TargetTexture"/> when they have one, else onto the screen. <see cref="Render"/> draws
/// one camera once, enabled or not.
/// </summary>
public sealed class Camera : Behaviour
{
    private float? _orthographicSize;
    private float _depth;
    private RenderTexture? _targetTexture;

    /// <summary>
    /// Half the view's height in world units; by default half the engine's design height, or half the window
    /// height (one unit a pixel) when none is set.
    /// </summary>
    public float OrthographicSize
    {
        get => _orthographicSize ?? ((GameEngine.Options?.DesignHeight ?? RenderSurface.Height) / 2f);
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "The orthographic size must be a positive number, got " + value + ".");
            }

            _orthographicSize = value;
        }
    }

    /// <summary>The colour the view is cleared to before drawing, when <see cref="ClearsBackground"/> is set.</summary>
    public Rgba32 BackgroundColor { get; set; } = new(25, 25, 35);

    /// <summary>Whether the camera clears the screen first; a camera that does not draws over those before it.</summary>
    public bool ClearsBackground { get; set; } = true;

    /// <summary>Render order among cameras: lower depths render first.</summary>
    public float Depth
    {
        get => _depth;
        set
        {
            _depth = value;
            RenderRegistry.MarkCamerasUnsorted();
        }
    }

    /// <summary>Layers (bits of <see cref="SceneObject.Layer"/>) this camera draws; all by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>
    /// The render target this camera draws into instead of the screen; null for the screen. The whole view
    /// is drawn into the target, so its size and aspect are the target's. A destroyed target reads as null.
    /// </summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture is { IsAlive: true } ? _targetTexture : null;
        set
        {
            value?.EnsureAlive();
            _targetTexture = value;
        }
    }

    /// <summary>The enabled camera that renders first, or null.</summary>
    public static Camera? Main => RenderRegistry.Cameras.Count > 0 ? RenderRegistry.Cameras[0] : null;

    /// <summary>Every enabled camera, in render order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderRegistry.Cameras;

    /// <summary>Pixels of what the camera draws to (its target or the screen) per world unit.</summary>
    public float PixelsPerUnit => PixelHeight / (2f * OrthographicSize);

    /// <summary>Width over height of the view.</summary>
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>Width in pixels of what the camera draws to: its target, or the screen.</summary>
    public int PixelWidth => TargetTexture?.Width ?? RenderSurface.Width;

    /// <summary>Height in pixels of what the camera draws to: its target, or the screen.</summary>
    public int PixelHeight => TargetTexture?.Height ?? RenderSurface.Height;

    internal long Sequence { get; set; }

    /// <summary>A world point in screen pixels: origin at the bottom left, y up; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>A world point in the view: (0, 0) bottom left to (1, 1) top right; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        return new Vector3((local.X / (2 * halfWidth)) + 0.5f, (local.Y / (2 * halfHeight)) + 0.5f, local.Z);
    }

    /// <summary>A screen point (pixels, origin bottom left) in the world, on the camera's plane plus <c>screen.Z</c>.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var halfHeight = OrthographicSize;
        var halfWidth = halfHeight * Aspect;
        var local = new Vector3(((screen.X / PixelWidth) - 0.5f) * 2 * halfWidth, ((screen.Y / PixelHeight) - 0.5f) * 2 * halfHeight, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>
    /// Draws this camera's view once, now, into its <see cref="TargetTexture"/> or onto the screen, whether the
    /// camera is enabled or not; the frame's own camera pass is not affected. Headless nothing is drawn.
    /// </summary>
    /// <exception cref="InvalidOperationException">
    /// The camera has no target and the frame is not being built (the screen can be drawn on only from the
    /// frame's drawing passes or its end-of-frame routines).
    /// </exception>
    public void Render()
    {
        GameEngine.EnsureMainThread("Camera.Render");
        if (!IsAlive)
        {
            throw new InvalidOperationException("The camera '" + Name + "' has been destroyed.");
        }

        var display = GameEngine.Display;
        if (display is null)
        {
            return;
        }

        if (TargetTexture is null && !display.IsBuildingFrame)
        {
            throw new InvalidOperationException("Camera.Render without a TargetTexture draws on the screen, which is possible only while the frame is being built: give the camera a TargetTexture, or call it from a routine that waits on WaitForEndOfFrame.");
        }

        SceneRenderer.DrawCamera(this);
    }

    internal override void InvokeEnable() => RenderRegistry.Add(this);

    internal override void InvokeDisable() => RenderRegistry.Remove(this);
}
