/*
 * Converts parsed template JSON into typed field values, and writes such values back as JSON for
 * the packed template. Convert picks a branch by the field's type, recursing through nullable
 * types and list elements, and its helpers raise TemplateException with the line of the JSON they
 * refuse. IsSupported answers from the type alone, while Write goes by the runtime type of the
 * value, so a newly supported type needs a place in all three. No state is kept between calls.
 * TemplateWriter sends every position, rotation, scale and component field through Write.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Lantern.Engine;

/// <summary>Turns a field's JSON value into a value of the field's type, and back; a value that does not fit is an error at its line.</summary>
internal static class TemplateValues
{
    /// <exception cref="TemplateException">The value does not fit <paramref name="type"/>, or the type cannot be set from a template.</exception>
    public static object? Convert(TemplateJson json, Type type)
    {
        // Unwrapping has to come first: the tests below compare exact types, and int? matches none
        // of them. Null is settled here because the branches for plain value types refuse it.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return json is TemplateJson.NullValue ? null : Convert(json, inner);
        }

        // The result is a TemplateReference holding a path, not an instance of the field's type,
        // so it cannot be assigned to the field as it is.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return Reference(json, type);
        }

        // Only JSON strings and null are taken; a number such as 5 is refused rather than turned
        // into "5".
        if (type == typeof(string))
        {
            return json switch
            {
                TemplateJson.NullValue => null,
                TemplateJson.StringValue s => s.Value,
                _ => throw Mismatch(json, type),
            };
        }

        if (type == typeof(bool))
        {
            return json is TemplateJson.BoolValue b ? b.Value : throw Mismatch(json, type);
        }

        if (type.IsEnum)
        {
            return Enum(json, type);
        }

        if (IsNumber(type))
        {
            return Number(json, type);
        }

        // The numbers are the components in x, y, z, w order. A quaternion is therefore four raw
        // components, not angles, and it is not normalised here.
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion))
        {
            var n = Numbers(json, type, VectorLength(type));
            return type == typeof(Vector2) ? new Vector2(n[0], n[1])
                : type == typeof(Vector3) ? new Vector3(n[0], n[1], n[2])
                : type == typeof(Vector4) ? new Vector4(n[0], n[1], n[2], n[3])
                : new Quaternion(n[0], n[1], n[2], n[3]);
        }

        if (type == typeof(Rgba32))
        {
            return Color(json);
        }

        // Elements go back through Convert, so nested lists work: int[][] has the element type
        // int[], whose own element type is int.
        if (ElementType(type) is { } element)
        {
            return List(json, type, element);
        }

        throw new TemplateException(json.Line, "Fields of type " + CSharpName(type) + " cannot be set from a template.");
    }

    /// <summary>Whether a field of this type can be set from a template, so that a check can name the field before looking at values.</summary>
    public static bool IsSupported(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // Each EngineObject type passes, since even one that Reference refuses to point at can
        // still be set to null. Lists of them do not pass, in line with the refusal in List.
        return typeof(EngineObject).IsAssignableFrom(type) || type == typeof(string) || type == typeof(bool) || type.IsEnum || IsNumber(type)
            || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rgba32)
            || (ElementType(type) is { } element && !typeof(EngineObject).IsAssignableFrom(element) && IsSupported(element));
    }

    /// <summary>The value in the form the packed template stores it.</summary>
    public static void Write(System.Text.Json.Utf8JsonWriter writer, object? value)
    {
        // Case order matters: a string is also an IEnumerable, so it must be matched before the
        // list case or it would be taken for a list of characters.
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case TemplateReference reference:
                writer.WriteStringValue(reference.ToString());
                break;
            case string s:
                writer.WriteStringValue(s);
                break;
            case bool b:
                writer.WriteBooleanValue(b);
                break;
            case System.Enum e:
                // A value without a name of its own is stored as a number. For flags 1 and 2
                // combined with no member for 3, ToString would give "A, B", which Enum does not
                // accept as a name, whereas it reads 3 back.
                if (System.Enum.IsDefined(e.GetType(), e))
                {
                    writer.WriteStringValue(e.ToString());
                }
                else
                {
                    writer.WriteRawValue(System.Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
                }

                break;
            // The JSON writer throws on NaN and infinity; Number lets only finite values through.
            case float f:
                writer.WriteNumberValue(f);
                break;
            case double d:
                writer.WriteNumberValue(d);
                break;
            case decimal m:
                writer.WriteNumberValue(m);
                break;
            case ulong u:
                writer.WriteNumberValue(u);
                break;
            // Takes the remaining integer types. Fractional types and ulong need their own cases
            // above, because ToInt64 would round the former and overflow on a ulong beyond the
            // range of long.
            case IConvertible c when IsNumber(value.GetType()):
                writer.WriteNumberValue(c.ToInt64(CultureInfo.InvariantCulture));
                break;
            case Vector2 v:
                WriteNumbers(writer, v.X, v.Y);
                break;
            case Vector3 v:
                WriteNumbers(writer, v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                WriteNumbers(writer, v.X, v.Y, v.Z, v.W);
                break;
            case Quaternion q:
                WriteNumbers(writer, q.X, q.Y, q.Z, q.W);
                break;
            // Alpha is written even if the source left it out, so [255, 0, 0] is packed as [255,
            // 0, 0, 255].
            case Rgba32 c:
                writer.WriteStartArray();
                writer.WriteNumberValue(c.R);
                writer.WriteNumberValue(c.G);
                writer.WriteNumberValue(c.B);
                writer.WriteNumberValue(c.A);
                writer.WriteEndArray();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items)
                {
                    Write(writer, item);
                }

                writer.WriteEndArray();
                break;
            default:
                throw new InvalidOperationException("A template value of type " + value.GetType() + " has no stored form.");
        }
    }

    public static string CSharpName(Type type) => Scripting.CSharpTypeName.Of(type);

    private static TemplateReference? Reference(TemplateJson json, Type type)
    {
        // Null is accepted before the type is checked, so a field that can take no reference can
        // still be cleared.
        if (json is TemplateJson.NullValue)
        {
            return null;
        }

        if (type != typeof(SceneObject) && !typeof(Component).IsAssignableFrom(type))
        {
            throw new TemplateException(json.Line, "Fields of type " + CSharpName(type) + " cannot be set from a template: it refers only to its own scene objects and components; set assets from code.");
        }

        if (json is not TemplateJson.StringValue s || s.Value.Length == 0 || s.Value[0] != TemplateReference.Marker)
        {
            throw new TemplateException(json.Line, "A field of type " + CSharpName(type) + " takes a reference \"#path/to/object\" (\"#\" is the root) or null; found " + json.Describe() + ".");
        }

        // Outer slashes are dropped: "#/body/arm/" becomes "body/arm", and "#" alone becomes the
        // empty path of the root. Whether the path leads to an object is not checked here.
        var path = s.Value[1..].Trim('/');
        // Splitting an empty path yields one empty part, so the length test keeps the root from
        // being refused. "#a//b" fails on its middle part.
        if (path.Split('/').Any(part => part.Length == 0) && path.Length > 0)
        {
            throw new TemplateException(json.Line, "The reference \"" + s.Value + "\" has an empty name between \"/\".");
        }

        return new TemplateReference(path, type);
    }

    private static object Enum(TemplateJson json, Type type)
    {
        // Names must match exactly, including case. The check comes before Parse because Parse
        // would also accept digits or a comma-separated list inside a string.
        if (json is TemplateJson.StringValue s && System.Enum.GetNames(type).Contains(s.Value, StringComparer.Ordinal))
        {
            return System.Enum.Parse(type, s.Value, ignoreCase: false);
        }

        // Only plain integer text parses here, so 1.0 and 1e0 are refused for an enum.
        if (json is TemplateJson.NumberValue n && long.TryParse(n.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var raw))
        {
            var value = System.Enum.ToObject(type, raw);
            // A flags enum takes numbers that match no member, which lets combinations through;
            // another enum takes only the numbers of its members.
            if (System.Enum.IsDefined(type, value) || type.IsDefined(typeof(FlagsAttribute), false))
            {
                return value;
            }
        }

        throw new TemplateException(json.Line, "A field of type " + CSharpName(type) + " takes one of " + string.Join(", ", System.Enum.GetNames(type)) + "; found " + json.Describe() + ".");
    }

    /// <summary>
    /// Types are compared exactly, so an enum does not count as its underlying integer type, and
    /// char is left out.
    /// </summary>
    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(sbyte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    private static object Number(TemplateJson json, Type type)
    {
        if (json is not TemplateJson.NumberValue n)
        {
            throw Mismatch(json, type);
        }

        if (type == typeof(float) || type == typeof(double))
        {
            var value = double.Parse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture);
            var converted = type == typeof(float) ? (object)(float)value : value;
            // The check follows the narrowing to float: 1e39 is finite as a double but becomes
            // infinity as a float, and is refused.
            return double.IsFinite(System.Convert.ToDouble(converted, CultureInfo.InvariantCulture))
                ? converted
                : throw new TemplateException(json.Line, "The number " + n.Text + " is out of range for " + CSharpName(type) + ".");
        }

        // Integers go through decimal because it holds each long and ulong exactly, while a double
        // starts losing whole numbers above 2^53. Text too large for decimal, such as 1e30, ends
        // here.
        if (!decimal.TryParse(n.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact))
        {
            throw new TemplateException(json.Line, "The number " + n.Text + " is out of range for " + CSharpName(type) + ".");
        }

        if (type == typeof(decimal))
        {
            return exact;
        }

        // ChangeType would round silently, turning 2.5 into 2, so fractions are refused first. 1.0
        // and 1e3 are whole and pass.
        if (exact != decimal.Truncate(exact))
        {
            throw new TemplateException(json.Line, "A field of type " + CSharpName(type) + " takes a whole number; found " + json.Describe() + ".");
        }

        try
        {
            // The range of the target type is enforced by the overflow: 256 for a byte or -1 for a
            // uint throws and is reported with its line.
            return System.Convert.ChangeType(exact, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new TemplateException(json.Line, "The number " + n.Text + " is out of range for " + CSharpName(type) + ".");
        }
    }

    private static int VectorLength(Type type) => type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;

    private static float[] Numbers(TemplateJson json, Type type, int count)
    {
        // Length and element kinds are checked up front, so Number can fail below only on a value
        // out of range for float.
        if (json is TemplateJson.ArrayValue array && array.Items.Count == count && array.Items.All(i => i is TemplateJson.NumberValue))
        {
            return [.. array.Items.Select(i => (float)Number(i, typeof(float)))];
        }

        throw new TemplateException(json.Line, "A field of type " + CSharpName(type) + " takes a list of " + count + " numbers; found " + json.Describe() + ".");
    }

    private static Rgba32 Color(TemplateJson json)
    {
        if (json is TemplateJson.ArrayValue array && array.Items.Count is 3 or 4 && array.Items.All(i => i is TemplateJson.NumberValue))
        {
            // Converting to byte enforces whole numbers from 0 to 255; a bad channel is reported
            // by Number at that item's line. With three items, alpha becomes 255.
            var c = array.Items.Select(i => (byte)Number(i, typeof(byte))).ToArray();
            return new Rgba32(c[0], c[1], c[2], c.Length == 4 ? c[3] : (byte)255);
        }

        throw new TemplateException(json.Line, "A colour takes a list [red, green, blue] or [red, green, blue, alpha] of whole numbers 0 to 255; found " + json.Describe() + ".");
    }

    /// <summary>
    /// Only one-dimensional arrays and List&lt;T&gt; itself count; a multi-dimensional array,
    /// another collection or a class derived from List&lt;T&gt; gives null.
    /// </summary>
    private static Type? ElementType(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private static object List(TemplateJson json, Type type, Type element)
    {
        if (json is TemplateJson.NullValue)
        {
            return null!;
        }

        if (typeof(EngineObject).IsAssignableFrom(element))
        {
            // A copy would share such a list with its template instead of pointing into itself.
            throw new TemplateException(json.Line, "Lists of scene objects or components cannot be set from a template; give each reference its own field.");
        }

        if (json is not TemplateJson.ArrayValue array)
        {
            throw Mismatch(json, type);
        }

        // The array is created with the real element type, so it can be returned directly for an
        // array field. An empty JSON list gives an empty collection, not null.
        var values = Array.CreateInstance(element, array.Items.Count);
        for (var i = 0; i < array.Items.Count; i++)
        {
            values.SetValue(Convert(array.Items[i], element), i);
        }

        if (type.IsArray)
        {
            return values;
        }

        // The element type is known only at run time, so the List<T> is filled through the
        // non-generic IList.
        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var value in values)
        {
            list.Add(value);
        }

        return list;
    }

    private static void WriteNumbers(System.Text.Json.Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (var value in values)
        {
            writer.WriteNumberValue(value);
        }

        writer.WriteEndArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can use it in throw
    /// expressions within a switch or conditional.
    /// </summary>
    private static TemplateException Mismatch(TemplateJson json, Type type) =>
        new(json.Line, "A field of type " + CSharpName(type) + " cannot hold " + json.Describe() + ".");
}
