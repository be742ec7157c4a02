/*
 * Works out by reflection which frame callbacks a script component type overrides, so that a
 * component joins only the lists it needs. Get caches the flags by type, and the cache is emptied
 * on a process reset.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>The per-frame callbacks a script component can override.</summary>
internal enum CallbackKind
{
    Update = 0,
    LateUpdate = 1,
    FixedUpdate = 2,
    Gui = 3,
}

[Flags]
internal enum CallbackKinds
{
    None = 0,
    /// <summary>
    /// Each flag is the bit at its CallbackKind's position, so a type overriding Update and OnGui
    /// gets 1 | 8 = 9.
    /// </summary>
    Update = 1 << CallbackKind.Update,
    LateUpdate = 1 << CallbackKind.LateUpdate,
    FixedUpdate = 1 << CallbackKind.FixedUpdate,
    Gui = 1 << CallbackKind.Gui,
}

/// <summary>Which frame callbacks a component type overrides, found once per type.</summary>
internal static class CallbackKindsOf
{
    private static readonly ConcurrentDictionary<Type, CallbackKinds> Cache = new();

    static CallbackKindsOf() => ProcessState.RegisterReset(typeof(CallbackKindsOf), Cache.Clear);

    public static CallbackKinds Get(Type type) => Cache.GetOrAdd(type, Find);

    private static CallbackKinds Find(Type type)
    {
        var kinds = CallbackKinds.None;
        if (Overrides(type, "Update"))
        {
            kinds |= CallbackKinds.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            kinds |= CallbackKinds.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            kinds |= CallbackKinds.FixedUpdate;
        }

        if (Overrides(type, "OnGui"))
        {
            kinds |= CallbackKinds.Gui;
        }

        return kinds;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes);
        // The base definition must be ScriptComponent's own method, so a method that merely hides
        // it or shares its name does not count. An override inherited from a class in between
        // does, since its declaring type is that class.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(ScriptComponent)
            && method.DeclaringType != typeof(ScriptComponent);
    }
}
