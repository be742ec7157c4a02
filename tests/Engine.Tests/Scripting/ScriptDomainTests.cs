/*
 * Checks ScriptDomain from loading game code out of a stream to finding types and methods,
 * invoking them, creating objects and passing failures back. The constructor loads Scripts.Game
 * into _domain before each test, so Assemblies[0] is that copy; tests that need an empty domain
 * make their own. A later load adds an assembly beside the earlier ones, and lookup by type name
 * prefers the newest assembly that has the type. The last two tests rest on that rule.
 */
using System.Runtime.Loader;
using Lantern.Engine.Scripting;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Scripting;

public sealed class ScriptDomainTests
{
    private readonly ScriptDomain _domain = new();

    public ScriptDomainTests() => _domain.LoadAssembly(Scripts.Stream(Scripts.Game));

    [Fact]
    public void LoadAssembly_ReadsRestOfStream_LeavesItOpen_InCollectibleContext()
    {
        var domain = new ScriptDomain();
        using var stream = new MemoryStream();
        // Three bytes that are not part of the image come first, and Position is set past them.
        // Loading succeeds only if it reads from the current position and does not rewind to 0.
        stream.Write([1, 2, 3]);
        stream.Write(Scripts.Game);
        stream.Position = 3;

        var assembly = domain.LoadAssembly(stream);

        Assert.True(stream.CanRead);
        Assert.Equal(stream.Length, stream.Position);
        Assert.Equal("Game", assembly.GetName().Name);
        Assert.Equal([assembly], domain.Assemblies);
        var context = AssemblyLoadContext.GetLoadContext(assembly)!;
        // A collectible context of its own is what allows the game code to be unloaded later;
        // assemblies in the default context stay for the life of the process.
        Assert.True(context.IsCollectible);
        Assert.NotSame(AssemblyLoadContext.Default, context);
    }

    [Fact]
    public void LoadAssembly_SharesEngineTypesWithShell()
    {
        var logType = (Type)_domain.InvokeStatic("Game.Entry", "LogType")!;

        // The script's typeof(Log) must be the very Type object the shell uses. If the script
        // context loaded a second engine copy, the types would differ and casts between script and
        // shell would fail.
        Assert.Same(typeof(Log), logType);
        Assert.Same(typeof(ScriptComponent), _domain.GetType("Game.Mover").BaseType);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x4D, 0x5A, 0, 0, 1, 2, 3 })]
    public void LoadAssembly_NotAnAssembly_ThrowsBadImageFormat(byte[] image)
    {
        var domain = new ScriptDomain();

        Assert.Throws<BadImageFormatException>(() => domain.LoadAssembly(Scripts.Stream(image)));
        // A failed load must leave no entry behind, or later lookups would search a broken
        // assembly.
        Assert.Empty(domain.Assemblies);
    }

    /// <summary>
    /// The first two rows have the same name and argument count, so the argument types pick the
    /// overload: 2 and 3 give 5, "a" and "b" give "a+b". A null args array means no arguments,
    /// while an array holding null passes one null, for which Count returns -1. Secret shows that
    /// private methods are reachable, and a nested type is named with "+".
    /// </summary>
    [Theory]
    [InlineData("Game.Entry", "Add", new object[] { 2, 3 }, 5)]
    [InlineData("Game.Entry", "Add", new object[] { "a", "b" }, "a+b")]
    [InlineData("Game.Entry", "Add", new object[] { 1, 2, 3 }, 6)]
    [InlineData("Game.Entry", "Secret", null, "hidden")]
    [InlineData("Game.Entry", "Count", new object?[] { null }, -1)]
    [InlineData("Game.Counter+Inner", "Where", new object[0], "inner")]
    [InlineData("AppHotfix", "Main", null, "started")]
    public void InvokeStatic_ByNameAndArgumentCount_ReturnsResult(string type, string method, object?[]? args, object expected)
    {
        Assert.Equal(expected, _domain.InvokeStatic(type, method, args));
    }

    [Fact]
    public void Invoke_OnInstance_KeepsStateAndDispatchesVirtually()
    {
        var counter = _domain.CreateInstance("Game.Counter");

        // The count lives in the script object between calls: 0 + 2 = 2, then 2 + 3 = 5.
        _domain.Invoke("Game.Counter", "Step", counter, 2);
        Assert.Equal(5, _domain.Invoke("Game.Counter", "Step", counter, 3));
        Assert.Equal("counter 5", _domain.Invoke("Game.Counter", "Describe", counter));
        // Describe is looked up on Game.Counter, yet the override in LoudCounter runs. Creating
        // that object also shows that a private parameterless constructor is usable.
        Assert.Equal("LOUD", _domain.Invoke("Game.Counter", "Describe", _domain.CreateInstance("Game.LoudCounter")));
    }

    [Fact]
    public void Invoke_ObjectOfOtherType_ThrowsArgumentException()
    {
        // A string is not a Game.Counter, so the call is refused with an error that names the type
        // and method.
        var error = Assert.Throws<ArgumentException>(() => _domain.Invoke("Game.Counter", "Step", "text", 1));

        Assert.Contains("Game.Counter.Step", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ScriptExceptions_ReachCallerUnwrapped()
    {
        // Assert.Throws accepts the exact type only, so a script exception still wrapped in
        // reflection's TargetInvocationException would fail here.
        var fromStatic = Assert.Throws<InvalidOperationException>(() => _domain.InvokeStatic("Game.Entry", "Fail"));
        var fromInstance = Assert.Throws<ArgumentException>(() => _domain.Invoke("Game.Counter", "Fail", _domain.CreateInstance("Game.Counter")));
        var fromConstructor = Assert.Throws<FormatException>(() => _domain.CreateInstance("Game.Throwing"));

        Assert.Equal("script failed", fromStatic.Message);
        // The script method that threw must remain in the trace, so rethrowing may not reset it.
        Assert.Contains("Game.Entry.Fail", fromStatic.StackTrace, StringComparison.Ordinal);
        Assert.Equal("bad step", fromInstance.Message);
        Assert.Equal("constructor failed", fromConstructor.Message);
    }

    /// <summary>
    /// "Entry" fails because the namespace is part of the name. Step does exist with one parameter,
    /// but as an instance method, so a static call must report it missing.
    /// </summary>
    [Theory]
    [InlineData("Game.Missing", "Main", 0, typeof(TypeLoadException), new[] { "Game.Missing" })]
    [InlineData("Entry", "Add", 2, typeof(TypeLoadException), new[] { "'Entry'" })]
    [InlineData("Game.Entry", "Start", 0, typeof(MissingMethodException), new[] { "Game.Entry", "Start", "0 arguments" })]
    [InlineData("Game.Entry", "Add", 1, typeof(MissingMethodException), new[] { "Game.Entry", "Add", "1 argument" })]
    [InlineData("Game.Counter", "Step", 1, typeof(MissingMethodException), new[] { "static method", "Step" })]
    public void InvokeStatic_MissingTypeOrMethod_ThrowsNamingIt(string type, string method, int count, Type errorType, string[] named)
    {
        var error = Assert.Throws(errorType, () => _domain.InvokeStatic(type, method, Enumerable.Repeat<object?>(1, count).ToArray()));

        foreach (var text in named)
        {
            Assert.Contains(text, error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// NeedsArgument has no parameterless constructor, and Entry is a static class, which cannot be
    /// instantiated. MissingMethodException derives from MemberAccessException, but the exact type
    /// is required in each row.
    /// </summary>
    [Theory]
    [InlineData("Game.NeedsArgument", typeof(MissingMethodException))]
    [InlineData("Game.Entry", typeof(MemberAccessException))]
    [InlineData("Game.Nowhere", typeof(TypeLoadException))]
    public void CreateInstance_WithoutUsableConstructor_Throws(string type, Type errorType)
    {
        var error = Assert.Throws(errorType, () => _domain.CreateInstance(type));

        Assert.Contains(type, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last column is the type that declares the method found: LoudCounter overrides Describe,
    /// inherits Step from Counter, and Counter gets ToString from System.Object. A null there means
    /// that no method with that name and argument count exists.
    /// </summary>
    [Theory]
    [InlineData("Game.LoudCounter", "Describe", 0, "Game.LoudCounter")]
    [InlineData("Game.LoudCounter", "Step", 1, "Game.Counter")]
    [InlineData("Game.Entry", "Secret", 0, "Game.Entry")]
    [InlineData("Game.Counter", "ToString", 0, "System.Object")]
    [InlineData("Game.Counter", "Step", 2, null)]
    [InlineData("Game.Counter", "Jump", 0, null)]
    public void FindMethod_SearchesWholeHierarchy(string type, string name, int count, string? declaringType)
    {
        var method = _domain.FindMethod(_domain.GetType(type), name, count);

        Assert.Equal(declaringType, method?.Method.DeclaringType?.FullName);
        if (method is not null)
        {
            Assert.Equal(name, method.Name);
            Assert.Equal(count, method.ParameterCount);
        }
    }

    [Fact]
    public void Invoke_FoundMethod_CallsItOnInstance()
    {
        var counter = _domain.CreateInstance("Game.LoudCounter");
        // The search starts at LoudCounter and returns the Step declared on Counter, which still
        // works on the derived object: 4, then 8.
        var step = _domain.FindMethod(counter.GetType(), "Step", 1)!;

        _domain.Invoke(step, counter, 4);

        Assert.Equal(8, _domain.Invoke(step, counter, 4));
    }

    [Fact]
    public void LoadAssembly_SameNameAgain_NewestTypesWin_OldOnesKeepWorking()
    {
        var first = _domain.Assemblies[0];
        var oldCounter = _domain.CreateInstance("Game.Counter");

        var second = _domain.LoadAssembly(Scripts.Stream(Scripts.GameV2));

        Assert.Equal([first, second], _domain.Assemblies);
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(first), AssemblyLoadContext.GetLoadContext(second));
        Assert.Equal("v2", _domain.InvokeStatic("Game.Entry", "Version"));
        Assert.Same(second, _domain.GetType("Game.Entry").Assembly);
        // Plain reflection on the first assembly still answers "v1", so the newer load shadows the
        // older code without replacing it.
        Assert.Equal("v1", first.GetType("Game.Entry")!.GetMethod("Version")!.Invoke(null, null));
        // The second build has no AppHotfix, so the lookup falls back to the first assembly.
        Assert.Equal("started", _domain.InvokeStatic("AppHotfix", "Main"));
        // The newer Step returns -by, so 4 gives -4.
        Assert.Equal(-4, _domain.Invoke("Game.Counter", "Step", _domain.CreateInstance("Game.Counter"), 4));
        // The name now resolves to the newer Game.Counter, which oldCounter is not an instance of.
        // The call must therefore go by the object's own type, where 0 + 4 = 4.
        Assert.Equal(4, _domain.Invoke("Game.Counter", "Step", oldCounter, 4));
    }

    [Fact]
    public void LoadAssembly_ReferencingEarlierGameCode_BindsToTheDomainsCopy()
    {
        // Compiled against the Game image, so Extra holds a reference to an assembly that only the
        // domain can supply.
        var extra = ScriptCompiler.Compile(
            "Game.Extra",
            """
            public static class Extra
            {
                public static int Twice(int x) => Game.Entry.Add(x, x);
                public static System.Reflection.Assembly GameAssembly() => typeof(Game.Entry).Assembly;
            }
            """,
            [Scripts.Game],
            typeof(GameEngine).Assembly);

        // The second copy lands in a context of its own and reaches Game through the domain.
        _domain.LoadAssembly(Scripts.Stream(extra));
        var secondCopy = _domain.LoadAssembly(Scripts.Stream(extra));

        Assert.Same(secondCopy, _domain.GetType("Extra").Assembly);
        Assert.Equal(42, _domain.InvokeStatic("Extra", "Twice", 21));
        // Game.Entry inside the second copy is the one from the constructor's load, not another
        // copy of Game.
        Assert.Same(_domain.Assemblies[0], _domain.InvokeStatic("Extra", "GameAssembly"));
        // Binding must not pull Game into the default context, where it could not be unloaded.
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, assembly => assembly.GetName().Name == "Game");
    }
}
