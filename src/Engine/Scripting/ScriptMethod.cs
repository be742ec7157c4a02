using System.Reflection;

namespace Lantern.Engine.Scripting;

/// <summary>A method of a script type, found once by name and parameter count and invoked many times.</summary>
public sealed class ScriptMethod
{
    internal ScriptMethod(MethodInfo method)
    {
        Method = method;
        ParameterCount = method.GetParameters().Length;
    }

    public MethodInfo Method { get; }

    public string Name => Method.Name;

    public int ParameterCount { get; }

    public override string ToString() => Method.DeclaringType?.FullName + "." + Name + "/" + ParameterCount;
}
