using Microsoft.Data.Sqlite;

namespace Lantern.Engine;

/// <summary>
/// The SQLite file behind <see cref="Preferences"/>, with an in-memory copy that serves reads. Writes go
/// to the database first and reach the copy only once committed.
/// </summary>
internal sealed class PreferenceStore : IDisposable
{
    private const int SqliteNotADatabase = 26;
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly string _path;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly Dictionary<string, (PreferenceKind Kind, object Value)> _values = new(StringComparer.Ordinal);

    private PreferenceStore(string path, SqliteConnection connection)
    {
        _path = path;
        _connection = connection;
        _upsert = Prepare("INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) "
            + "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$key", "$kind", "$value");
        _delete = Prepare("DELETE FROM preferences WHERE key = $key", "$key");
    }

    /// <summary>Opens the store, making the file when there is none. A file that is not a database is left untouched.</summary>
    public static PreferenceStore Open(string path)
    {
        RefuseForeignFile(path);
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();

            // WAL appends each commit to the log with a write() before the commit returns; a killed
            // process cannot lose what the kernel already holds, so NORMAL keeps every completed write
            // without an fsync per write (only a power cut could take the last commits).
            Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;");
            Execute(connection, "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value) WITHOUT ROWID");
            var store = new PreferenceStore(path, connection);
            store.LoadAll();
            return store;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw e.SqliteErrorCode == SqliteNotADatabase
                ? NotADatabase(path, e)
                : new IOException("The preferences file " + path + " cannot be opened: " + e.Message, e);
        }
    }

    public bool Contains(string key) => _values.ContainsKey(key);

    public bool TryRead(string key, out (PreferenceKind Kind, object Value) value) => _values.TryGetValue(key, out value);

    public void Write(string key, PreferenceKind kind, object value)
    {
        _upsert.Parameters["$key"].Value = key;
        _upsert.Parameters["$kind"].Value = (int)kind;
        _upsert.Parameters["$value"].Value = value;
        Run(_upsert);
        _values[key] = (kind, value is int i ? (long)i : value);
    }

    public void Delete(string key)
    {
        _delete.Parameters["$key"].Value = key;
        Run(_delete);
        _values.Remove(key);
    }

    public void DeleteAll()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "DELETE FROM preferences";
        Run(command);
        _values.Clear();
    }

    public void Dispose()
    {
        _upsert.Dispose();
        _delete.Dispose();
        _connection.Dispose();
    }

    private static void RefuseForeignFile(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("The preferences file " + path + " cannot be opened: a directory stands in its place.");
        }

        if (!File.Exists(path))
        {
            return;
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
        if (read > 0 && (read < header.Length || !header.AsSpan().SequenceEqual(SqliteHeader)))
        {
            throw NotADatabase(path, null);
        }
    }

    private static InvalidDataException NotADatabase(string path, Exception? inner) =>
        new("The preferences file " + path + " is not a preferences database. It was left as it is: move it away to start with empty preferences.", inner);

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
