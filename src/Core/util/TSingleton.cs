using Lantern.Engine;

/// <summary>
/// The single instance of a plain class, made on first use. The only lock of the shell: creation happens
/// once even when several threads ask at the same time.
/// </summary>
/// <typeparam name="T">The class, with a constructor without arguments.</typeparam>
public abstract class TSingleton<T>
    where T : class, new()
{
    /// <summary>Held while the instance is made.</summary>
    protected static readonly Lock syncObj = new();

    // The instance sits in a holder object so that each instantiation resets its own with the process.
    private static readonly Slot State = new();

    static TSingleton() => ProcessState.RegisterReset(typeof(TSingleton<T>), State.Clear);

    /// <summary>The instance if it has been made, otherwise null.</summary>
    public static T? instance => Volatile.Read(ref State.Instance);

    /// <summary>The single instance, made on first use.</summary>
    public static T Instance
    {
        get
        {
            var current = Volatile.Read(ref State.Instance);
            if (current is not null)
            {
                return current;
            }

            lock (syncObj)
            {
                current = State.Instance;
                if (current is null)
                {
                    current = new T();
                    Volatile.Write(ref State.Instance, current);
                }

                return current;
            }
        }
    }

    private sealed class Slot
    {
        public T? Instance;

        public void Clear()
        {
            lock (syncObj)
            {
                Volatile.Write(ref Instance, null);
            }
        }
    }
}
