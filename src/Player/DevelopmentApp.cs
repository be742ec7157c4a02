using System.Reflection;
using System.Runtime.Loader;
using Lantern.Engine;

namespace Lantern.Player;

/// <summary>
/// The start component in development mode: the game assembly "Hotfix" is run as it was built, without
/// packing, encryption or signature, for debugging.
/// </summary>
internal sealed class DevelopmentApp : App
{
    private static readonly string AssemblyPath = Path.Combine(AppContext.BaseDirectory, "dev", ScriptRuntimeManager.hotfixDllName + ".dll");

    static DevelopmentApp() => AssemblyLoadContext.Default.Resolving += ResolveHotfix;

    protected override void Start() => LaunchDevelopmentAsync();

    private static async void LaunchDevelopmentAsync()
    {
        await Loader.InitAsync();
        Log.Warning("Development mode: running " + AssemblyPath + " unpacked and unsigned.");
        ScriptRuntimeManager.Load();
        ScriptRuntimeManager.InvokeStatic("AppHotfix", "Main", []);
        Log.Info("Launch: AppHotfix.Main returned.");
        await StartupReport.SendOnceAsync();
    }

    private static Assembly? ResolveHotfix(AssemblyLoadContext context, AssemblyName name) =>
        name.Name == ScriptRuntimeManager.hotfixDllName && File.Exists(AssemblyPath)
            ? context.LoadFromAssemblyPath(AssemblyPath)
            : null;
}
