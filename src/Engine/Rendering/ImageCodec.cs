using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;

namespace Lantern.Engine.Rendering;

/// <summary>
/// PNG and JPEG decoding and PNG encoding. Pixels are kept with the bottom row first, the way textures
/// address them; image files store the top row first, so both directions flip.
/// </summary>
internal static class ImageCodec
{
    /// <summary>Decodes PNG or JPEG bytes; any thread.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a readable image.</exception>
    public static (int Width, int Height, Rgba32[] Pixels) Decode(byte[] data)
    {
        if (data.Length == 0)
        {
            throw new InvalidDataException("The image data is empty.");
        }

        if (JpegStructure.IsJpeg(data))
        {
            JpegStructure.Validate(data);
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            var reason = string.IsNullOrWhiteSpace(e.Message) ? "damaged or truncated data" : e.Message.Trim();
            throw new InvalidDataException("The image could not be decoded (" + reason + "); only PNG and JPEG images are supported.", e);
        }

        if (image is null || image.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length < image.Width * image.Height * 4)
        {
            throw new InvalidDataException("The image could not be decoded; only PNG and JPEG images are supported.");
        }

        var pixels = new Rgba32[image.Width * image.Height];
        FlipRows(MemoryMarshal.Cast<byte, Rgba32>(image.Data.AsSpan(0, pixels.Length * 4)), pixels, image.Width, image.Height);
        return (image.Width, image.Height, pixels);
    }

    /// <summary>PNG bytes of the pixels (bottom row first); any thread.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Rgba32> pixels, int width, int height)
    {
        var topFirst = new byte[width * height * 4];
        FlipRows(pixels, MemoryMarshal.Cast<byte, Rgba32>(topFirst.AsSpan()), width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Copies rows in reverse order: top-first to bottom-first and back.</summary>
    public static void FlipRows(ReadOnlySpan<Rgba32> source, Span<Rgba32> destination, int width, int height)
    {
        for (var row = 0; row < height; row++)
        {
            source.Slice(row * width, width).CopyTo(destination.Slice((height - 1 - row) * width, width));
        }
    }
}
