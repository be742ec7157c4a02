/*
 * Turns a component type and a member name into compiled delegates that read and write that float,
 * so reflection is needed only when the pair is not cached. On a miss, the cache lookup runs
 * Compile, which searches the type and then its base types and builds both delegates from
 * expression trees. A failed search is cached as null, so it is not repeated until a reset clears
 * the cache.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Lantern.Engine;

/// <summary>Compiled get and set of a float property or field of a component type, made once per type and member.</summary>
internal sealed class FloatMemberAccess(Func<Component, float> get, Action<Component, float> set)
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// Concurrent first lookups of one key may each compile, but a single result is stored and
    /// returned.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), FloatMemberAccess?> Cache = new();

    static FloatMemberAccess() => ProcessState.RegisterReset(typeof(FloatMemberAccess), Cache.Clear);

    public Func<Component, float> Get { get; } = get;

    public Action<Component, float> Set { get; } = set;

    /// <summary>The accessors of the writable float member <paramref name="member"/> of <paramref name="type"/>, or null when it has none.</summary>
    public static FloatMemberAccess? For(Type type, string member) => Cache.GetOrAdd((type, member), Compile);

    private static FloatMemberAccess? Compile((Type Type, string Member) key)
    {
        MemberInfo? found = null;
        // Going up one type at a time also finds private members of base types, which a lookup on
        // the derived type leaves out. The nearest match wins; an int member hiding a base float
        // is passed over.
        for (var type = key.Type; type is not null && found is null; type = type.BaseType)
        {
            if (type.GetProperty(key.Member, Flags | BindingFlags.DeclaredOnly) is { } property
                && property.PropertyType == typeof(float) && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
            {
                found = property;
            }
            else if (type.GetField(key.Member, Flags | BindingFlags.DeclaredOnly) is { } field
                && field.FieldType == typeof(float) && !field.IsInitOnly && !field.IsLiteral)
            {
                found = field;
            }
        }

        if (found is null)
        {
            return null;
        }

        var component = Expression.Parameter(typeof(Component), "component");
        var value = Expression.Parameter(typeof(float), "value");
        // The cast lets the delegates take a Component; an instance not of the declaring type
        // throws InvalidCastException when they are called.
        var access = Expression.MakeMemberAccess(Expression.Convert(component, found.DeclaringType!), found);
        return new FloatMemberAccess(
            Expression.Lambda<Func<Component, float>>(access, component).Compile(),
            Expression.Lambda<Action<Component, float>>(Expression.Assign(access, value), component, value).Compile());
    }
}
