/*
 * Checks how a ScriptDomain keeps adaptors, finds them by type, and lets shell code drive a script
 * object through a wrapper. Each test registers nested adaptors on a domain and asks FindAdaptor
 * for a type; the last one also loads the sample game code and calls the wrapper that the adaptor
 * builds. RoutineAdaptor lists three interfaces and no base class, while ComponentAdaptor has a
 * base class and no interfaces, so together they cover both ways to match.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Lantern.Engine.Scripting;

namespace Lantern.Engine.Tests.Scripting;

public sealed class CrossBindingAdaptorTests
{
    private readonly ScriptDomain _domain = new();

    [Fact]
    public void FindAdaptor_MatchesBaseClassOrAnyInterface()
    {
        var routines = new RoutineAdaptor();
        var components = new ComponentAdaptor();
        _domain.RegisterCrossBindingAdaptor(routines);
        _domain.RegisterCrossBindingAdaptor(components);

        Assert.Equal([routines, components], _domain.CrossBindingAdaptors);
        Assert.Same(routines, _domain.FindAdaptor(typeof(IEnumerator<object>)));
        Assert.Same(routines, _domain.FindAdaptor(typeof(IDisposable)));
        Assert.Same(components, _domain.FindAdaptor(typeof(ScriptComponent)));
        // Neither adaptor names these two types, so the lookup gives null instead of throwing or
        // settling for a near match.
        Assert.Null(_domain.FindAdaptor(typeof(IAsyncStateMachine)));
        Assert.Null(_domain.FindAdaptor(typeof(Component)));
    }

    [Fact]
    public void RegisterCrossBindingAdaptor_SameClassAgain_ReplacesEarlierOne()
    {
        var replacement = new RoutineAdaptor();
        _domain.RegisterCrossBindingAdaptor(new RoutineAdaptor());
        _domain.RegisterCrossBindingAdaptor(replacement);

        // Two instances of one adaptor class leave a single entry, because the later registration
        // takes the earlier one's place.
        Assert.Equal([replacement], _domain.CrossBindingAdaptors);
        Assert.Same(replacement, _domain.FindAdaptor(typeof(IEnumerator)));
    }

    [Fact]
    public void CreateWrapper_ForwardsToScriptObjectThroughDomain()
    {
        _domain.LoadAssembly(Scripts.Stream(Scripts.Game));
        _domain.RegisterCrossBindingAdaptor(new RoutineAdaptor());
        var counter = _domain.CreateInstance("Game.Counter");

        var wrapper = (IEnumerator)_domain.FindAdaptor(typeof(IEnumerator))!.CreateWrapper(_domain, counter);
        // Each MoveNext calls Step with 1, so the count goes 0, 1, 2 before Current asks Describe
        // for the text.
        wrapper.MoveNext();
        wrapper.MoveNext();

        Assert.Equal("counter 2", wrapper.Current);
    }

    private sealed class RoutineAdaptor : CrossBindingAdaptor
    {
        public override Type? BaseClass => null;

        public override IReadOnlyList<Type> Interfaces { get; } = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

        public override Type WrapperType => typeof(Wrapper);

        public override object CreateWrapper(ScriptDomain domain, object scriptObject) => new Wrapper(domain, scriptObject);

        // Steps a script counter once per MoveNext and reports its description as the current element.
        private sealed class Wrapper(ScriptDomain domain, object instance) : IEnumerator
        {
            /// <summary>
            /// Looked up once on the script object's runtime type, by name and argument count, then
            /// reused for each call.
            /// </summary>
            private readonly ScriptMethod _step = domain.FindMethod(instance.GetType(), "Step", 1)!;
            private readonly ScriptMethod _describe = domain.FindMethod(instance.GetType(), "Describe", 0)!;

            public object? Current => domain.Invoke(_describe, instance);

            /// <summary>
            /// Step returns the new count as a boxed int, so stepping a counter reports true each
            /// time and the sequence has no end.
            /// </summary>
            public bool MoveNext() => domain.Invoke(_step, instance, 1) is int;

            public void Reset()
            {
            }
        }
    }

    private sealed class ComponentAdaptor : CrossBindingAdaptor
    {
        public override Type? BaseClass => typeof(ScriptComponent);

        public override IReadOnlyList<Type> Interfaces => [];

        public override Type WrapperType => typeof(ScriptComponent);

        public override object CreateWrapper(ScriptDomain domain, object scriptObject) => throw new NotSupportedException();
    }
}
