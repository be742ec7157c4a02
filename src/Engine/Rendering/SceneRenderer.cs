using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Draws the enabled renderers through each enabled camera, in depth order, onto the screen or into the
/// camera's render target. Window only.
/// </summary>
internal static class SceneRenderer
{
    public static void DrawCameras()
    {
        var cameras = RenderRegistry.Cameras;
        var screenDrawn = false;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            screenDrawn |= camera.TargetTexture is null;
            try
            {
                DrawCamera(camera);
            }
            catch (Exception e)
            {
                // A target the GPU cannot make must not end the frame: the other cameras still draw.
                Log.Exception(e, "Drawing camera '" + camera.Name + "'");
            }
        }

        if (!screenDrawn)
        {
            Raylib.ClearBackground(Color.Black);
        }
    }

    /// <summary>Draws one camera's view into its target, or onto the screen (or whatever is being drawn to) without one.</summary>
    public static void DrawCamera(Camera camera)
    {
        var target = camera.TargetTexture;
        if (target is null)
        {
            DrawView(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            return;
        }

        // The library draws into a target with the screen's y-down projection, so the view comes out
        // upside down in texture memory: bottom row first, as textures keep their pixels.
        Raylib.BeginTextureMode(target.GpuTarget);
        try
        {
            DrawView(camera, target.Width, target.Height);
        }
        finally
        {
            Raylib.EndTextureMode();
        }
    }

    private static void DrawView(Camera camera, int width, int height)
    {
        if (camera.ClearsBackground)
        {
            Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
        }

        var renderers = RenderRegistry.Renderers;
        var pixelsPerUnit = height / (2f * camera.OrthographicSize);
        var position = camera.Transform.Position;

        // World y points up and raylib's y down, so positions are drawn at (x, -y).
        var view = new Camera2D(new Vector2(width / 2f, height / 2f), new Vector2(position.X, -position.Y), EulerAngles.FromQuaternion(camera.Transform.Rotation).Z, pixelsPerUnit);
        Raylib.BeginMode2D(view);
        for (var r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r];
            if ((camera.CullingMask & (1 << (renderer.SceneObject.Layer & 31))) == 0)
            {
                continue;
            }

            try
            {
                renderer.Draw(pixelsPerUnit);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Drawing " + renderer.GetType().Name + " on '" + renderer.Name + "'");
            }
        }

        Raylib.EndMode2D();
    }
}
