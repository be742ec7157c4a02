/*
 * Checks that VerifyReferences finds the members that loaded game code refers to and this shell
 * lacks. The failing case compiles a substitute engine and an extra library, builds Broken against
 * both, and loads Broken alone. Its references then meet the real engine, and no Lantern.Extras at
 * all. The other test shows that code built against the real engine passes.
 */
using Lantern.Engine.Scripting;
using Lantern.Testing;

namespace Lantern.Engine.Tests.Scripting;

public sealed class VerifyReferencesTests
{
    // A stand-in for the engine with members the real one lacks, so that game code built against
    // it carries references this shell cannot satisfy.
    private const string NewerEngineSource = """
        namespace Lantern.Engine
        {
            public static class Log
            {
                public static void Info(string message) { }
                public static void Shout(string message, int volume) { }
                public static int Volume;
            }

            public sealed class Ghost
            {
                public static void Haunt() { }
            }
        }
        """;

    /// <summary>
    /// Run mixes one call the real engine has, Log.Info, with four it cannot satisfy: a method, a
    /// field, a type, and a type from an absent assembly. Safe touches none of them.
    /// </summary>
    private const string BrokenGameSource = """
        using Lantern.Engine;

        public static class Broken
        {
            public static void Run()
            {
                Log.Info("fine");
                Log.Shout("loud", 3);
                Log.Volume = 2;
                Ghost.Haunt();
                Lantern.Extras.Sparkle.Shine();
            }

            public static int Safe() => 1;
        }
        """;

    [Fact]
    public void VerifyReferences_GameBuiltAgainstThisEngine_Passes()
    {
        var domain = new ScriptDomain();
        var assembly = domain.LoadAssembly(Scripts.Stream(Scripts.Game));

        // There is nothing to assert: the test passes when this call does not throw.
        domain.VerifyReferences(assembly);
    }

    [Fact]
    public void VerifyReferences_MembersEngineLacks_ThrowsListingEachWithItsAssembly()
    {
        // The assembly name must equal the real engine's, or Broken's references would not bind to
        // the real engine once loaded.
        var newerEngine = ScriptCompiler.Compile("Lantern.Engine", NewerEngineSource);
        var extras = ScriptCompiler.Compile("Lantern.Extras", "namespace Lantern.Extras { public static class Sparkle { public static void Shine() { } } }");
        var image = ScriptCompiler.Compile("Broken", BrokenGameSource, [newerEngine, extras]);
        var domain = new ScriptDomain();
        var assembly = domain.LoadAssembly(Scripts.Stream(image));

        var error = Assert.Throws<ScriptReferenceException>(() => domain.VerifyReferences(assembly));

        Assert.StartsWith("The game code references members this shell does not have", error.Message, StringComparison.Ordinal);
        // Assert.Collection wants exactly four lines in this order. Ordinal sorting fixes it:
        // "Could not load file", "Could not load type", "Field", "Method".
        Assert.Collection(
            error.MissingReferences.Order(StringComparer.Ordinal),
            line => Assert.Matches(@"^Could not load file or assembly 'Lantern\.Extras.*\(expected in Lantern\.Extras\)$", line),
            line => Assert.Matches(@"^Could not load type 'Lantern\.Engine\.Ghost'.*\(expected in Lantern\.Engine\)$", line),
            line => Assert.Equal("Field not found: 'System.Int32 Lantern.Engine.Log.Volume'. (expected in Lantern.Engine)", line),
            line => Assert.Equal("Method not found: 'Void Lantern.Engine.Log.Shout(System.String, Int32)'. (expected in Lantern.Engine)", line));
        Assert.All(error.MissingReferences, line => Assert.Contains(line, error.Message, StringComparison.Ordinal));
        // Log.Info exists in the real engine, so reporting it would be a false alarm.
        Assert.DoesNotContain("Info", error.Message, StringComparison.Ordinal);

        // Code that avoids the missing members still runs: the check is what refuses the package.
        Assert.Equal(1, domain.InvokeStatic("Broken", "Safe"));
    }
}
