using System.Numerics;
using Lantern.Engine;

/// <summary>
/// Texture helpers: trimming transparent borders, scaling, and turning visible pixels white. Trimming and
/// whitening give null when they cannot be done (the reason is logged as a warning); scaling throws.
/// </summary>
public static class Texture2DExtension
{
    /// <summary>Decodes a PNG or JPEG image and trims it as <see cref="ClipBlank(Texture2D)"/> does; null when the bytes are no image.</summary>
    /// <param name="w">Width the texture is created with before decoding gives it the image's own size.</param>
    /// <param name="h">Height the texture is created with before decoding gives it the image's own size.</param>
    public static Texture2D? ClipBlank(byte[] bytes, int w, int h) => Decoded(bytes, w, h, nameof(ClipBlank)) is { } texture ? ClipBlank(texture) : null;

    /// <summary>
    /// A new 32-bit ARGB texture, applied, holding the smallest rectangle of <paramref name="orgin"/> that contains every
    /// pixel that is not fully transparent; a fully transparent texture is copied whole. Null when
    /// <paramref name="orgin"/> is null or destroyed.
    /// </summary>
    public static Texture2D? ClipBlank(this Texture2D? orgin)
    {
        if (Usable(orgin, nameof(ClipBlank)) is not { } source)
        {
            return null;
        }

        var width = source.Width;
        var height = source.Height;
        var (left, right, bottom, top) = VisibleBounds(source.GetPixels(), width, height);

        var clipWidth = right - left + 1;
        var clipHeight = top - bottom + 1;
        var clipped = new Texture2D(clipWidth, clipHeight, TextureFormat.ARGB32, false);
        clipped.SetPixels(source.GetPixels(left, bottom, clipWidth, clipHeight));
        clipped.Apply();
        return clipped;
    }

    /// <summary>
    /// A new texture of the target size in <paramref name="source"/>'s format, applied: pixel (x, y) is the bilinear
    /// sample of <paramref name="source"/> at (x / <paramref name="targetWidth"/>, y / <paramref name="targetHeight"/>),
    /// with pixel centres at half-pixel positions and samples past the edges taking the edge pixels.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="source"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException">A target size is not positive.</exception>
    /// <exception cref="InvalidOperationException"><paramref name="source"/> has been destroyed.</exception>
    public static Texture2D ScaleTexture(this Texture2D source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var pixels = source.GetPixels();
        var scaled = new Texture2D(targetWidth, targetHeight, source.Format, false);
        var result = new Rgba32[targetWidth * targetHeight];
        for (var y = 0; y < targetHeight; y++)
        {
            for (var x = 0; x < targetWidth; x++)
            {
                result[(y * targetWidth) + x] = SampleBilinear(pixels, source.Width, source.Height, x / (float)targetWidth, y / (float)targetHeight);
            }
        }

        scaled.SetPixels(result);
        scaled.Apply();
        return scaled;
    }

    /// <summary>Decodes a PNG or JPEG image and whitens it as <see cref="ToWhite(Texture2D)"/> does; null when the bytes are no image.</summary>
    /// <param name="w">Width the texture is created with before decoding gives it the image's own size.</param>
    /// <param name="h">Height the texture is created with before decoding gives it the image's own size.</param>
    public static Texture2D? ToWhite(byte[] bytes, int w, int h) => Decoded(bytes, w, h, nameof(ToWhite)) is { } texture ? ToWhite(texture) : null;

    /// <summary>
    /// Turns every pixel of <paramref name="orgin"/> that is not fully transparent into opaque white, in
    /// <paramref name="orgin"/> itself (not applied), and gives a new applied 32-bit ARGB copy of the result. Null when
    /// <paramref name="orgin"/> is null or destroyed.
    /// </summary>
    public static Texture2D? ToWhite(this Texture2D? orgin)
    {
        if (Usable(orgin, nameof(ToWhite)) is not { } source)
        {
            return null;
        }

        var pixels = source.GetPixels();
        for (var i = 0; i < pixels.Length; i++)
        {
            if (pixels[i].A != 0)
            {
                pixels[i] = Rgba32.White;
            }
        }

        source.SetPixels(pixels);
        var white = new Texture2D(source.Width, source.Height, TextureFormat.ARGB32, false);
        white.SetPixels(pixels);
        white.Apply();
        return white;
    }

    private static Texture2D? Decoded(byte[]? bytes, int w, int h, string operation)
    {
        if (bytes is null)
        {
            Log.Warning(operation + ": no image bytes were given.");
            return null;
        }

        try
        {
            // The size only matters until the image replaces it, so any size will do for the texture it starts as.
            var texture = new Texture2D(Math.Max(w, 1), Math.Max(h, 1));
            texture.LoadImage(bytes);
            return texture;
        }
        catch (InvalidDataException e)
        {
            Log.Warning(operation + ": the bytes are not a PNG or JPEG image (" + e.Message + ").");
            return null;
        }
    }

    private static Texture2D? Usable(Texture2D? texture, string operation)
    {
        if (texture is null || !texture.IsAlive)
        {
            Log.Warning(operation + ": " + (texture is null ? "no texture was given." : "the texture '" + texture.Name + "' has been destroyed."));
            return null;
        }

        return texture;
    }

    // Alpha is kept in 8 bits, so any alpha above 0 is above the 1e-6 threshold of a visible pixel.
    private static bool Visible(Rgba32 pixel) => pixel.A > 0;

    // The first and last columns and rows that hold a visible pixel, found in one pass over the rows; with no
    // visible pixel at all the rectangle is the whole texture.
    private static (int Left, int Right, int Bottom, int Top) VisibleBounds(Rgba32[] pixels, int width, int height)
    {
        int left = width, right = -1, bottom = height, top = -1;
        for (var y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * width, width);
            for (var x = 0; x < width; x++)
            {
                if (Visible(row[x]))
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    bottom = Math.Min(bottom, y);
                    top = y;
                }
            }
        }

        return right < 0 ? (0, width - 1, 0, height - 1) : (left, right, bottom, top);
    }

    private static Rgba32 SampleBilinear(Rgba32[] pixels, int width, int height, float u, float v)
    {
        var x = (u * width) - 0.5f;
        var y = (v * height) - 0.5f;
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        var left = Math.Clamp(x0, 0, width - 1);
        var right = Math.Clamp(x0 + 1, 0, width - 1);
        var lower = Math.Clamp(y0, 0, height - 1);
        var upper = Math.Clamp(y0 + 1, 0, height - 1);

        var bottomRow = Vector4.Lerp(pixels[(lower * width) + left].ToVector4(), pixels[(lower * width) + right].ToVector4(), fx);
        var topRow = Vector4.Lerp(pixels[(upper * width) + left].ToVector4(), pixels[(upper * width) + right].ToVector4(), fx);
        return Rgba32.FromVector4(Vector4.Lerp(bottomRow, topRow, fy));
    }
}
