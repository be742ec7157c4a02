namespace Lantern.Engine;

/// <summary>The JNI type codes of the values the bridge carries, and method signatures made of them.</summary>
internal static class JniSignature
{
    public const string Int = "I";
    public const string Long = "J";
    public const string Boolean = "Z";
    public const string Double = "D";
    public const string String = "Ljava/lang/String;";
    public const string Object = "Ljava/lang/Object;";
    public const string Void = "V";

    /// <summary>The code of an argument's type; a null argument reads as an object, as on the phone.</summary>
    public static string OfValue(object? value) => value switch
    {
        null or AndroidJavaObject => Object,
        _ => OfJavaValue(value) ?? throw new ArgumentException(
            "The Java bridge cannot pass a " + value.GetType().Name + "; use int, long, bool, double, string or AndroidJavaObject.",
            nameof(value)),
    };

    /// <summary>The code of a value as the Java side holds it (a field's value or a method's result); null for a type it cannot hold.</summary>
    public static string? OfJavaValue(object value) => value switch
    {
        int => Int,
        long => Long,
        bool => Boolean,
        double => Double,
        string => String,
        JavaInstance => Object,
        _ => null,
    };

    public static string OfType(Type type)
    {
        if (type == typeof(int))
        {
            return Int;
        }

        if (type == typeof(long))
        {
            return Long;
        }

        if (type == typeof(bool))
        {
            return Boolean;
        }

        if (type == typeof(double))
        {
            return Double;
        }

        if (type == typeof(string))
        {
            return String;
        }

        if (type == typeof(AndroidJavaObject))
        {
            return Object;
        }

        throw new ArgumentException(
            "The Java bridge cannot return a " + type.Name + "; use int, long, bool, double, string or AndroidJavaObject.",
            nameof(type));
    }

    public static string Parameters(object?[] args)
    {
        var codes = new string[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            codes[i] = OfValue(args[i]);
        }

        return "(" + string.Concat(codes) + ")";
    }

    /// <summary>Splits "(Ljava/lang/String;I)V" into its parameter codes and result code; null when it is not a signature.</summary>
    public static (string[] Parameters, string Result)? Parse(string signature)
    {
        if (signature.Length < 3 || signature[0] != '(')
        {
            return null;
        }

        var parameters = new List<string>();
        var i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            var code = ReadCode(signature, ref i);
            if (code is null || code == Void)
            {
                return null;
            }

            parameters.Add(code);
        }

        if (i >= signature.Length)
        {
            return null;
        }

        i++;
        var result = ReadCode(signature, ref i);
        return result is null || i != signature.Length ? null : (parameters.ToArray(), result);
    }

    public static bool IsReference(string code) => code[0] is 'L' or '[';

    private static string? ReadCode(string signature, ref int i)
    {
        var start = i;
        while (i < signature.Length && signature[i] == '[')
        {
            i++;
        }

        if (i >= signature.Length)
        {
            return null;
        }

        switch (signature[i])
        {
            case 'I' or 'J' or 'Z' or 'D' or 'F' or 'S' or 'B' or 'C' or 'V':
                i++;
                return signature[start..i];
            case 'L':
                var end = signature.IndexOf(';', i);
                if (end < 0 || end == i + 1)
                {
                    return null;
                }

                i = end + 1;
                return signature[start..i];
            default:
                return null;
        }
    }
}
