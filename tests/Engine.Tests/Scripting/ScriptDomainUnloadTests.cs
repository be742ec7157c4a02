/*
 * Checks that a domain's assemblies are unloaded once nothing refers to the domain, and stay while
 * something does. LoadAndUse builds and exercises a domain but returns only weak references, and
 * Collect then forces garbage collection until the condition holds or ten rounds have passed.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Lantern.Engine.Scripting;

namespace Lantern.Engine.Tests.Scripting;

public sealed class ScriptDomainUnloadTests
{
    [Fact]
    public void DroppedDomain_IsUnloadedWithItsAssemblies()
    {
        var (context, assembly) = LoadAndUse(keep: null);

        Collect(() => !context.IsAlive && !assembly.IsAlive);

        Assert.False(context.IsAlive);
        Assert.False(assembly.IsAlive);
    }

    [Fact]
    public void ReferencedDomain_StaysLoaded()
    {
        var kept = new List<ScriptDomain>();
        var (context, _) = LoadAndUse(kept);

        Collect(() => !context.IsAlive);

        Assert.True(context.IsAlive);
        Assert.Equal(5, kept[0].InvokeStatic("Game.Entry", "Add", 2, 3));
    }

    /// <summary>
    /// Without inlining, the domain and assembly locals die with this frame; inlined into the test,
    /// they could keep the context alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Context, WeakReference Assembly) LoadAndUse(List<ScriptDomain>? keep)
    {
        var domain = new ScriptDomain();
        keep?.Add(domain);
        var assembly = domain.LoadAssembly(Scripts.Stream(Scripts.Game));
        domain.DelegateManager.RegisterActionShape<int>();
        Assert.Equal("started", domain.InvokeStatic("AppHotfix", "Main"));
        Assert.Equal(3, domain.Invoke("Game.Counter", "Step", domain.CreateInstance("Game.Counter"), 3));
        return (new WeakReference(AssemblyLoadContext.GetLoadContext(assembly)), new WeakReference(assembly));
    }

    private static void Collect(Func<bool> done)
    {
        // Unloading a collectible context can take several collections with finalizers between
        // them, so one pass is not enough.
        for (var i = 0; i < 10 && !done(); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }
}
