using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Delivers a message to the components of an object by method name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    static MessageDispatcher() => ProcessState.RegisterReset(typeof(MessageDispatcher), Methods.Clear);

    public static bool Send(SceneObject target, string methodName, object? argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component.IsAlive)
            {
                continue;
            }

            foreach (var method in Methods.GetOrAdd((component.GetType(), methodName), Find))
            {
                var parameters = method.GetParameters();
                object?[] args;
                if (parameters.Length == 0)
                {
                    args = [];
                }
                else if (argument is null ? !parameters[0].ParameterType.IsValueType : parameters[0].ParameterType.IsInstanceOfType(argument))
                {
                    args = [argument];
                }
                else
                {
                    continue;
                }

                received = true;
                try
                {
                    method.Invoke(component, args);
                }
                catch (TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e, "Message " + methodName + " to '" + target.Name + "'");
                }

                break;
            }
        }

        return received;
    }

    private static MethodInfo[] Find((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        for (var type = key.Type; type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var method in type.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name == key.Name && method.GetParameters().Length <= 1 && !method.ContainsGenericParameters)
                {
                    found.Add(method);
                }
            }
        }

        // Prefer the form that takes the argument.
        found.Sort((a, b) => b.GetParameters().Length.CompareTo(a.GetParameters().Length));
        return [.. found];
    }
}
