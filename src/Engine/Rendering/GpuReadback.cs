using Raylib_cs;

namespace Lantern.Engine.Rendering;

/// <summary>
/// Reads pixels back from the GPU, bottom row first, the order textures keep. Window only. The screen is
/// read top row first by the window library and turned over here; it comes back opaque. A render target's
/// texture memory already starts at its bottom row, since the library draws into it upside down, and keeps
/// its alpha.
/// </summary>
internal static class GpuReadback
{
    public static unsafe Rgba32[] ReadScreen(out int width, out int height)
    {
        // Draw calls are batched: flush them so the read sees everything drawn so far.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            width = image.Width;
            height = image.Height;
            var pixels = new Rgba32[width * height];
            ImageCodec.FlipRows(new ReadOnlySpan<Rgba32>(image.Data, pixels.Length), pixels, width, height);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static unsafe Rgba32[] ReadTarget(RenderTexture target)
    {
        var gpu = target.GpuTarget;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        try
        {
            if (image.Data is null || image.Width != target.Width || image.Height != target.Height)
            {
                throw new InvalidOperationException("The pixels of the render texture '" + target.Name + "' could not be read from the GPU.");
            }

            return new ReadOnlySpan<Rgba32>(image.Data, target.Width * target.Height).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
