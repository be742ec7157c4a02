using Lantern.Engine;
using Lantern.Engine.Scripting;

namespace Lantern.Pack;

/// <summary>
/// Packs object templates from their readable source: each is checked against the engine's components
/// and the game's own (from its hot-fix assembly) and written in the packed form the engine loads.
/// </summary>
internal static class TemplateCommand
{
    /// <summary>The extension of a template's readable source.</summary>
    public const string SourceExtension = ".json";

    /// <summary>
    /// Packs <paramref name="source"/> (one file, or every *.json file under a folder, keeping their
    /// folders) into <paramref name="outputDirectory"/> as NAME.template.
    /// </summary>
    /// <exception cref="PackException">A source is missing or not a valid template ("FILE:LINE: …"), or the assembly cannot be read.</exception>
    public static void Run(string source, string? assemblyPath, string outputDirectory, TextWriter output)
    {
        var files = SourceFiles(source);
        var domain = new ScriptDomain();
        var resolve = TypeResolver(domain, assemblyPath);
        var written = 0;
        foreach (var (file, relative) in files)
        {
            var packed = Pack(file, resolve);
            var target = Path.Combine(outputDirectory, Path.ChangeExtension(relative, SceneTemplates.Extension));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            WholeFile.Write(target, packed);
            written++;
        }

        GC.KeepAlive(domain);
        output.WriteLine("Packed " + written + " template" + (written == 1 ? "" : "s") + " into " + outputDirectory + ".");
    }

    /// <summary>The packed bytes of one source file.</summary>
    /// <exception cref="PackException">"FILE:LINE: …" naming what is wrong.</exception>
    public static byte[] Pack(string file, Func<string, Type?> resolveType)
    {
        try
        {
            var template = TemplateSource.Parse(File.ReadAllBytes(file));
            return TemplateWriter.Write(TemplateBinder.Bind(template, resolveType));
        }
        catch (TemplateException e)
        {
            throw new PackException(e.Describe(file));
        }
    }

    /// <summary>Engine components, and with an assembly the game's classes, loaded where the shell would load them.</summary>
    public static Func<string, Type?> TypeResolver(ScriptDomain domain, string? assemblyPath)
    {
        if (assemblyPath is null)
        {
            return TemplateTypes.ResolverFor([]);
        }

        if (!File.Exists(assemblyPath))
        {
            throw new PackException("The assembly " + assemblyPath + " does not exist: build the game first.");
        }

        try
        {
            using var stream = File.OpenRead(assemblyPath);
            domain.LoadAssembly(stream);
        }
        catch (BadImageFormatException)
        {
            throw new PackException(assemblyPath + " is not a .NET assembly.");
        }

        return TemplateTypes.ResolverFor(domain.Assemblies);
    }

    private static List<(string File, string Relative)> SourceFiles(string source)
    {
        if (File.Exists(source))
        {
            return [(source, Path.GetFileName(source))];
        }

        if (!Directory.Exists(source))
        {
            throw new PackException("The template source " + source + " does not exist.");
        }

        return [.. Directory.EnumerateFiles(source, "*" + SourceExtension, SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .Select(file => (file, Path.GetRelativePath(source, file)))];
    }
}
