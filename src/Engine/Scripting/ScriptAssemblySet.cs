using System.Reflection;

namespace Lantern.Engine.Scripting;

/// <summary>The assemblies and load contexts of one script domain, owned by the domain alone.</summary>
internal sealed class ScriptAssemblySet
{
    private readonly List<Assembly> _assemblies = [];
    private readonly List<ScriptLoadContext> _contexts = [];
    private readonly ScriptAssemblyResolver _resolver = new();
    private int _unloaded;

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>The context a new assembly of this name goes into: the latest one, or a fresh one when the name is taken.</summary>
    public ScriptLoadContext ContextFor(string assemblyName, out bool isNew)
    {
        isNew = _contexts.Count == 0 || _assemblies.Exists(assembly => ScriptAssemblyResolver.HasName(assembly, assemblyName));
        return isNew ? new ScriptLoadContext(_resolver, _contexts.Count + 1) : _contexts[^1];
    }

    public void Add(ScriptLoadContext context, Assembly assembly, bool isNewContext)
    {
        if (isNewContext)
        {
            _contexts.Add(context);
        }

        _assemblies.Add(assembly);
        _resolver.Add(assembly);
    }

    /// <summary>Starts unloading every context; each is freed once nothing uses its types any more.</summary>
    public void Unload()
    {
        if (Interlocked.Exchange(ref _unloaded, 1) != 0)
        {
            return;
        }

        foreach (var context in _contexts)
        {
            context.Unload();
        }
    }
}
