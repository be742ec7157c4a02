namespace Lantern.Engine;

/// <summary>
/// A Java object as scripts see it: methods called by name with the JNI signature made of the argument
/// types and the result type (int "I", long "J", bool "Z", double "D", string "Ljava/lang/String;", an
/// object "Ljava/lang/Object;", no result "V"), and fields read by name. A method or field the Java side
/// does not declare with that exact signature is an <see cref="AndroidJavaException"/>, as on the phone.
/// Calls are allowed from any thread.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly JavaInstance _instance;
    private readonly bool _isClass;
    private volatile bool _disposed;

    internal AndroidJavaObject(JavaInstance instance, bool isClass)
    {
        _instance = instance;
        _isClass = isClass;
    }

    /// <summary>The Java class name of this object.</summary>
    public string ClassName => _instance.ClassName;

    /// <summary>The Java side of this object.</summary>
    internal JavaInstance Instance => _instance;

    public void Call(string methodName, params object?[] args) => Invoke(Self(), methodName, args, JniSignature.Void);

    public T Call<T>(string methodName, params object?[] args) => Convert<T>(Invoke(Self(), methodName, args, JniSignature.OfType(typeof(T))));

    public void CallStatic(string methodName, params object?[] args) => Invoke(Class(), methodName, args, JniSignature.Void);

    public T CallStatic<T>(string methodName, params object?[] args) =>
        Convert<T>(Invoke(Class(), methodName, args, JniSignature.OfType(typeof(T))));

    /// <summary>Reads a field of this object (of a class: its static field).</summary>
    public T Get<T>(string fieldName) => ReadField<T>(Self(), fieldName, isStatic: _isClass);

    public T GetStatic<T>(string fieldName) => ReadField<T>(Class(), fieldName, isStatic: true);

    public void Dispose()
    {
        _disposed = true;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => (_isClass ? "class " : string.Empty) + ClassName;

    private static T ReadField<T>(JavaInstance owner, string fieldName, bool isStatic)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        var code = JniSignature.OfType(typeof(T));
        var found = isStatic ? owner.TryGetStaticField(fieldName, out var value) : owner.TryGetField(fieldName, out value);
        if (!found)
        {
            throw new AndroidJavaException("No such field: " + owner.ClassName + "." + fieldName);
        }

        var actual = value is null ? null : JniSignature.OfJavaValue(value);
        if (actual is null ? !JniSignature.IsReference(code) : actual != code)
        {
            throw new AndroidJavaException("No such field: " + owner.ClassName + "." + fieldName + " of type " + code);
        }

        return Convert<T>(ToScript(value));
    }

    private static object? Invoke(JavaInstance target, string methodName, object?[]? args, string result)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [null];
        var parameters = JniSignature.Parameters(args);
        var method = target.FindMethod(methodName, args, result)
            ?? throw new AndroidJavaException("No such method: " + target.ClassName + "." + methodName + parameters + result);

        var javaArgs = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            javaArgs[i] = args[i] is AndroidJavaObject o ? o.Self() : args[i];
        }

        object? value;
        try
        {
            value = method.Body(javaArgs);
        }
        catch (Exception e)
        {
            throw new AndroidJavaException(
                "Java exception in " + target.ClassName + "." + methodName + method.Signature + ": " + e.Message, e);
        }

        if (result == JniSignature.Void)
        {
            return null;
        }

        if (value is null ? !JniSignature.IsReference(result) : JniSignature.OfJavaValue(value) != result)
        {
            throw new AndroidJavaException(
                target.ClassName + "." + methodName + method.Signature + " returned " + (value?.GetType().Name ?? "null")
                + " where its signature declares " + result + ".");
        }

        return ToScript(value);
    }

    private static object? ToScript(object? value) => value is JavaInstance instance ? new AndroidJavaObject(instance, isClass: false) : value;

    private static T Convert<T>(object? value) => value is null ? default! : (T)value;

    private JavaInstance Self()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _instance;
    }

    private JavaInstance Class() => _isClass ? Self() : JavaBridge.FindClass(Self().ClassName);
}
