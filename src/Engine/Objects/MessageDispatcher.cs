/*
 * Calls methods on a scene object's components by name, found through reflection. Send takes a
 * free-form argument and invokes through MethodInfo, while SendAnimationEvent compiles a delegate
 * that picks its argument from the event. Both get their candidates from Find, whose results are
 * cached per component type and name, and both walk a snapshot because a receiver may add or
 * remove components. At most one method runs per component; an exception from it is logged and the
 * walk goes on.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Delivers a message to the components of an object by method name.</summary>
internal static class MessageDispatcher
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Methods = new();

    /// <summary>
    /// Null is a cached answer too: it records that the type has no fitting method, so the search
    /// is not repeated.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), Action<Component, AnimationEvent>?> EventReceivers = new();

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

            // Forms with a parameter come first. With M(int) and M(), argument 5 picks M(int),
            // while "x" fails the type check and falls through to M(). A null argument fits only a
            // parameter that is not a value type.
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

                // Set before the call, so a method that throws still counts as having received the
                // message.
                received = true;
                try
                {
                    method.Invoke(component, args);
                }
                catch (TargetInvocationException e)
                {
                    Log.Exception(e.InnerException ?? e, "Message " + methodName + " to '" + target.Name + "'");
                }

                // One call per component: Find lists an override and its base method separately,
                // and invoking both would run the override twice.
                break;
            }
        }

        return received;
    }

    private static MethodInfo[] Find((Type Type, string Name) key)
    {
        var found = new List<MethodInfo>();
        // Walking the base types with DeclaredOnly also finds their private methods, which one
        // GetMethods call on the derived type leaves out. Stopping at Component keeps out the
        // methods declared there and in its bases.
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
    /// Delivers an animation event as <see cref="Send"/> delivers a message named for its function: each
    /// component's method of that name gets what its parameter takes (the event, its text parameter, its
    /// integer parameter) or nothing. The call is compiled once per component type and name, so that
    /// repeated events allocate nothing.
    /// </summary>
    public static bool SendAnimationEvent(SceneObject target, AnimationEvent animationEvent)
    {
        var methodName = animationEvent.FunctionName;
        ArgumentException.ThrowIfNullOrEmpty(methodName, nameof(animationEvent));
        var received = false;
        using var components = new PooledSnapshot<Component>(target.Components);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsAlive || EventReceivers.GetOrAdd((component.GetType(), methodName), CompileEventReceiver) is not { } receive)
            {
                continue;
            }

            received = true;
            try
            {
                receive(component, animationEvent);
            }
            catch (Exception e)
            {
                // The compiled delegate throws the receiver's own exception, with no
                // TargetInvocationException around it to unwrap.
                Log.Exception(e, "Message " + methodName + " to '" + target.Name + "'");
            }
        }

        return received;
    }

    private static void Reset()
    {
        Methods.Clear();
        EventReceivers.Clear();
    }

    /// <summary>The first method that can take an animation event (as <see cref="SendAnimationEvent"/> says), as a compiled call; null when there is none.</summary>
    private static Action<Component, AnimationEvent>? CompileEventReceiver((Type Type, string Name) key)
    {
        var component = Expression.Parameter(typeof(Component), "component");
        var animationEvent = Expression.Parameter(typeof(AnimationEvent), "animationEvent");
        foreach (var method in Methods.GetOrAdd(key, Find))
        {
            var parameters = method.GetParameters();
            Expression? argument = null;
            if (parameters.Length == 1)
            {
                var type = parameters[0].ParameterType;
                // The first fit wins. A parameter of type object takes the text, since string is
                // assignable to it; float matches nothing, so that method is skipped and the next
                // candidate is tried.
                argument = type == typeof(AnimationEvent) ? animationEvent
                    : type.IsAssignableFrom(typeof(string)) ? Expression.Convert(Expression.Property(animationEvent, nameof(AnimationEvent.StringParameter)), type)
                    : type == typeof(int) ? Expression.Property(animationEvent, nameof(AnimationEvent.IntParameter))
                    : null;
                if (argument is null)
                {
                    continue;
                }
            }

            // The delegate takes a plain Component, so it casts to the type that declares the
            // method, which may be a base of the component's type.
            var instance = Expression.Convert(component, method.DeclaringType!);
            var call = argument is null ? Expression.Call(instance, method) : Expression.Call(instance, method, argument);
            return Expression.Lambda<Action<Component, AnimationEvent>>(call, component, animationEvent).Compile();
        }

        return null;
    }
}
