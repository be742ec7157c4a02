using Lantern.Engine.Scripting;

/// <summary>
/// One method of a wrapped script object, looked up by name and parameter count the first time it is
/// needed and kept, found or not: a wrapper never looks the same method up twice.
/// </summary>
internal static class ScriptMethodSlot
{
    /// <summary>The cached method; on the first call looks up <paramref name="name"/>, then <paramref name="fallbackName"/> when that is missing.</summary>
    public static ScriptMethod? Get(
        ScriptDomain? appdomain, object? instance, ref ScriptMethod? method, ref bool got, string name, int parameterCount, string? fallbackName = null)
    {
        if (got)
        {
            return method;
        }

        if (appdomain is null || instance is null)
        {
            throw new InvalidOperationException("This cross-binding wrapper holds no script object: make it with a script domain and the object it forwards to.");
        }

        var type = instance.GetType();
        method = appdomain.FindMethod(type, name, parameterCount);
        if (method is null && fallbackName is not null)
        {
            method = appdomain.FindMethod(type, fallbackName, parameterCount);
        }

        got = true;
        return method;
    }
}
