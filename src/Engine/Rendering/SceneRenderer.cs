using System.Numerics;
using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>Draws the enabled renderers through each enabled camera, in depth order. Window only.</summary>
internal static class SceneRenderer
{
    public static void DrawCameras()
    {
        var cameras = RenderRegistry.Cameras;
        if (cameras.Count == 0)
        {
            Raylib.ClearBackground(Color.Black);
            return;
        }

        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        var renderers = RenderRegistry.Renderers;
        for (var c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            if (camera.ClearsBackground)
            {
                Raylib.ClearBackground(camera.BackgroundColor.ToRaylib());
            }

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
}
