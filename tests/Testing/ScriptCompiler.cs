using System.Reflection;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Lantern.Testing;

/// <summary>
/// Compiles small game code assemblies for tests: C# source against the running framework and the
/// given assemblies, returned as an assembly image.
/// </summary>
public static class ScriptCompiler
{
    private static readonly Lazy<MetadataReference[]> Framework = new(LoadFramework);

    /// <summary>Compiles a class library; fails with the compiler's errors when the source does not compile.</summary>
    public static byte[] Compile(string assemblyName, string source, params Assembly[] references) =>
        Compile(assemblyName, source, [], references);

    /// <summary>
    /// Compiles a class library that also references assembly images that are not loaded, for
    /// example a stand-in built with another shape of a real assembly.
    /// </summary>
    public static byte[] Compile(string assemblyName, string source, IEnumerable<byte[]> imageReferences, params Assembly[] references)
    {
        ArgumentException.ThrowIfNullOrEmpty(assemblyName);
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(imageReferences);
        ArgumentNullException.ThrowIfNull(references);

        var metadata = new List<MetadataReference>(Framework.Value);
        metadata.AddRange(imageReferences.Select(image => MetadataReference.CreateFromImage(image)));
        metadata.AddRange(references.Select(assembly => MetadataReference.CreateFromFile(assembly.Location)));

        var compilation = CSharpCompilation.Create(
            assemblyName,
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            metadata,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));

        using var image = new MemoryStream();
        var result = compilation.Emit(image);
        if (!result.Success)
        {
            var errors = result.Diagnostics.Where(diagnostic => diagnostic.Severity == DiagnosticSeverity.Error);
            throw new InvalidOperationException(
                "The test script '" + assemblyName + "' does not compile:" + Environment.NewLine + string.Join(Environment.NewLine, errors));
        }

        return image.ToArray();
    }

    // The framework's reference set is the runtime's own directory, not every trusted assembly:
    // the trusted list also holds the test's own dependencies, which a script must name explicitly.
    private static MetadataReference[] LoadFramework()
    {
        var frameworkDirectory = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        var trusted = (string?)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES") ?? "";
        return trusted
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Where(path => string.Equals(Path.GetDirectoryName(path), frameworkDirectory, StringComparison.Ordinal))
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .ToArray();
    }
}
