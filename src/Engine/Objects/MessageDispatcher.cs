using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Delivers a message to the components of an object by method name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    private static readonly ConcurrentDictionary<(Type, string), Action<Component, string>?> TextReceivers = new();

    static MessageDispatcher() => ProcessState.RegisterReset(typeof(MessageDispatcher), Reset);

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

    /// <summary>
    /// As <see cref="Send"/> with a text argument, through a call compiled once per component type and
    /// method name, so that repeated deliveries (animation events) allocate nothing.
    /// </summary>
    public static bool SendText(SceneObject target, string methodName, string argument)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        var received = false;
        using var components = new PooledSnapshot<Component>(target.Components);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || TextReceivers.GetOrAdd((component.GetType(), methodName), CompileTextReceiver) is not { } receive)
            {
                continue;
            }

            received = true;
            try
            {
                receive(component, argument);
            }
            catch (Exception e)
            {
                Log.Exception(e, "Message " + methodName + " to '" + target.Name + "'");
            }
        }

        return received;
    }

    private static void Reset()
    {
        Methods.Clear();
        TextReceivers.Clear();
    }

    /// <summary>The first method <see cref="Send"/> would pick for a text argument, as a compiled call; null when there is none.</summary>
    private static Action<Component, string>? CompileTextReceiver((Type Type, string Name) key)
    {
        foreach (var method in Methods.GetOrAdd(key, Find))
        {
            var parameters = method.GetParameters();
            if (parameters.Length == 1 && !parameters[0].ParameterType.IsAssignableFrom(typeof(string)))
            {
                continue;
            }

            var component = Expression.Parameter(typeof(Component), "component");
            var text = Expression.Parameter(typeof(string), "text");
            var instance = Expression.Convert(component, method.DeclaringType!);
            Expression call = parameters.Length == 0
                ? Expression.Call(instance, method)
                : Expression.Call(instance, method, Expression.Convert(text, parameters[0].ParameterType));
            return Expression.Lambda<Action<Component, string>>(call, component, text).Compile();
        }

        return null;
    }
}
