using Lantern.Engine.Rendering;

namespace Lantern.Engine;

/// <summary>A font file read from the system, as a single-face TrueType/OpenType file.</summary>
/// <param name="File">Where the font was found.</param>
/// <param name="Data">The face's bytes; a collection (.ttc) is reduced to the face fontconfig named.</param>
/// <param name="IsOpenType">True for CFF outlines (.otf).</param>
public sealed record SystemFontData(string File, byte[] Data, bool IsOpenType);

/// <summary>The system font the engine draws text with, for libraries that rasterise glyphs themselves.</summary>
public static class SystemFont
{
    /// <summary>
    /// The installed font that covers simplified Chinese, found the same way as the engine's text font;
    /// null when there is none or it cannot be read.
    /// </summary>
    public static SystemFontData? LoadChinese()
    {
        var source = FontLibrary.Locator();
        if (source is null)
        {
            return null;
        }

        try
        {
            return new SystemFontData(source.File, source.ReadFace(), source.IsOpenType);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("The font " + source.File + " could not be read (" + e.Message + ").");
            return null;
        }
    }
}
