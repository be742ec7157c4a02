namespace Lantern.Engine;

/// <summary>
/// A persistent store of ints, floats and strings by key, in an SQLite file in the persistent data
/// directory. Every write is committed before it returns, so a completed write survives a crash of the
/// process. A key holds one value of one type; reading it as another type gives the default.
/// </summary>
public static class Preferences
{
    public const string FileName = "preferences.db";

    private static readonly Lock Gate = new();
    private static PreferenceStore? _store;

    // Open batches, outermost included, and whether one of them ended without a commit.
    private static int _batchDepth;
    private static bool _batchAbandoned;

    /// <summary>The file the preferences live in.</summary>
    public static string FilePath => Path.Combine(Platform.PersistentDataPath, FileName);

    public static void SetInt(string key, int value) => Write(key, PreferenceKind.Int, value);

    // Stored as the float's bit pattern: exact for every value, NaN and -0 included, which SQLite's
    // REAL column cannot hold (it refuses NaN).
    public static void SetFloat(string key, float value) => Write(key, PreferenceKind.Float, BitConverter.SingleToInt32Bits(value));

    public static void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PreferenceKind.String, value);
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        Read(key, PreferenceKind.Int) is long value ? (int)value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Read(key, PreferenceKind.Float) is long bits ? BitConverter.Int32BitsToSingle((int)bits) : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Read(key, PreferenceKind.String) as string ?? defaultValue;

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.Contains(key);
        }
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Delete(key);
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            Store.DeleteAll();
        }
    }

    /// <summary>
    /// Opens a batch: the writes until its <see cref="PreferenceBatch.Commit"/> are one transaction, so a
    /// killed process keeps all of them or none. Reads inside the batch see its writes. Main thread only,
    /// like every engine call.
    /// </summary>
    public static PreferenceBatch BeginBatch()
    {
        lock (Gate)
        {
            if (_batchDepth == 0)
            {
                Store.Begin();
                _batchAbandoned = false;
            }

            _batchDepth++;
            return new PreferenceBatch();
        }
    }

    internal static void EndBatch(bool commit)
    {
        lock (Gate)
        {
            if (_batchDepth == 0)
            {
                // The store was closed under the batch, which dropped its writes.
                return;
            }

            _batchAbandoned |= !commit;
            if (--_batchDepth > 0)
            {
                return;
            }

            var store = _store!;
            if (!_batchAbandoned)
            {
                store.Commit();
                return;
            }

            store.Rollback();
            if (commit)
            {
                throw new InvalidOperationException("The preferences batch was not written: a batch inside it ended without a commit.");
            }
        }
    }

    /// <summary>Writes are durable when they return; this only checks that the store can be reached.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            _ = Store;
        }
    }

    static Preferences() => ProcessState.RegisterReset(typeof(Preferences), Close);

    /// <summary>Closes the store; the next use opens it again from the current data directory.</summary>
    internal static void Close()
    {
        lock (Gate)
        {
            _store?.Dispose();
            _store = null;
            _batchDepth = 0;
            _batchAbandoned = false;
        }
    }

    private static PreferenceStore Store
    {
        get
        {
            if (!GameEngine.IsStarted)
            {
                throw new InvalidOperationException("Preferences need the engine: start it first.");
            }

            if (_store is null)
            {
                _store = PreferenceStore.Open(FilePath);
                ShutdownHooks.Add(Close);
            }

            return _store;
        }
    }

    private static void Write(string key, PreferenceKind kind, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Store.Write(key, kind, value);
        }
    }

    private static object? Read(string key, PreferenceKind kind)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            return Store.TryRead(key, out var stored) && stored.Kind == kind ? stored.Value : null;
        }
    }
}
