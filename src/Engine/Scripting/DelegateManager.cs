namespace Lantern.Engine.Scripting;

/// <summary>
/// The delegate vocabulary of a script domain. A script function crosses into shell code as one of
/// the registered generic shapes (<see cref="Action"/> and <see cref="Func{TResult}"/> families); a
/// registered convertor turns such a shape into the named delegate type the shell expects.
/// Registering the same shape or convertor again is harmless: a shape is kept once, and a convertor
/// replaces the earlier one for its delegate type.
/// </summary>
public sealed class DelegateManager
{
    private readonly HashSet<Type> _shapes = [];
    private readonly Dictionary<Type, Func<Delegate, Delegate>> _convertors = [];

    public int ShapeCount => _shapes.Count;

    public int ConvertorCount => _convertors.Count;

    public void RegisterActionShape() => _shapes.Add(typeof(Action));

    public void RegisterActionShape<T1>() => _shapes.Add(typeof(Action<T1>));

    public void RegisterActionShape<T1, T2>() => _shapes.Add(typeof(Action<T1, T2>));

    public void RegisterActionShape<T1, T2, T3>() => _shapes.Add(typeof(Action<T1, T2, T3>));

    public void RegisterActionShape<T1, T2, T3, T4>() => _shapes.Add(typeof(Action<T1, T2, T3, T4>));

    public void RegisterFunctionShape<TResult>() => _shapes.Add(typeof(Func<TResult>));

    public void RegisterFunctionShape<T1, TResult>() => _shapes.Add(typeof(Func<T1, TResult>));

    public void RegisterFunctionShape<T1, T2, TResult>() => _shapes.Add(typeof(Func<T1, T2, TResult>));

    public void RegisterFunctionShape<T1, T2, T3, TResult>() => _shapes.Add(typeof(Func<T1, T2, T3, TResult>));

    public void RegisterFunctionShape<T1, T2, T3, T4, TResult>() => _shapes.Add(typeof(Func<T1, T2, T3, T4, TResult>));

    /// <summary>Registers how a generic shape is turned into <typeparamref name="TDelegate"/>.</summary>
    public void RegisterConvertor<TDelegate>(Func<Delegate, Delegate> convert)
        where TDelegate : Delegate
    {
        ArgumentNullException.ThrowIfNull(convert);
        _convertors[typeof(TDelegate)] = convert;
    }

    public bool IsShapeRegistered(Type genericDelegateType)
    {
        ArgumentNullException.ThrowIfNull(genericDelegateType);
        return _shapes.Contains(genericDelegateType);
    }

    public bool IsConvertorRegistered(Type delegateType)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        return _convertors.ContainsKey(delegateType);
    }

    public TDelegate Convert<TDelegate>(Delegate source)
        where TDelegate : Delegate => (TDelegate)Convert(typeof(TDelegate), source);

    /// <summary>
    /// Turns <paramref name="source"/>, a delegate of a registered shape, into a delegate of
    /// <paramref name="delegateType"/>: unchanged when that is the shape itself, through the
    /// registered convertor otherwise.
    /// </summary>
    public Delegate Convert(Type delegateType, Delegate source)
    {
        ArgumentNullException.ThrowIfNull(delegateType);
        ArgumentNullException.ThrowIfNull(source);
        if (!delegateType.IsSubclassOf(typeof(Delegate)) || delegateType == typeof(MulticastDelegate))
        {
            throw new ArgumentException(
                "'" + CSharpTypeName.Of(delegateType) + "' is not a delegate type.", nameof(delegateType));
        }

        var shape = source.GetType();

        // A delegate that already has the named type needs no crossing.
        if (shape == delegateType && !IsGenericShapeFamily(shape))
        {
            return source;
        }

        if (!_shapes.Contains(shape))
        {
            throw new InvalidOperationException(
                "The delegate shape " + CSharpTypeName.Of(shape) + " is not registered with the script domain's delegate manager, "
                + "so a script function of this shape cannot be passed to shell code. Register it with "
                + (IsAction(shape) ? "RegisterActionShape" : "RegisterFunctionShape") + " when the domain is prepared.");
        }

        if (shape == delegateType)
        {
            return source;
        }

        if (!_convertors.TryGetValue(delegateType, out var convert))
        {
            throw new InvalidOperationException(
                "No delegate convertor is registered for " + CSharpTypeName.Of(delegateType) + ", so a script function of shape "
                + CSharpTypeName.Of(shape) + " cannot be passed where it is expected. Register one with RegisterConvertor<"
                + CSharpTypeName.Of(delegateType) + "> when the domain is prepared.");
        }

        var converted = convert(source);
        if (converted is null || !delegateType.IsInstanceOfType(converted))
        {
            throw new InvalidOperationException(
                "The delegate convertor for " + CSharpTypeName.Of(delegateType) + " returned "
                + (converted is null ? "null" : CSharpTypeName.Of(converted.GetType())) + " instead of a delegate of that type.");
        }

        return converted;
    }

    private static bool IsAction(Type type) =>
        type == typeof(Action) || (type.IsGenericType && type.GetGenericTypeDefinition().FullName!.StartsWith("System.Action`", StringComparison.Ordinal));

    private static bool IsGenericShapeFamily(Type type) =>
        IsAction(type) || (type.IsGenericType && type.GetGenericTypeDefinition().FullName!.StartsWith("System.Func`", StringComparison.Ordinal));
}
