using StbImageWriteSharp;

namespace Lantern.Engine.Tests.Resources;

/// <summary>Writes resource files for a test into the host's resource folder.</summary>
internal static class ResourceFixture
{
    /// <summary>A 2x2 image, top row red then green, bottom row blue then white, as the file stores it.</summary>
    public static readonly byte[] QuadrantPixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255,
        0, 0, 255, 255, 255, 255, 255, 255,
    ];

    public static string Root => Platform.ResourcePath;

    public static void Write(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] Png(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    public static byte[] Jpeg(byte[] rgba, int width, int height)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, 100);
        return stream.ToArray();
    }

    /// <summary>An image of one colour, large enough that JPEG keeps the colour exact in its middle.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = 255;
        }

        return rgba;
    }
}
