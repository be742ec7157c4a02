using System.Reflection;
using System.Runtime.Loader;

namespace Lantern.Engine.Scripting;

/// <summary>
/// A collectible context that holds game code only. Everything else the code references (the shell,
/// the engine, their packages, the framework) is the default context's copy, so script and shell
/// share one set of types and the shell is never loaded twice.
/// </summary>
internal sealed class ScriptLoadContext : AssemblyLoadContext
{
    private readonly ScriptAssemblyResolver _resolver;

    public ScriptLoadContext(ScriptAssemblyResolver resolver, int number)
        : base("Lantern script domain context " + number, isCollectible: true) => _resolver = resolver;

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        // Null lets the default context load the rest from the application's own files.
        return assemblyName.Name is { } name ? _resolver.Resolve(name) : null;
    }
}
