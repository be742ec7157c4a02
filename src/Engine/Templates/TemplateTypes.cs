using System.Reflection;
using System.Runtime.Loader;
using Lantern.Engine.Scripting;

namespace Lantern.Engine;

/// <summary>
/// Finds the component types a template names: engine components by their short or full name, then
/// the game's classes by full name in the script domain that loaded game code last (its newest
/// assembly first), then classes of the application's own assemblies (the shell, and a game loaded
/// directly for debugging).
/// </summary>
internal static class TemplateTypes
{
    private static readonly Lazy<Dictionary<string, Type>> EngineComponents = new(FindEngineComponents);
    private static WeakReference<ScriptDomain>? _latestDomain;

    static TemplateTypes() => ProcessState.RegisterReset(typeof(TemplateTypes), Reset);

    /// <summary>Called by a domain that loaded game code, whose classes win from then on.</summary>
    public static void NoteScriptDomain(ScriptDomain domain) => _latestDomain = new WeakReference<ScriptDomain>(domain);

    /// <summary>The component type of this name, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (EngineComponents.Value.TryGetValue(name, out var engineType))
        {
            return engineType;
        }

        if (_latestDomain is not null && _latestDomain.TryGetTarget(out var domain))
        {
            var assemblies = domain.Assemblies;
            for (var i = assemblies.Count - 1; i >= 0; i--)
            {
                if (assemblies[i].GetType(name, throwOnError: false) is { } scriptType)
                {
                    return scriptType;
                }
            }
        }

        return ResolveIn(AssemblyLoadContext.Default.Assemblies, name);
    }

    /// <summary>A type of this full name among <paramref name="assemblies"/>, engine components first by short name too.</summary>
    public static Func<string, Type?> ResolverFor(IReadOnlyList<Assembly> assemblies) => name =>
        EngineComponents.Value.TryGetValue(name, out var engineType) ? engineType : ResolveIn(assemblies, name);

    internal static void Reset() => _latestDomain = null;

    private static Type? ResolveIn(IEnumerable<Assembly> assemblies, string name)
    {
        foreach (var assembly in assemblies)
        {
            if (!assembly.IsDynamic && assembly.GetType(name, throwOnError: false) is { } type && typeof(Component).IsAssignableFrom(type))
            {
                return type;
            }
        }

        return null;
    }

    private static Dictionary<string, Type> FindEngineComponents()
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in typeof(Component).Assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type))
            {
                types[type.FullName!] = type;
                types.TryAdd(type.Name, type);
            }
        }

        return types;
    }
}
