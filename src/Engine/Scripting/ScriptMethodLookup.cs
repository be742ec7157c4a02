using System.Reflection;

namespace Lantern.Engine.Scripting;

/// <summary>
/// How a call by type, method name and arguments finds its method: by name and argument count, public or not,
/// declared or inherited (the most derived first), overloads of one count told apart by the arguments' types.
/// Shared by the script domain and by callers that run game code loaded another way, so that both choose alike.
/// Found methods are cached per lookup, so a lookup lives no longer than the code it looks into.
/// </summary>
public sealed class ScriptMethodLookup
{
    private const BindingFlags DeclaredMembers =
        BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;

    private readonly Dictionary<(Type Type, string Name, int Count), MethodInfo[]> _cache = [];

    /// <summary>Calls the static method of <paramref name="type"/> that fits; an exception it throws reaches the caller as it was thrown.</summary>
    public object? InvokeStatic(Type type, string methodName, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        args ??= [];
        var method = Choose(type, methodName, args, staticOnly: true) ?? throw Missing(type, methodName, args.Length, "static method");
        return Call(method, null, args);
    }

    /// <summary>Calls the method of <paramref name="type"/> that fits on <paramref name="instance"/>.</summary>
    public object? Invoke(Type type, string methodName, object instance, object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(instance);
        args ??= [];
        var method = Choose(type, methodName, args, staticOnly: false) ?? throw Missing(type, methodName, args.Length, "method");
        return Call(method, instance, args);
    }

    /// <summary>The methods of <paramref name="type"/> with this name and parameter count, the most derived first.</summary>
    public MethodInfo[] Candidates(Type type, string name, int parameterCount)
    {
        var key = (type, name, parameterCount);
        if (_cache.TryGetValue(key, out var cached))
        {
            return cached;
        }

        var found = new List<MethodInfo>();
        for (var current = type; current is not null; current = current.BaseType)
        {
            foreach (var method in current.GetMethods(DeclaredMembers))
            {
                if (method.Name == name && !method.IsGenericMethodDefinition && method.GetParameters().Length == parameterCount
                    && !found.Exists(known => known.GetBaseDefinition() == method.GetBaseDefinition() && known.DeclaringType != current))
                {
                    found.Add(method);
                }
            }
        }

        var result = found.ToArray();
        _cache[key] = result;
        return result;
    }

    internal static object? Call(MethodInfo method, object? instance, object?[] args) =>
        method.Invoke(instance, BindingFlags.DoNotWrapExceptions, binder: null, args, culture: null);

    internal static MissingMethodException Missing(Type type, string methodName, int count, string kind) =>
        new("The script type '" + type.FullName + "' has no " + kind + " '" + methodName + "' taking "
            + count + (count == 1 ? " argument." : " arguments."));

    // Overloads with the same parameter count are told apart by the arguments' types; when none fits,
    // the first is taken so the call fails with the runtime's own conversion error.
    internal MethodInfo? Choose(Type type, string name, object?[] args, bool staticOnly)
    {
        MethodInfo? first = null;
        foreach (var method in Candidates(type, name, args.Length))
        {
            if (staticOnly && !method.IsStatic)
            {
                continue;
            }

            first ??= method;
            if (Accepts(method, args))
            {
                return method;
            }
        }

        return first;
    }

    private static bool Accepts(MethodInfo method, object?[] args)
    {
        var parameters = method.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            var parameterType = parameters[i].ParameterType;
            if (parameterType.IsByRef)
            {
                parameterType = parameterType.GetElementType()!;
            }

            var fits = args[i] is { } arg
                ? parameterType.IsInstanceOfType(arg)
                : !parameterType.IsValueType || Nullable.GetUnderlyingType(parameterType) is not null;
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }
}
