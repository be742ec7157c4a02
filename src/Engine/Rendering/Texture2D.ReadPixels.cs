using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>Copies pixels from what was drawn into a texture.</summary>
public sealed partial class Texture2D
{
    /// <summary>
    /// Copies the pixels inside <paramref name="source"/> of the active render target (<see cref="RenderTexture.Active"/>),
    /// or of the frame being built when none is active, into this texture with the source's bottom-left
    /// corner at (<paramref name="destX"/>, <paramref name="destY"/>). Both are addressed from the bottom left,
    /// rows upwards, so the copy is upright. The source's corner is rounded down and its size truncated to
    /// whole pixels; what lies outside the target or the texture is left out, and the pixels it would have
    /// covered keep their values. Call <see cref="Apply"/> for the GPU copy to see the change.
    /// </summary>
    /// <exception cref="ArgumentException">The rectangle is not made of finite numbers, or its size is negative.</exception>
    /// <exception cref="InvalidOperationException">
    /// Headless (nothing is drawn); or the screen is read outside the end of a frame (no render target active and
    /// not in a routine that waits on <see cref="WaitForEndOfFrame"/>).
    /// </exception>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        GameEngine.EnsureMainThread("Texture2D.ReadPixels");
        EnsureAlive();
        CheckSource(source);
        var display = GameEngine.Display
            ?? throw new InvalidOperationException("Texture2D.ReadPixels needs a window, but the engine runs headless: nothing is drawn, so there are no pixels to read.");

        Rgba32[] pixels;
        int width;
        int height;
        var target = RenderTexture.Active;
        if (target is not null)
        {
            pixels = GpuReadback.ReadTarget(target);
            width = target.Width;
            height = target.Height;
        }
        else if (display.IsBuildingFrame)
        {
            pixels = GpuReadback.ReadScreen(out width, out height);
        }
        else
        {
            throw new InvalidOperationException("Texture2D.ReadPixels reads the screen only while the frame is being built: call it from a routine that waits on WaitForEndOfFrame, or make a RenderTexture active.");
        }

        CopyFrom(pixels, width, height, source, destX, destY);
    }

    private static void CheckSource(Rect source)
    {
        if (!float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Width) || !float.IsFinite(source.Height))
        {
            throw new ArgumentException("The rectangle to read must be made of finite numbers, got " + source + ".", nameof(source));
        }

        if (source.Width < 0 || source.Height < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(source), "The rectangle to read needs a size of at least 0x0, got " + source.Width + "x" + source.Height + ".");
        }
    }

    private static int ToPixel(double value) => (int)Math.Clamp(value, -(1 << 30), 1 << 30);

    /// <summary>
    /// Copies the block of <paramref name="pixels"/> (bottom row first) that both the source rectangle and this
    /// texture cover. Columns and rows are limited three ways: to the rectangle, to the source image and, through
    /// the offset between source and destination, to this texture.
    /// </summary>
    private void CopyFrom(Rgba32[] pixels, int sourceWidth, int sourceHeight, Rect source, int destX, int destY)
    {
        var left = ToPixel(Math.Floor(source.X));
        var bottom = ToPixel(Math.Floor(source.Y));
        var right = ToPixel(left + Math.Truncate((double)source.Width));
        var top = ToPixel(bottom + Math.Truncate((double)source.Height));
        var offsetX = (long)destX - left;
        var offsetY = (long)destY - bottom;

        var x0 = (int)Math.Max(Math.Max(left, 0), -offsetX);
        var x1 = (int)Math.Min(Math.Min(right, sourceWidth), Width - offsetX);
        var y0 = (int)Math.Max(Math.Max(bottom, 0), -offsetY);
        var y1 = (int)Math.Min(Math.Min(top, sourceHeight), Height - offsetY);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        for (var y = y0; y < y1; y++)
        {
            var destination = _pixels.AsSpan((int)(((y + offsetY) * Width) + x0 + offsetX), x1 - x0);
            pixels.AsSpan((y * sourceWidth) + x0, x1 - x0).CopyTo(destination);
            KeepOpaque(destination);
        }
    }
}
