/*
 * Enforces that static state of the engine, the shell, the tween library and the UI library can be
 * reset between runs through ProcessState. Reflection lists the static fields that can change, and
 * the type declaring such a field must have registered a reset unless the field is named in
 * AllowedCaches. ScannedTypes and StateFields feed both that check and the one that keeps the list
 * of exceptions up to date. The last test runs ProcessState.ResetAll itself, with two resets
 * registered under this test class.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Lantern.Engine;

namespace Core.Tests.app;

public sealed class ProcessStateTests
{
    /// <summary>
    /// Static fields that may outlive a reset: they hold what any engine of this process would compute
    /// the same way, never what one run did.
    /// </summary>
    private static readonly Dictionary<string, string> AllowedCaches = new(StringComparer.Ordinal)
    {
        ["Lantern.Engine.ProcessState.Resets"] = "the registry of resets itself",
        ["Lantern.Engine.EngineObject._lastId"] = "instance ids stay unique across the engines of one process",
        ["Lantern.Engine.Gui._codepoints"] = "a scratch buffer that only grows",
        ["ZipUtility._codePageSet"] = "the zip library's code page is process-wide and set once",
        ["ZipUtility._codec"] = "made once with the code page",
        ["ZipUtility._writeCodec"] = "made once with the code page",
        ["ZipHelper._compressed"] = "a per-thread scratch buffer, emptied before each use",
        ["ZipHelper._decompressed"] = "a per-thread scratch buffer, emptied before each use",
    };

    [Fact]
    public void EveryStaticMutableField_OfEngineCoreAndTween_HasARegisteredReset()
    {
        // Gathered over the whole scan, so one failure names all offending fields at once.
        var missing = new List<string>();
        foreach (var field in ScannedTypes().SelectMany(StateFields))
        {
            var owner = field.DeclaringType!;
            // The same form as the keys of AllowedCaches: full type name, dot, field name.
            // Renaming a listed field or its type means renaming the key.
            var name = owner.FullName + "." + field.Name;
            if (AllowedCaches.ContainsKey(name))
            {
                continue;
            }

            // Has to come before the class constructor is run, which is not possible for an open
            // generic type. Each closed form has statics of its own, so one reset could not reach
            // them all.
            if (owner.ContainsGenericParameters)
            {
                missing.Add(name + " (static state in a generic type cannot be reset for each of its instantiations)");
                continue;
            }

            // Types register their resets while their statics are initialised, so a type not yet
            // used in this process would look as if it had none. Running the constructor here
            // forces that; a type already initialised is not run again.
            RuntimeHelpers.RunClassConstructor(owner.TypeHandle);
            // The question is asked per type, not per field, so whoever adds a static field to a
            // type that has a reset must extend that reset too.
            if (!ProcessState.HasReset(owner))
            {
                missing.Add(name);
            }
        }

        Assert.True(missing.Count == 0, "Static state without a reset registered with ProcessState.RegisterReset by its type:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void AllowedCaches_NameFieldsThatExist()
    {
        var fields = ScannedTypes().SelectMany(StateFields)
            .Select(f => f.DeclaringType!.FullName + "." + f.Name).ToHashSet(StringComparer.Ordinal);
        // An entry whose field was removed, renamed or made constant excuses nothing any more and
        // fails here.
        Assert.All(AllowedCaches.Keys, k => Assert.Contains(k, fields));
    }

    [Fact]
    public void ResetAll_RunsEveryResetAndReportsTheOneThatFailed()
    {
        var ran = 0;
        var failing = true;
        var owner = typeof(ProcessStateTests);

        // Fails once only, so that later resets in this process are not held up by it.
        ProcessState.RegisterReset(owner, () =>
        {
            if (failing)
            {
                failing = false;
                throw new InvalidOperationException("stuck");
            }
        });
        // Counts the calls, to show that a reset that throws does not keep another from running: 1
        // after the failing round, 2 after the next.
        ProcessState.RegisterReset(owner, () => ran++);

        var error = Assert.Throws<AggregateException>(ProcessState.ResetAll);
        var ranFirst = ran;
        ProcessState.ResetAll();

        Assert.Equal(1, ranFirst);
        Assert.Equal(2, ran);
        // Single also demands that no other reset registered in this process failed; the message
        // has to carry both the cause and the owning type.
        Assert.Contains("stuck", Assert.Single(error.InnerExceptions).Message, StringComparison.Ordinal);
        Assert.Contains(owner.FullName!, error.InnerExceptions[0].Message, StringComparison.Ordinal);
    }

    /// <summary>The shell's, the engine's and the tween library's types.</summary>
    private static IEnumerable<Type> ScannedTypes() =>
        typeof(GameEngine).Assembly.GetTypes().Concat(typeof(global::App).Assembly.GetTypes()).Concat(typeof(Lantern.Tween.Tweens).Assembly.GetTypes()).Concat(typeof(Lantern.Ui.UiRoot).Assembly.GetTypes());

    /// <summary>
    /// Fields that can carry state from one run to the next: every static field that is assigned after
    /// its initialiser, and read-only ones that hold a collection something adds to. Arrays are tables.
    /// </summary>
    private static IEnumerable<FieldInfo> StateFields(Type type)
    {
        if (IsGenerated(type))
        {
            return [];
        }

        // Keeps a plain static int and a read-only List, and drops a const, a read-only int and a
        // read-only array. An array field that can be reassigned is kept, since the field itself
        // can change.
        return type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsMutableCollection(f.FieldType)));
    }

    private static bool IsGenerated(Type type)
    {
        // A type nested in a generated one counts as generated even when it carries no mark
        // itself, so the walk goes outward through the declaring types.
        for (var t = type; t is not null; t = t.DeclaringType)
        {
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) || t.Name.StartsWith('<'))
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsMutableCollection(Type type)
    {
        // These have to be ruled out first: arrays and ReadOnlyCollection, for example, implement
        // the collection interfaces tested at the end and would pass as mutable.
        if (type.IsArray || type.Namespace is "System.Collections.Frozen" or "System.Collections.Immutable" || type.Name.StartsWith("ReadOnly", StringComparison.Ordinal))
        {
            return false;
        }

        // ConditionalWeakTable implements neither collection interface, so it needs a test of its
        // own.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>))
        {
            return true;
        }

        // Both interfaces are needed: HashSet, for example, implements the generic ICollection but
        // not the older one.
        return typeof(ICollection).IsAssignableFrom(type)
            || type.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>));
    }
}
