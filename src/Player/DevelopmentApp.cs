/*
 * Runs the game from the assembly file in the dev folder beside the Player. Start hands
 * StartDevelopmentCode to App's launch sequence; that step checks the file and calls
 * ScriptRuntimeManager.Load. When the default load context cannot find the assembly by name,
 * ResolveHotfix supplies it from the same path.
 */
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

    /// <summary>
    /// The hook is in place before an instance exists, and so before Load can ask for the assembly.
    /// </summary>
    static DevelopmentApp() => AssemblyLoadContext.Default.Resolving += ResolveHotfix;

    protected override void Start() => LaunchDevelopment();

    private static async void LaunchDevelopment() => await LaunchSequenceAsync(StartDevelopmentCode);

    private static Task<bool> StartDevelopmentCode()
    {
        if (!File.Exists(AssemblyPath))
        {
            Log.Error("Development mode: the game assembly " + AssemblyPath + " is missing; build the sample (or your game) into the Player's dev folder, or run without --dev.");
            return Task.FromResult(false);
        }

        Log.Warning("Development mode: running " + AssemblyPath + " unpacked and unsigned.");
        ScriptRuntimeManager.Load();
        return Task.FromResult(true);
    }

    /// <summary>
    /// Null leaves other names, or a missing file, to the runtime's usual failure.
    /// </summary>
    private static Assembly? ResolveHotfix(AssemblyLoadContext context, AssemblyName name) =>
        name.Name == ScriptRuntimeManager.hotfixDllName && File.Exists(AssemblyPath)
            ? context.LoadFromAssemblyPath(AssemblyPath)
            : null;
}
