namespace Lantern.Engine.Rendering;

/// <summary>A font file found on the system and, for a collection, which face in it.</summary>
internal sealed record FontSource(string File, int FaceIndex)
{
    /// <summary>True for CFF outlines (.otf).</summary>
    public bool IsOpenType => Path.GetExtension(File).Equals(".otf", StringComparison.OrdinalIgnoreCase);

    /// <summary>The face as a single-face font file: the file itself, or the face taken out of a collection (.ttc).</summary>
    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    /// <exception cref="InvalidDataException">The collection has no such face.</exception>
    public byte[] ReadFace()
    {
        var data = System.IO.File.ReadAllBytes(File);
        return FontCollection.IsCollection(data) ? FontCollection.ExtractFace(data, FaceIndex) : data;
    }
}
