using Lantern.Engine;
using System.Reflection;
using Lantern.Engine.Scripting;

/// <summary>
/// Owns the one script domain of the process: loads the hot-fix assembly into it, prepares it, and calls
/// script methods by type and method name. Without bytes it works in development mode, on an assembly
/// named "Hotfix" loaded by reflection.
/// </summary>
public class ScriptRuntimeManager
{
    public const string hotfixDllName = "Hotfix";
    public const string coreDllName = "Core";

    public static bool loaded;
    public static bool development;
    public static ScriptDomain? appdomain;
    public static Assembly? assembly;

    /// <summary>Loads the hot-fix assembly, or enters development mode when <paramref name="bytes"/> is null.</summary>
    public static void Load(byte[]? bytes = null)
    {
        loaded = true;
        development = bytes is null;
        if (bytes is not null)
        {
            appdomain ??= new ScriptDomain();
            var loadedAssembly = appdomain.LoadAssembly(new MemoryStream(bytes, writable: false));
            InitializeScriptRuntime(loadedAssembly);
        }
        else
        {
            assembly ??= Assembly.Load(hotfixDllName);
        }
    }

    public static void InvokeStatic(string type, string methodName, object?[]? p)
    {
        if (!loaded)
        {
            return;
        }

        if (development)
        {
            DevelopmentMethods.InvokeStatic(DevelopmentType(type), methodName, p);
        }
        else
        {
            Domain.InvokeStatic(type, methodName, p);
        }
    }

    /// <summary>Calls <paramref name="methodName"/> on a new instance of <paramref name="type"/>.</summary>
    public static void Invoke(string type, string methodName, object?[]? p)
    {
        if (!loaded)
        {
            return;
        }

        if (development)
        {
            var instance = Activator.CreateInstance(DevelopmentType(type), nonPublic: true)!;
            DevelopmentMethods.Invoke(instance.GetType(), methodName, instance, p);
        }
        else
        {
            var domain = Domain;
            domain.Invoke(type, methodName, domain.CreateInstance(type), p);
        }
    }

    /// <summary>Calls <paramref name="methodName"/> on an existing script object.</summary>
    public static void Invoke(string type, string methodName, object objClass, object?[]? p)
    {
        if (!loaded)
        {
            return;
        }

        ArgumentNullException.ThrowIfNull(objClass);
        if (development)
        {
            DevelopmentMethods.Invoke(objClass.GetType(), methodName, objClass, p);
        }
        else
        {
            Domain.Invoke(type, methodName, objClass, p);
        }
    }

    /// <summary>Creates and registers every adaptor class of the shell marked with <see cref="ILAdapterAttribute"/>.</summary>
    public static void RegisterCrossBindingAdaptor(ScriptDomain domain)
    {
        ArgumentNullException.ThrowIfNull(domain);
        foreach (var type in typeof(ScriptRuntimeManager).Assembly.GetTypes())
        {
            if (type.GetCustomAttribute<ILAdapterAttribute>(inherit: false) is null)
            {
                continue;
            }

            if (Activator.CreateInstance(type, nonPublic: true) is CrossBindingAdaptor adaptor)
            {
                domain.RegisterCrossBindingAdaptor(adaptor);
            }
        }
    }

    /// <summary>Forgets the domain and the loaded state; the next load builds a new domain.</summary>
    public static void Dispose()
    {
        loaded = false;
        development = false;
        appdomain = null;
        assembly = null;
        _developmentMethods = null;
    }

    static ScriptRuntimeManager() => ProcessState.RegisterReset(typeof(ScriptRuntimeManager), Reset);

    internal static void Reset() => Dispose();

    // Development mode finds methods exactly as the script domain does (name, argument count, then the
    // arguments' types), so a game behaves the same packed and unpacked.
    private static ScriptMethodLookup? _developmentMethods;

    private static ScriptMethodLookup DevelopmentMethods => _developmentMethods ??= new ScriptMethodLookup();

    private static ScriptDomain Domain => appdomain ?? throw new InvalidOperationException("No script domain: load the game code first.");

    /// <summary>Prepares a freshly loaded domain; the script entry is called only after all four steps.</summary>
    private static void InitializeScriptRuntime(Assembly loadedAssembly)
    {
        var domain = Domain;
        InitDelegates();

        // The game code calls the shell directly; check now that every member it calls exists here, so
        // that code built against another shell version fails at load with one clear list.
        domain.VerifyReferences(loadedAssembly);
        RegisterCrossBindingAdaptor(domain);
        Routine.NestedWrapper = ScriptRoutines.WrapNested;
        JsonMapper.RegisterScriptTypes(loadedAssembly);
    }

    /// <summary>Registers the delegate shapes and convertors the game code passes to the shell.</summary>
    private static void InitDelegates()
    {
    }

    private static Type DevelopmentType(string type) =>
        assembly!.GetType(type) ?? throw new TypeLoadException("No type '" + type + "' in the development assembly \"" + hotfixDllName + "\".");
}
