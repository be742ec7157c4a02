using System.Reflection;

namespace Lantern.Engine.Scripting;

public sealed partial class ScriptDomain
{
    private readonly Dictionary<string, Type> _typeCache = new(StringComparer.Ordinal);
    private readonly ScriptMethodLookup _methods = new();

    /// <summary>
    /// The script type with this full name ("Ns.Name", "Name" in the global namespace, "Outer+Inner"
    /// for nested types), searching the latest loaded assembly first.
    /// </summary>
    public Type GetType(string fullName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        if (_typeCache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        var assemblies = _set.Assemblies;
        for (var i = assemblies.Count - 1; i >= 0; i--)
        {
            if (assemblies[i].GetType(fullName, throwOnError: false, ignoreCase: false) is { } type)
            {
                _typeCache[fullName] = type;
                return type;
            }
        }

        throw new TypeLoadException(assemblies.Count == 0
            ? "The script type '" + fullName + "' was not found: no game code is loaded in this script domain."
            : "The script type '" + fullName + "' was not found in the loaded game code ("
                + string.Join(", ", assemblies.Select(assembly => assembly.GetName().Name)) + ").");
    }

    /// <summary>
    /// The method of <paramref name="type"/> with this name and parameter count, public or not,
    /// instance or static, declared or inherited (the most derived first); null when there is none.
    /// </summary>
    public ScriptMethod? FindMethod(Type type, string name, int parameterCount)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentOutOfRangeException.ThrowIfNegative(parameterCount);
        var candidates = _methods.Candidates(type, name, parameterCount);
        return candidates.Length == 0 ? null : new ScriptMethod(candidates[0]);
    }

    /// <summary>Calls a static method; an exception it throws reaches the caller as it was thrown.</summary>
    public object? InvokeStatic(string typeName, string methodName, params object?[]? args)
    {
        return _methods.InvokeStatic(GetType(typeName), methodName, args);
    }

    /// <summary>Calls a method of <paramref name="typeName"/> on an existing script object.</summary>
    public object? Invoke(string typeName, string methodName, object instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(instance);
        args ??= [];
        var type = GetType(typeName);

        // An object made by an earlier copy of the game code is called through its own copy of the type.
        if (!type.IsInstanceOfType(instance) && OwnTypeNamed(instance, typeName) is { } ownType)
        {
            type = ownType;
        }

        if (!type.IsInstanceOfType(instance))
        {
            throw new ArgumentException(
                "Cannot call " + typeName + "." + methodName + " on an object of type " + instance.GetType().FullName + ".",
                nameof(instance));
        }

        return _methods.Invoke(type, methodName, instance, args);
    }

    public object? Invoke(ScriptMethod method, object? instance, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(method);
        return ScriptMethodLookup.Call(method.Method, instance, args ?? []);
    }

    /// <summary>Creates an instance of a script type with its parameterless constructor, public or not.</summary>
    public object CreateInstance(string typeName)
    {
        var type = GetType(typeName);
        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            throw new MemberAccessException("Cannot create an instance of the script type '" + typeName + "': it is "
                + (type.IsAbstract ? "abstract or static." : "an open generic type."));
        }

        if (type.IsValueType)
        {
            return Activator.CreateInstance(type)!;
        }

        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new MissingMethodException("The script type '" + typeName + "' has no parameterless constructor.");
        return constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, [], culture: null);
    }

    private static Type? OwnTypeNamed(object instance, string typeName)
    {
        for (var type = instance.GetType(); type is not null; type = type.BaseType)
        {
            if (type.FullName == typeName)
            {
                return type;
            }
        }

        return null;
    }
}
