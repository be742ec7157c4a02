using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Lantern.Engine;

/// <summary>
/// The SQLite file behind <see cref="Preferences"/>, with an in-memory copy that serves reads. Writes go
/// to the database first and reach the copy only once committed.
/// </summary>
internal sealed class PreferenceStore : IDisposable
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    /// <summary>The files SQLite keeps beside a database, named after it.</summary>
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly string _path;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, (PreferenceKind Kind, object Value)> _values = new(StringComparer.Ordinal);

    // While a batch is open its writes sit in one SQLite transaction; the in-memory copy takes them at
    // once, so reads inside the batch see them, and the undo list puts the old values back on rollback.
    private readonly List<(string Key, bool Had, (PreferenceKind Kind, object Value) Old)> _undo = [];
    private SqliteTransaction? _transaction;

    private PreferenceStore(string path, SqliteConnection connection)
    {
        _path = path;
        _connection = connection;
        _upsert = Prepare("INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM preferences WHERE key = $key", "$key");
    }

    /// <summary>
    /// Opens the store, making the file when there is none. A file that is damaged or not a database is
    /// moved aside, never deleted, and an empty store starts in its place: the game boots either way.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        if (ForeignFileReason(path) is { } foreign)
        {
            MoveAside(path, foreign);
        }

        if (TryOpenDatabase(path, out var damage) is { } store)
        {
            return store;
        }

        MoveAside(path, damage);
        return TryOpenDatabase(path, out damage)
            ?? throw new IOException("The preferences file " + path + " cannot be opened: it reads as damaged even when new (" + damage + ").");
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public bool TryRead(string key, out (PreferenceKind Kind, object Value) value) => _values.TryGetValue(key, out value);

    public bool InTransaction => _transaction is not null;

    public void Write(string key, PreferenceKind kind, object value)
    {
        _upsert.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = (int)kind;
        _upsert.Parameters["$value"].Value = value;
        Run(_upsert);
        RememberOld(key);
        _values[key] = (kind, value is int i ? (long)i : value);
    }

    public void Delete(string key)
    {
        _delete.Parameters["$key"].Value = key;
        Run(_delete);
        RememberOld(key);
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        using var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = "DELETE FROM preferences";
        Run(command);
        if (_transaction is not null)
        {
            foreach (var key in _values.Keys)
            {
                RememberOld(key);
            }
        }

        _values.Clear();
    }

    /// <summary>Starts one transaction that holds every write until <see cref="Commit"/>.</summary>
    public void Begin()
    {
        if (_transaction is not null)
        {
            throw new InvalidOperationException("A preferences transaction is already open.");
        }

        try
        {
            _transaction = _connection.BeginTransaction();
        }
        catch (SqliteException e)
        {
            throw new IOException("Writing the preferences file " + _path + " failed: " + e.Message, e);
        }

        _upsert.Transaction = _transaction;
        _delete.Transaction = _transaction;
    }

    /// <summary>
    /// Commits the open transaction: all its writes reach the file together, or (when the commit fails)
    /// none of them do and the in-memory copy is put back as it was.
    /// </summary>
    public void Commit()
    {
        var transaction = _transaction ?? throw new InvalidOperationException("No preferences transaction is open.");
        try
        {
            transaction.Commit();
        }
        catch (SqliteException e)
        {
            Rollback();
            throw new IOException("Writing the preferences file " + _path + " failed: " + e.Message, e);
        }

        _undo.Clear();
        EndTransaction();
    }

    /// <summary>Drops every write of the open transaction, on the file and in memory.</summary>
    public void Rollback()
    {
        if (_transaction is not { } transaction)
        {
            return;
        }

        try
        {
            transaction.Rollback();
        }
        catch (SqliteException e)
        {
            // SQLite drops a transaction it could not finish by itself; nothing of it was committed.
            Log.Error("Rolling back a write to the preferences file " + _path + " failed: " + e.Message);
        }
        finally
        {
            for (var i = _undo.Count - 1; i >= 0; i--)
            {
                var (key, had, old) = _undo[i];
                if (had)
                {
                    _values[key] = old;
                }
                else
                {
                    _values.Remove(key);
                }
            }

            _undo.Clear();
            EndTransaction();
        }
    }

    public void Dispose()
    {
        _transaction?.Dispose();
        _transaction = null;
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    /// <summary>Opens the database; null, with what is wrong, when SQLite finds it damaged or foreign.</summary>
    private static PreferenceStore? TryOpenDatabase(string path, out string damage)
    {
        damage = string.Empty;
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        PreferenceStore? store = null;
        try
        {
            connection.Open();

            // WAL appends each commit to the log with a write() before the commit returns; a killed
            // process cannot lose what the kernel already holds, so NORMAL keeps every completed write
            // without an fsync per write (only a power cut could take the last commits).
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");

            // A damaged page may sit where only a later read would find it; the check reads every page
            // once, which for a store of settings is a few pages.
            if (QuickCheck(connection) is { } problem)
            {
                connection.Dispose();
                damage = "its integrity check failed: " + problem;
                return null;
            }

            Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            store = new PreferenceStore(path, connection);
            store.LoadAll();
            return store;
        }
        catch (SqliteException e)
        {
            if (store is null)
            {
                connection.Dispose();
            }
            else
            {
                store.Dispose();
            }

            if ((e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase)
            {
                damage = e.Message;
                return null;
            }

            throw new IOException("The preferences file " + path + " cannot be opened: " + e.Message, e);
        }
    }

    private static string? QuickCheck(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA quick_check(1)";
        var result = command.ExecuteScalar() as string;
        return result == "ok" ? null : result ?? "no result";
    }

    /// <summary>Why an existing file is plainly not an SQLite database, or null when it may be one.</summary>
    private static string? ForeignFileReason(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("The preferences file " + path + " cannot be opened: a directory stands in its place.");
        }

        if (!File.Exists(path))
        {
            return null;
        }

        var header = new byte[SqliteHeader.Length];
        int read;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("The preferences file " + path + " cannot be read: " + e.Message, e);
        }

        // An empty file is what SQLite leaves when it was killed while creating one; it becomes a database.
        return read > 0 && (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader))
            ? "it does not start with an SQLite header"
            : null;
    }

    /// <summary>
    /// Renames the file, with the log and shared-memory files SQLite keeps beside it, to a name of its
    /// own beside it. A log left behind would be replayed into the new database.
    /// </summary>
    private static void MoveAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var target = path + ".corrupt-" + stamp;
        for (var n = 2; Path.Exists(target) || Companions.Any(suffix => Path.Exists(target + suffix)); n++)
        {
            target = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            // The main file goes last: should a move fail, the damaged database stays where the next
            // start finds it again instead of a stray log beside a new one.
            foreach (var suffix in Companions)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                }
            }

            File.Move(path, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException("The preferences file " + path + " is damaged (" + reason + ") and cannot be moved aside to " + target + ": " + e.Message, e);
        }

        Log.Error("The preferences file " + path + " is damaged (" + reason + "). It was moved to " + target + " and the game goes on with empty preferences.");
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        command.Prepare();
        return command;
    }

    private void LoadAll()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM preferences";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var kind = (PreferenceKind)reader.GetInt32(1);
            if (reader.IsDBNull(2))
            {
                continue;
            }

            object? value = kind switch
            {
                PreferenceKind.Int or PreferenceKind.Float => reader.GetInt64(2),
                PreferenceKind.String => reader.GetString(2),
                _ => null,
            };
            if (value is not null)
            {
                _values[reader.GetString(0)] = (kind, value);
            }
        }
    }

    private void RememberOld(string key)
    {
        if (_transaction is not null)
        {
            _undo.Add((key, _values.TryGetValue(key, out var old), old));
        }
    }

    private void EndTransaction()
    {
        _transaction?.Dispose();
        _transaction = null;
        _upsert.Transaction = null;
        _delete.Transaction = null;
    }

    private void Run(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            throw new IOException("Writing the preferences file " + _path + " failed: " + e.Message, e);
        }
    }
}
