using System.Reflection;
using System.Runtime.Loader;

namespace Lantern.Engine.Scripting;

/// <summary>
/// How a domain's load contexts find the assemblies their code references. The runtime holds a
/// collectible context strongly until all of its assemblies are gone, so anything the context
/// references strongly must not lead back to those assemblies (or to the domain that would start
/// the unload): the domain's game code assemblies are known here by weak reference only.
/// </summary>
internal sealed class ScriptAssemblyResolver
{
    private readonly List<WeakReference<Assembly>> _assemblies = [];
    private readonly Lock _gate = new();

    public void Add(Assembly assembly)
    {
        lock (_gate)
        {
            _assemblies.Add(new WeakReference<Assembly>(assembly));
        }
    }

    /// <summary>The domain's latest game code assembly of this name, else the default context's copy, else null.</summary>
    public Assembly? Resolve(string assemblyName)
    {
        lock (_gate)
        {
            for (var i = _assemblies.Count - 1; i >= 0; i--)
            {
                if (_assemblies[i].TryGetTarget(out var assembly) && HasName(assembly, assemblyName))
                {
                    return assembly;
                }
            }
        }

        foreach (var assembly in AssemblyLoadContext.Default.Assemblies)
        {
            if (HasName(assembly, assemblyName))
            {
                return assembly;
            }
        }

        return null;
    }

    public static bool HasName(Assembly assembly, string assemblyName) =>
        string.Equals(assembly.GetName().Name, assemblyName, StringComparison.OrdinalIgnoreCase);
}
