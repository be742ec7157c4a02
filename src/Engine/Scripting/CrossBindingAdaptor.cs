namespace Lantern.Engine.Scripting;

/// <summary>
/// Tells the script domain which shell-side base class and interfaces script classes may take on,
/// and wraps a script object in a shell-side object that forwards those members to it.
/// </summary>
public abstract class CrossBindingAdaptor
{
    /// <summary>The single shell base class script classes may derive from, or null.</summary>
    public abstract Type? BaseClass { get; }

    /// <summary>The shell interfaces script classes may implement, in order.</summary>
    public abstract IReadOnlyList<Type> Interfaces { get; }

    /// <summary>The type of the wrapper objects <see cref="CreateWrapper"/> returns.</summary>
    public abstract Type WrapperType { get; }

    public abstract object CreateWrapper(ScriptDomain domain, object scriptObject);

    /// <summary>True when <paramref name="shellType"/> is this adaptor's base class or one of its interfaces.</summary>
    public bool Covers(Type shellType)
    {
        ArgumentNullException.ThrowIfNull(shellType);
        if (BaseClass == shellType)
        {
            return true;
        }

        foreach (var type in Interfaces)
        {
            if (type == shellType)
            {
                return true;
            }
        }

        return false;
    }
}
