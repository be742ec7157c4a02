namespace Lantern.Engine;

/// <summary>
/// The Java side of the bridge on the desktop: a Java class or object by its class name, with the methods
/// it declares (each with its whole JNI signature, as the phone looks them up) and its fields. A class
/// reaches scripts once <see cref="JavaBridge.Register"/> has it; an object reaches them as a field or a
/// result. Declaring is safe from any thread.
/// </summary>
public sealed class JavaInstance
{
    private readonly Lock _gate = new();
    private readonly Dictionary<string, List<JavaMethod>> _methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> _fields = new(StringComparer.Ordinal);

    public JavaInstance(string className)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(className);
        ClassName = className;
    }

    /// <summary>The Java class name, with dots ("com.tarnik.sdks.SdkManager").</summary>
    public string ClassName { get; }

    /// <summary>
    /// Declares a method. <paramref name="signature"/> is the whole JNI form, "(Ljava/lang/String;I)V";
    /// <paramref name="body"/> gets the arguments (an object argument as its <see cref="JavaInstance"/>)
    /// and returns the result, which must be of the declared type (null for no result).
    /// </summary>
    public JavaInstance Method(string name, string signature, Func<object?[], object?> body)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(signature);
        ArgumentNullException.ThrowIfNull(body);
        var parsed = JniSignature.Parse(signature)
            ?? throw new ArgumentException("'" + signature + "' is not a JNI method signature such as \"(Ljava/lang/String;I)V\".", nameof(signature));
        lock (_gate)
        {
            if (!_methods.TryGetValue(name, out var overloads))
            {
                overloads = [];
                _methods.Add(name, overloads);
            }

            if (overloads.Exists(m => m.Signature == signature))
            {
                throw new ArgumentException(ClassName + "." + name + signature + " is declared already.", nameof(signature));
            }

            overloads.Add(new JavaMethod(name, signature, parsed.Parameters, parsed.Result, body));
        }

        return this;
    }

    /// <summary>Declares a static field; <paramref name="value"/> is an int, long, bool, double, string, <see cref="JavaInstance"/> or null.</summary>
    public JavaInstance StaticField(string name, object? value)
    {
        SetField(_staticFields, name, value);
        return this;
    }

    /// <summary>Declares a field of this object, with the values <see cref="StaticField"/> takes.</summary>
    public JavaInstance Field(string name, object? value)
    {
        SetField(_fields, name, value);
        return this;
    }

    internal JavaMethod? FindMethod(string name, object?[] args, string result)
    {
        lock (_gate)
        {
            if (!_methods.TryGetValue(name, out var overloads))
            {
                return null;
            }

            return overloads.Find(m => m.Accepts(args, result));
        }
    }

    internal bool TryGetStaticField(string name, out object? value) => TryGetField(_staticFields, name, out value);

    internal bool TryGetField(string name, out object? value) => TryGetField(_fields, name, out value);

    private void SetField(Dictionary<string, object?> fields, string name, object? value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (value is not null && JniSignature.OfJavaValue(value) is null)
        {
            throw new ArgumentException(
                "A Java field holds an int, long, bool, double, string, JavaInstance or null, not a " + value.GetType().Name + ".",
                nameof(value));
        }

        lock (_gate)
        {
            fields[name] = value;
        }
    }

    private bool TryGetField(Dictionary<string, object?> fields, string name, out object? value)
    {
        lock (_gate)
        {
            return fields.TryGetValue(name, out value);
        }
    }
}

/// <summary>One declared method: its name, signature and body.</summary>
internal sealed record JavaMethod(string Name, string Signature, string[] Parameters, string Result, Func<object?[], object?> Body)
{
    /// <summary>The phone looks a method up by its exact signature; a null argument fits any reference parameter.</summary>
    public bool Accepts(object?[] args, string result)
    {
        if (Result != result || Parameters.Length != args.Length)
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            var fits = args[i] is null ? JniSignature.IsReference(Parameters[i]) : Parameters[i] == JniSignature.OfValue(args[i]);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }
}
