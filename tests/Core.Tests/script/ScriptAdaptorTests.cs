/*
 * Checks the wrappers that let objects from run-time compiled game code act as enumerators or
 * async state machines, even when their types implement no such interface. The constructor loads
 * the compiled Game source for each test, and Domain then creates script objects by type name.
 * Routine and StateMachine wrap such an object, and the wrapper finds its methods by name and
 * remembers the result of the search. Other tests reach the wrappers indirectly, through
 * StartRoutine and ScriptRoutines.AsEnumerator.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Lantern.Engine;
using Lantern.Engine.Scripting;
using Lantern.Testing;

namespace Core.Tests.script;

public sealed class ScriptAdaptorTests : IDisposable
{
    /// <summary>
    /// Steps starts with Left at 2, and its MoveNext compares before it subtracts: it gives true,
    /// true, false and leaves Left at 1, 0 and -1. One full run is therefore three moves, a number
    /// several tests count on.
    /// </summary>
    private const string Game = """
        using System;
        using System.Collections;
        using System.Collections.Generic;
        using System.Runtime.CompilerServices;

        namespace Game
        {
            // A routine by name only: the shell cannot see it as an enumerator.
            public class Steps
            {
                public int Moves, Resets, Disposals, Left = 2;
                public bool MoveNext() { Moves++; return Left-- > 0; }
                public object Current => "left " + Left;
                public void Reset() => Resets++;
                public void Dispose() => Disposals++;
            }

            // Current and Dispose exist only under their interface names.
            public class Explicit : IEnumerator, IDisposable
            {
                public int Disposals;
                private int _n;
                public bool MoveNext() => ++_n <= 2;
                object IEnumerator.Current => "step " + _n;
                void IEnumerator.Reset() => _n = 0;
                void IDisposable.Dispose() => Disposals++;
            }

            public static class Iterators
            {
                public static int Cleaned;
                public static IEnumerator<object> Run() { try { yield return "a"; yield return "b"; } finally { Cleaned++; } }
            }

            public class Empty { }

            // A routine that waits on a by-name routine, and on an object that is none.
            public static class Nesting
            {
                public static int After;
                public static IEnumerator Outer(object inner) { yield return inner; After++; }
                public static int Count() => After;
            }
            public class Counts { public int MoveNext() => 1; }
            public class Silent { public void MoveNext() { } }
            public class Failing { public bool MoveNext() => throw new FormatException("step failed"); }

            public class Machine
            {
                public int Moves;
                public void MoveNext() => Moves++;
            }

            public class Keeper
            {
                public object Kept;
                public void MoveNext() => throw new FormatException("machine failed");
                public void SetStateMachine(IAsyncStateMachine machine) => Kept = machine;
            }
        }
        """;

    /// <summary>
    /// Compiled once and shared, since the source is constant; the tests differ only in what they
    /// do with the loaded copy.
    /// </summary>
    private static readonly Lazy<byte[]> Image = new(() => ScriptCompiler.Compile("Hotfix", Game));

    private readonly EngineTestHost _host = new();

    /// <summary>
    /// The field initializer has created _host before this body runs, so the engine host exists
    /// when the game code loads. Tests expect static fields such as Cleaned and After to start at
    /// zero, so each one needs a fresh load.
    /// </summary>
    public ScriptAdaptorTests() => ScriptRuntimeManager.Load(Image.Value);

    /// <summary>
    /// Read from the manager on each use rather than kept, because the domain is replaced by
    /// loading and is gone after ScriptRuntimeManager.Dispose.
    /// </summary>
    private static ScriptDomain Domain => ScriptRuntimeManager.appdomain!;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Load_RegistersBothAdaptors_ForTheirInterfaces()
    {
        Assert.IsType<CoroutineAdapter>(Domain.FindAdaptor(typeof(IEnumerator<object>)));
        Assert.IsType<CoroutineAdapter>(Domain.FindAdaptor(typeof(IEnumerator)));
        Assert.IsType<CoroutineAdapter>(Domain.FindAdaptor(typeof(IDisposable)));
        Assert.IsType<IAsyncStateMachineAdapter>(Domain.FindAdaptor(typeof(IAsyncStateMachine)));
        Assert.Equal(typeof(CoroutineAdapter.Adaptor), Domain.FindAdaptor(typeof(IEnumerator))!.WrapperType);
        Assert.Equal(typeof(IAsyncStateMachineAdapter.Adaptor), Domain.FindAdaptor(typeof(IAsyncStateMachine))!.WrapperType);
    }

    [Fact]
    public void EnumeratorWrapper_ForwardsEveryMemberByName_AndLooksEachUpOnce()
    {
        var steps = Domain.CreateInstance("Game.Steps");
        var wrapper = Routine(steps);

        var moved = new List<(bool, object?)>();
        for (var i = 0; i < 3; i++)
        {
            moved.Add((wrapper.MoveNext(), ((IEnumerator)wrapper).Current));
        }

        var moveNext = wrapper.m_moveNextMethod;
        // The fourth move must reuse the stored method: the field is compared before and after it,
        // and Moves ends at 4.
        wrapper.MoveNext();
        wrapper.Reset();
        wrapper.Dispose();

        Assert.Equal([(true, "left 1"), (true, "left 0"), (false, "left -1")], moved);
        Assert.Same(steps, wrapper.Instance);
        Assert.True(wrapper.m_moveNextMethodGot);
        Assert.Same(moveNext, wrapper.m_moveNextMethod);
        Assert.Equal((4, 1, 1), (Field<int>(steps, "Moves"), Field<int>(steps, "Resets"), Field<int>(steps, "Disposals")));
    }

    /// <summary>
    /// Explicit implementations are compiled under the full interface name, such as
    /// System.Collections.IEnumerator.get_Current. A search for plain get_Current misses them, so
    /// the wrapper must find the longer name too.
    /// </summary>
    [Fact]
    public void EnumeratorWrapper_MembersOnlyUnderInterfaceNames_AreServed()
    {
        var explicitOne = Domain.CreateInstance("Game.Explicit");
        var wrapper = Routine(explicitOne);
        wrapper.MoveNext();
        var current = wrapper.Current;
        wrapper.Dispose();

        var iterator = Domain.InvokeStatic("Game.Iterators", "Run")!;
        var compiled = Routine(iterator);
        // One move takes the iterator inside its try block, and disposing it there runs the
        // finally that raises Cleaned to 1. An iterator that was never started would skip the
        // finally.
        compiled.MoveNext();
        var first = compiled.Current;
        compiled.Dispose();

        Assert.Equal("step 1", current);
        Assert.Equal(1, Field<int>(explicitOne, "Disposals"));
        Assert.Equal("System.Collections.IEnumerator.get_Current", wrapper.m_getCurrentMethod!.Name);
        Assert.Equal("a", first);
        Assert.Equal(1, Domain.GetType("Game.Iterators").GetField("Cleaned")!.GetValue(null));
    }

    [Fact]
    public void EnumeratorWrapper_WithoutMethods_EndsAtOnceAndDoesNothing_LookingUpOnce()
    {
        var wrapper = Routine(Domain.CreateInstance("Game.Empty"));

        Assert.False(wrapper.MoveNext());
        Assert.False(wrapper.MoveNext());
        Assert.Null(wrapper.Current);
        wrapper.Reset();
        wrapper.Dispose();

        // The Got flags record that a search was made, so a null method with its flag set means
        // "not found" and need not be searched for again.
        Assert.True(wrapper.m_moveNextMethodGot && wrapper.m_getCurrentMethodGot && wrapper.m_resetMethodGot && wrapper.m_disposeMethodGot);
        Assert.Null(wrapper.m_moveNextMethod);
        // A wrapper made without a script object throws, unlike one whose object merely lacks
        // MoveNext.
        Assert.Throws<InvalidOperationException>(() => new CoroutineAdapter.Adaptor().MoveNext());
    }

    /// <summary>
    /// The result must unbox to bool: a boxed int 1 fails the cast, and a void method gives null,
    /// which cannot be unboxed. The FormatException arrives as itself, not inside a
    /// TargetInvocationException.
    /// </summary>
    [Theory]
    [InlineData("Game.Counts", typeof(InvalidCastException))]
    [InlineData("Game.Silent", typeof(NullReferenceException))]
    [InlineData("Game.Failing", typeof(FormatException))]
    public void EnumeratorWrapper_MoveNextThatGivesNoBool_OrThrows_ReachesCaller(string type, Type error)
    {
        var wrapper = Routine(Domain.CreateInstance(type));

        Assert.IsType(error, Record.Exception(() => wrapper.MoveNext()));
    }

    [Fact]
    public void StartRoutine_ScriptObjectByName_RunsThroughTheWrapperOverFrames()
    {
        var owner = new SceneObject("a").AddComponent<HotfixHelper>();
        var steps = Domain.CreateInstance("Game.Steps");
        var empty = Domain.CreateInstance("Game.Empty");

        // Starting makes the first move at once, so Moves is 1 before any frame. The steps add the
        // second move and the last one, which returns false; no move follows it, and the finished
        // routine is disposed once.
        var running = owner.StartRoutine(steps);
        var movesAtStart = Field<int>(steps, "Moves");
        var endedAtOnce = owner.StartRoutine(empty);
        _host.Step(3);

        Assert.Equal(1, movesAtStart);
        Assert.False(endedAtOnce.IsRunning);
        Assert.False(running.IsRunning);
        Assert.Equal((3, 1), (Field<int>(steps, "Moves"), Field<int>(steps, "Disposals")));
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// For Steps, the first inner move falls within the start, the other two take a frame each, and
    /// Outer finishes in that second frame. Empty has no MoveNext, so yielding it only makes Outer
    /// wait one frame.
    /// </summary>
    [Theory]
    [InlineData("Game.Steps", 3, 2)]
    [InlineData("Game.Empty", 0, 1)]
    public void Routine_YieldingAScriptObject_RunsItNestedOnlyWhenItHasMoveNext(string yielded, int innerMoves, int framesToFinish)
    {
        var owner = new SceneObject("a").AddComponent<HotfixHelper>();
        var inner = Domain.CreateInstance(yielded);
        var outer = (IEnumerator)Domain.InvokeStatic("Game.Nesting", "Outer", inner)!;

        var routine = owner.StartRoutine(outer);
        var frames = 0;
        // The limit of 10 makes a routine that does not end fail the test instead of hanging it.
        while (routine.IsRunning && frames < 10)
        {
            _host.Step();
            frames++;
        }

        Assert.Equal(framesToFinish, frames);
        Assert.Equal(1, (int)Domain.InvokeStatic("Game.Nesting", "Count")!);
        if (innerMoves > 0)
        {
            Assert.Equal(innerMoves, Field<int>(inner, "Moves"));
        }

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void AsEnumerator_EnumeratorsPassThrough_ObjectsOutsideTheGameCodeAreRefused()
    {
        var iterator = Domain.InvokeStatic("Game.Iterators", "Run")!;

        Assert.Same(iterator, ScriptRoutines.AsEnumerator(iterator));
        Assert.IsType<CoroutineAdapter.Adaptor>(ScriptRoutines.AsEnumerator(Domain.CreateInstance("Game.Steps")));
        var refused = Assert.Throws<ArgumentException>(() => ScriptRoutines.AsEnumerator("text"));
        Assert.Contains("'System.String'", refused.Message, StringComparison.Ordinal);

        ScriptRuntimeManager.Dispose();
        Assert.Throws<ArgumentException>(() => ScriptRoutines.AsEnumerator(new object()));
    }

    [Fact]
    public void StateMachineWrapper_ForwardsByName_IgnoresMissingSetStateMachine()
    {
        var machine = Domain.CreateInstance("Game.Machine");
        var wrapper = StateMachine(machine);

        // The platform's task machinery drives it as it drives any state machine.
        var builder = AsyncTaskMethodBuilder.Create();
        // Start calls MoveNext once on this thread, so with the direct call after it Moves becomes
        // 2.
        builder.Start(ref wrapper);
        wrapper.MoveNext();
        wrapper.SetStateMachine(wrapper);
        // Machine has no SetStateMachine, so this repeat meets the remembered miss and must again
        // do nothing.
        wrapper.SetStateMachine(wrapper);

        Assert.Equal(2, Field<int>(machine, "Moves"));
        Assert.Same(machine, wrapper.Instance);
        Assert.True(wrapper.m_setStateMachineMethodGot);
        Assert.Null(wrapper.m_setStateMachineMethod);

        var keeper = Domain.CreateInstance("Game.Keeper");
        var kept = StateMachine(keeper);
        kept.SetStateMachine(wrapper);
        Assert.Same(wrapper, Field<object>(keeper, "Kept"));
        Assert.Equal("machine failed", Assert.Throws<FormatException>(kept.MoveNext).Message);
    }

    /// <summary>
    /// Asks the adaptor directly, which gives the tests the wrapper itself, with its lookup fields
    /// open to inspection.
    /// </summary>
    private static CoroutineAdapter.Adaptor Routine(object scriptObject) =>
        (CoroutineAdapter.Adaptor)Domain.FindAdaptor(typeof(IEnumerator))!.CreateWrapper(Domain, scriptObject);

    private static IAsyncStateMachineAdapter.Adaptor StateMachine(object scriptObject) =>
        (IAsyncStateMachineAdapter.Adaptor)Domain.FindAdaptor(typeof(IAsyncStateMachine))!.CreateWrapper(Domain, scriptObject);

    /// <summary>
    /// Script types are known only at run time, hence the reflection. GetField called this way sees
    /// only public fields.
    /// </summary>
    private static T Field<T>(object scriptObject, string name) => (T)scriptObject.GetType().GetField(name)!.GetValue(scriptObject)!;
}
