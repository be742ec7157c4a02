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
    public static Rgba32[] ReadScreen(out int width, out int height)
    {
        // Draw calls are batched: flush them so the read sees everything drawn so far.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        width = image.Width;
        height = image.Height;
        return TakePixels(image, topRowFirst: true);
    }

    public static unsafe Rgba32[] ReadTarget(RenderTexture target)
    {
        var gpu = target.GpuTarget;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(gpu.Texture);
        if (image.Data is null || image.Width != target.Width || image.Height != target.Height)
        {
            Raylib.UnloadImage(image);
            throw new InvalidOperationException("The pixels of the render texture '" + target.Name + "' could not be read from the GPU.");
        }

        return TakePixels(image, topRowFirst: false);
    }

    /// <summary>Copies the image's pixels out, bottom row first, and frees the image.</summary>
    private static unsafe Rgba32[] TakePixels(Image image, bool topRowFirst)
    {
        try
        {
            var pixels = new Rgba32[image.Width * image.Height];
            var data = new ReadOnlySpan<Rgba32>(image.Data, pixels.Length);
            if (topRowFirst)
            {
                ImageCodec.FlipRows(data, pixels, image.Width, image.Height);
            }
            else
            {
                data.CopyTo(pixels);
            }

            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
