using System.Runtime.CompilerServices;
using Lantern.Engine.Scripting;

/// <summary>
/// Lets the platform's task machinery drive a state machine of game code: the wrapper forwards
/// MoveNext and SetStateMachine to the script object's methods of those names.
/// </summary>
[ILAdapter]
public class IAsyncStateMachineAdapter : CrossBindingAdaptor
{
    private static readonly Type[] CoveredInterfaces = [typeof(IAsyncStateMachine)];

    public override Type? BaseClass => null;

    public override IReadOnlyList<Type> Interfaces => CoveredInterfaces;

    public override Type WrapperType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(scriptObject);
        return new Adaptor(domain, scriptObject);
    }

    /// <summary>A state machine over a script object's MoveNext and SetStateMachine, each looked up once; a missing one does nothing.</summary>
    public sealed class Adaptor : IAsyncStateMachine
    {
        internal ScriptDomain? appdomain;
        internal object? instance;

        internal ScriptMethod? m_moveNextMethod;
        internal bool m_moveNextMethodGot;
        internal ScriptMethod? m_setStateMachineMethod;
        internal bool m_setStateMachineMethodGot;

        public Adaptor()
        {
        }

        public Adaptor(ScriptDomain appdomain, object instance)
        {
            this.appdomain = appdomain;
            this.instance = instance;
        }

        /// <summary>The wrapped script object.</summary>
        public object? Instance => instance;

        public void MoveNext()
        {
            var method = ScriptMethodSlot.Get(appdomain, instance, ref m_moveNextMethod, ref m_moveNextMethodGot, "MoveNext", 0);
            if (method is not null)
            {
                appdomain!.Invoke(method, instance);
            }
        }

        public void SetStateMachine(IAsyncStateMachine stateMachine)
        {
            var method = ScriptMethodSlot.Get(appdomain, instance, ref m_setStateMachineMethod, ref m_setStateMachineMethodGot, "SetStateMachine", 1);
            if (method is not null)
            {
                appdomain!.Invoke(method, instance, [stateMachine]);
            }
        }

        public override string ToString() => "State machine of " + (instance?.GetType().FullName ?? "nothing");
    }
}
