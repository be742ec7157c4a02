/*
 * Checks how ScriptRuntimeManager loads game code and calls into it by type and method name. Given
 * bytes, Load puts the code into a script domain whose assembly is collectible; given none, it
 * enters development mode and uses an assembly from the default load context. The tests supply
 * that assembly through ResolveDevelopment, hooked up only while Load runs. Results are read back
 * by reflection from static fields that the game methods write.
 */
using System.Reflection;
using System.Runtime.Loader;
using Lantern.Testing;

namespace Core.Tests.script;

public sealed class ScriptRuntimeManagerTests : IDisposable
{
    /// <summary>
    /// Bump adds 100 to Calls while Add adds its argument, so a single total shows which methods
    /// ran and how often.
    /// </summary>
    private const string Game = """
        namespace Game
        {
            public class Counter
            {
                public static int Calls;
                public int Own;
                public static void Add(int amount) { Calls += amount; }
                public void Bump() { Own++; Calls += 100; }
            }

            public class Picker
            {
                public static string Last = "";
                public static void Pick(int n) { Last = "int " + n; }
                public static void Pick(string s) { Last = "string " + s; }
                public static void Pick(int a, int b) { Last = "pair " + (a + b); }
                public void Pick(object o) { Last = "instance " + o; }
            }
        }
        """;

    // The development assembly goes into the default context once per process, like a game built into the Player.
    private static readonly Lazy<byte[]> DevelopmentImage = new(() => ScriptCompiler.Compile("Hotfix", Game.Replace("Game", "DevGame", StringComparison.Ordinal)));

    private readonly EngineTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Calls made while no game code is loaded are silently ignored, whereas a method missing from
    /// loaded code throws.
    /// </summary>
    [Fact]
    public void Invoke_BeforeLoadOrAfterDispose_DoesNothing()
    {
        ScriptRuntimeManager.InvokeStatic("Game.Counter", "Add", [1]);
        ScriptRuntimeManager.Invoke("Game.Counter", "Bump", []);

        ScriptRuntimeManager.Load(ScriptCompiler.Compile("Hotfix", Game));
        ScriptRuntimeManager.Dispose();
        ScriptRuntimeManager.InvokeStatic("Game.Counter", "Add", [1]);

        Assert.False(ScriptRuntimeManager.loaded);
        Assert.Null(ScriptRuntimeManager.appdomain);
    }

    [Fact]
    public void Load_Bytes_InvokesStaticAndInstanceMethodsInTheDomain()
    {
        ScriptRuntimeManager.Load(ScriptCompiler.Compile("Hotfix", Game));
        ScriptRuntimeManager.InvokeStatic("Game.Counter", "Add", [5]);
        // Without an instance, Invoke makes an object of its own. So counter's Own ends at 1,
        // although Calls shows both runs of Bump: 5 + 100 + 100 = 205.
        ScriptRuntimeManager.Invoke("Game.Counter", "Bump", []);
        var counter = ScriptRuntimeManager.appdomain!.CreateInstance("Game.Counter");
        ScriptRuntimeManager.Invoke("Game.Counter", "Bump", counter, []);

        var type = ScriptRuntimeManager.appdomain.GetType("Game.Counter");
        Assert.Equal(205, type.GetField("Calls")!.GetValue(null));
        Assert.Equal(1, type.GetField("Own")!.GetValue(counter));
        Assert.Equal(
            [typeof(CoroutineAdapter), typeof(IAsyncStateMachineAdapter)],
            ScriptRuntimeManager.appdomain.CrossBindingAdaptors.Select(adaptor => adaptor.GetType()).OrderBy(type => type.Name));
        Assert.True(ScriptRuntimeManager.appdomain.GetType("Game.Counter").Assembly.IsCollectible);
    }

    [Fact]
    public void Load_Null_EntersDevelopmentModeEvenWithADomain_AndInstanceCallIgnoresTypeName()
    {
        ScriptRuntimeManager.Load(ScriptCompiler.Compile("Hotfix", Game));
        // The default context raises Resolving only when it cannot find the assembly by itself.
        // The context is shared by the whole process, so the handler must come off again even if
        // Load throws.
        AssemblyLoadContext.Default.Resolving += ResolveDevelopment;
        try
        {
            ScriptRuntimeManager.Load();
        }
        finally
        {
            AssemblyLoadContext.Default.Resolving -= ResolveDevelopment;
        }

        Assert.True(ScriptRuntimeManager.development);
        Assert.NotNull(ScriptRuntimeManager.appdomain);
        var type = ScriptRuntimeManager.assembly!.GetType("DevGame.Counter")!;
        // The development assembly cannot be unloaded, so Calls may already hold a count from
        // earlier in the process. The test therefore checks the difference: 2 from Add and 100
        // from Bump.
        var before = (int)type.GetField("Calls")!.GetValue(null)!;
        ScriptRuntimeManager.InvokeStatic("DevGame.Counter", "Add", [2]);
        var counter = Activator.CreateInstance(type)!;
        // The instance supplies the type, so a name that matches no type is ignored.
        ScriptRuntimeManager.Invoke("No.Such.Type", "Bump", counter, []);

        Assert.Equal(before + 102, type.GetField("Calls")!.GetValue(null));
        Assert.False(ScriptRuntimeManager.assembly.IsCollectible);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void InvokeStatic_Overloads_ChosenByArgumentCountAndTypesInBothModes(bool development)
    {
        var game = development ? "DevGame" : "Game";
        LoadGame(development);
        // Each mode has its own copy of Picker with its own static Last, so the field must come
        // from the copy that the calls will reach.
        var last = ScriptRuntimeManager.development
            ? ScriptRuntimeManager.assembly!.GetType(game + ".Picker")!.GetField("Last")!
            : ScriptRuntimeManager.appdomain!.GetType(game + ".Picker").GetField("Last")!;

        var seen = new List<object?>();
        foreach (object?[] args in new object?[][] { [5], ["x"], [2, 3] })
        {
            ScriptRuntimeManager.InvokeStatic(game + ".Picker", "Pick", args);
            seen.Add(last.GetValue(null));
        }

        // A bool converts to neither int nor string, which leaves the instance overload taking
        // object.
        ScriptRuntimeManager.Invoke(game + ".Picker", "Pick", [true]);
        seen.Add(last.GetValue(null));

        Assert.Equal(["int 5", "string x", "pair 5", "instance True"], seen);
        var missing = Assert.Throws<MissingMethodException>(() => ScriptRuntimeManager.InvokeStatic(game + ".Picker", "Pick", [1, 2, 3]));
        Assert.Contains("'Pick' taking 3 arguments", missing.Message, StringComparison.Ordinal);
    }

    private static void LoadGame(bool development)
    {
        if (!development)
        {
            ScriptRuntimeManager.Load(ScriptCompiler.Compile("Hotfix", Game));
            return;
        }

        AssemblyLoadContext.Default.Resolving += ResolveDevelopment;
        try
        {
            ScriptRuntimeManager.Load();
        }
        finally
        {
            AssemblyLoadContext.Default.Resolving -= ResolveDevelopment;
        }
    }

    [Fact]
    public void InvokeStatic_MissingMethod_ReachesCaller()
    {
        ScriptRuntimeManager.Load(ScriptCompiler.Compile("Hotfix", Game));
        Assert.Throws<MissingMethodException>(() => ScriptRuntimeManager.InvokeStatic("Game.Counter", "Nope", []));
    }

    /// <summary>
    /// Null leaves other assembly names to the runtime's usual handling. The image is compiled as
    /// "Hotfix", and the runtime rejects a resolved assembly whose simple name differs from the one
    /// asked for, so that name and hotfixDllName must agree.
    /// </summary>
    private static Assembly? ResolveDevelopment(AssemblyLoadContext context, AssemblyName name) =>
        name.Name == ScriptRuntimeManager.hotfixDllName ? context.LoadFromStream(new MemoryStream(DevelopmentImage.Value)) : null;
}
