/*
 * Spells a type recursively into one shared StringBuilder. Of starts the walk; Append writes
 * keywords directly and peels arrays, by-refs, pointers and nullables down to their inner type,
 * adding the suffix afterwards. What remains goes to AppendNamed, which writes outer types before
 * nested ones and calls Append for each type argument. Namespaces are left out, so types that
 * differ only by namespace read the same.
 */
using System.Collections.Frozen;
using System.Text;

namespace Lantern.Engine.Scripting;

/// <summary>Writes a type the way C# source spells it ("Action&lt;int, string&gt;"), for error messages.</summary>
internal static class CSharpTypeName
{
    private static readonly FrozenDictionary<Type, string> Keywords = new Dictionary<Type, string>
    {
        [typeof(void)] = "void",
        [typeof(bool)] = "bool",
        [typeof(byte)] = "byte",
        [typeof(sbyte)] = "sbyte",
        [typeof(char)] = "char",
        [typeof(short)] = "short",
        [typeof(ushort)] = "ushort",
        [typeof(int)] = "int",
        [typeof(uint)] = "uint",
        [typeof(long)] = "long",
        [typeof(ulong)] = "ulong",
        [typeof(float)] = "float",
        [typeof(double)] = "double",
        [typeof(decimal)] = "decimal",
        [typeof(string)] = "string",
        [typeof(object)] = "object",
        [typeof(nint)] = "nint",
        [typeof(nuint)] = "nuint",
    }.ToFrozenDictionary();

    public static string Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var builder = new StringBuilder();
        Append(builder, type);
        return builder.ToString();
    }

    private static void Append(StringBuilder builder, Type type)
    {
        if (Keywords.TryGetValue(type, out var keyword))
        {
            builder.Append(keyword);
        }
        else if (type.IsArray)
        {
            Append(builder, type.GetElementType()!);
            // One comma fewer than the rank: rank 1 gives "[]", rank 3 gives "[,,]".
            builder.Append('[').Append(',', type.GetArrayRank() - 1).Append(']');
        }
        else if (type.IsByRef || type.IsPointer)
        {
            Append(builder, type.GetElementType()!);
            builder.Append(type.IsByRef ? '&' : '*');
        }
        else if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            Append(builder, underlying);
            builder.Append('?');
        }
        else
        {
            AppendNamed(builder, type);
        }
    }

    private static void AppendNamed(StringBuilder builder, Type type)
    {
        var arguments = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
        AppendNamed(builder, type, arguments, arguments.Length);
    }

    // A nested generic type carries its outer types' arguments first; each level takes its own share.
    private static void AppendNamed(StringBuilder builder, Type type, Type[] arguments, int end)
    {
        var start = 0;
        // A generic parameter also counts as nested in its declaring type, but is written bare, as
        // "T".
        if (type.IsNested && !type.IsGenericParameter)
        {
            var outer = type.DeclaringType!;
            start = outer.IsGenericType ? outer.GetGenericArguments().Length : 0;
            // DeclaringType is the open definition, so the closed arguments are passed down. For
            // Dictionary<string, int>.Enumerator, start is 2: the outer call writes arguments 0
            // and 1, and none are left for Enumerator.
            AppendNamed(builder, outer, arguments, start);
            builder.Append('.');
        }

        var name = type.Name;
        // Reflection names a generic type with a backtick and its own parameter count, as in
        // "List`1"; the cut drops that.
        var tick = name.IndexOf('`', StringComparison.Ordinal);
        builder.Append(tick < 0 ? name : name[..tick]);
        if (end <= start || tick < 0)
        {
            return;
        }

        builder.Append('<');
        for (var i = start; i < end; i++)
        {
            if (i > start)
            {
                builder.Append(", ");
            }

            Append(builder, arguments[i]);
        }

        builder.Append('>');
    }
}
