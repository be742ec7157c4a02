using Lantern.Engine;

namespace Lantern.Pack;

/// <summary>Packs animation clips from their readable source (NAME.anim.json) into the clip files the engine loads (NAME.anim).</summary>
internal static class AnimationCommand
{
    /// <summary>
    /// Packs <paramref name="source"/> (one file, or every *.anim.json file under a folder, keeping their
    /// folders) into <paramref name="outputDirectory"/> as NAME.anim.
    /// </summary>
    /// <exception cref="PackException">A source is missing or not a valid clip ("FILE: …").</exception>
    public static void Run(string source, string outputDirectory, TextWriter output)
    {
        var written = 0;
        foreach (var (file, relative) in SourceFiles(source))
        {
            var target = Path.Combine(outputDirectory, PackedName(relative));
            var packed = Pack(file);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WholeFile.Write(target, packed);
            written++;
        }

        output.WriteLine("Packed " + written + " animation clip" + (written == 1 ? "" : "s") + " into " + outputDirectory + ".");
    }

    /// <summary>The packed bytes of one source file; a clip without a "name" takes the file's.</summary>
    /// <exception cref="PackException">"FILE: …" naming what is wrong.</exception>
    public static byte[] Pack(string file)
    {
        try
        {
            var name = Path.GetFileName(PackedName(file));
            var clip = AnimationClipSource.Parse(File.ReadAllBytes(file), name[..^AnimationClipData.Extension.Length]);
            return AnimationClipFormat.Write(clip);
        }
        catch (InvalidDataException e)
        {
            throw new PackException(file + ": " + e.Message);
        }
        catch (ArgumentException e)
        {
            throw new PackException(file + ": " + e.Message);
        }
    }

    /// <summary>"walk.anim.json" (or "walk.json") becomes "walk.anim", in the same folder.</summary>
    private static string PackedName(string relative)
    {
        var stem = relative.EndsWith(AnimationClipData.SourceExtension, StringComparison.OrdinalIgnoreCase)
            ? relative[..^AnimationClipData.SourceExtension.Length]
            : Path.ChangeExtension(relative, null);
        return stem + AnimationClipData.Extension;
    }

    private static List<(string File, string Relative)> SourceFiles(string source)
    {
        if (File.Exists(source))
        {
            return [(source, Path.GetFileName(source))];
        }

        if (!Directory.Exists(source))
        {
            throw new PackException("The animation source " + source + " does not exist.");
        }

        return [.. Directory.EnumerateFiles(source, "*" + AnimationClipData.SourceExtension, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(file => (file, Path.GetRelativePath(source, file)))];
    }
}
