using System.Collections;
using Lantern.Engine.Scripting;

/// <summary>
/// Lets the engine run a routine object of game code as an enumerator: the wrapper forwards the
/// enumerator and disposable members to the script object's methods of the same names.
/// </summary>
[ILAdapter]
public class CoroutineAdapter : CrossBindingAdaptor
{
    private static readonly Type[] CoveredInterfaces = [typeof(IEnumerator<object>), typeof(IEnumerator), typeof(IDisposable)];

    public override Type? BaseClass => null;

    public override IReadOnlyList<Type> Interfaces => CoveredInterfaces;

    public override Type WrapperType => typeof(Adaptor);

    public override object CreateWrapper(ScriptDomain domain, object scriptObject)
    {
        ArgumentNullException.ThrowIfNull(domain);
        ArgumentNullException.ThrowIfNull(scriptObject);
        return new Adaptor(domain, scriptObject);
    }

    /// <summary>
    /// An enumerator over a script object's MoveNext, Current, Reset and Dispose. Each method is looked
    /// up once; a missing one does nothing (MoveNext answers false, so the routine ends at once).
    /// </summary>
    public sealed class Adaptor : IEnumerator<object?>
    {
        internal ScriptDomain? appdomain;
        internal object? instance;

        internal ScriptMethod? m_moveNextMethod;
        internal bool m_moveNextMethodGot;
        internal ScriptMethod? m_resetMethod;
        internal bool m_resetMethodGot;
        internal ScriptMethod? m_getCurrentMethod;
        internal bool m_getCurrentMethodGot;
        internal ScriptMethod? m_disposeMethod;
        internal bool m_disposeMethodGot;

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

        public object? Current
        {
            get
            {
                var method = ScriptMethodSlot.Get(appdomain, instance, ref m_getCurrentMethod, ref m_getCurrentMethodGot,
                    "get_Current", 0, "System.Collections.IEnumerator.get_Current");
                return method is null ? null : appdomain!.Invoke(method, instance);
            }
        }

        /// <summary>The script's MoveNext; a result that is not a bool is an <see cref="InvalidCastException"/>.</summary>
        public bool MoveNext()
        {
            var method = ScriptMethodSlot.Get(appdomain, instance, ref m_moveNextMethod, ref m_moveNextMethodGot, "MoveNext", 0);
            return method is not null && (bool)appdomain!.Invoke(method, instance)!;
        }

        public void Reset()
        {
            var method = ScriptMethodSlot.Get(appdomain, instance, ref m_resetMethod, ref m_resetMethodGot, "Reset", 0);
            if (method is not null)
            {
                appdomain!.Invoke(method, instance);
            }
        }

        public void Dispose()
        {
            var method = ScriptMethodSlot.Get(appdomain, instance, ref m_disposeMethod, ref m_disposeMethodGot,
                "Dispose", 0, "System.IDisposable.Dispose");
            if (method is not null)
            {
                appdomain!.Invoke(method, instance);
            }
        }

        public override string ToString() => "Routine of " + (instance?.GetType().FullName ?? "nothing");
    }
}
