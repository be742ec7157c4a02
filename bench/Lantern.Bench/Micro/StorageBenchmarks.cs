/*
 * Times saving and loading 10,000 records through DBManager beside hand-written SQLite code. The
 * base class's setup puts the same role objects into both stores: DBManager's own, and a plain.db
 * file in the same temporary folder. The two derived classes inherit that setup and cleanup and
 * add one baseline and one DBManager benchmark each. Both sides build row keys with
 * DBManager.GetKey, so the load baseline can look up by id what PlainSave wrote.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;

namespace Lantern.Bench.Micro;

/// <summary>
/// The table database against the same JSON, gzip and Base64 work written straight to SQLite: one
/// transaction, one reused command. The gap is what the database and the preferences layer add.
/// </summary>
public abstract class StorageBenchmarkBase
{
    protected const int Records = 10_000;

    private string _dataDirectory = "";

    protected List<RoleTable> Roles { get; } = new(Records);

    protected SqliteConnection Plain { get; private set; } = null!;

    /// <summary>
    /// Values depend only on i, so runs store identical data: i = 100 gives level 10, experience
    /// 13700, health 102 and skills 0, 1, 15. The day in created stays within 1 to 9, so one
    /// leading zero is enough.
    /// </summary>
    protected static RoleTable NewRole(int i) => new()
    {
        name = "role " + i.ToString(CultureInfo.InvariantCulture),
        title = "wanderer of the lantern road",
        level = i % 90,
        experience = i * 137L,
        gold = i * 3,
        health = 100f + (i % 7),
        alive = (i & 1) == 0,
        created = "2024-05-0" + (i % 9 + 1).ToString(CultureInfo.InvariantCulture),
        skills = [i % 5, i % 11, i % 17],
    };

    [GlobalSetup]
    public void Setup()
    {
        _dataDirectory = BenchEngine.Start("storage");
        DBManager.Init();
        for (var i = 0; i < Records; i++)
        {
            var role = NewRole(i);
            // NewRole sets no id, and PlainSave later keys its row by the id this same instance
            // then holds.
            DBManager.Add(role);
            Roles.Add(role);
        }

        DBManager.Save();
        // Without pooling, Dispose really closes the file, which Cleanup relies on before the
        // folder is deleted.
        Plain = new SqliteConnection("Data Source=" + Path.Combine(_dataDirectory, "plain.db") + ";Pooling=False");
        Plain.Open();
        using var command = Plain.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; CREATE TABLE records (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID";
        command.ExecuteNonQuery();
        // Fills the table up front, so the load baseline finds its rows and measured saves update
        // existing ones.
        PlainSave();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Plain.Dispose();
        Roles.Clear();
        BenchEngine.Stop(_dataDirectory);
    }

    protected void PlainSave()
    {
        using var transaction = Plain.BeginTransaction();
        using var insert = Plain.CreateCommand();
        insert.Transaction = transaction;
        // Each save after the first meets its own keys again, where a bare INSERT would break the
        // primary key.
        insert.CommandText = "INSERT INTO records (key, value) VALUES ($key, $value) ON CONFLICT (key) DO UPDATE SET value = excluded.value";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var value = insert.Parameters.Add("$value", SqliteType.Text);
        insert.Prepare();
        foreach (var role in Roles)
        {
            key.Value = DBManager.GetKey(DBManager.tableMapKey, "RoleTable", role.id.ToString(CultureInfo.InvariantCulture));
            value.Value = ZipHelper.GZipCompressString(JsonMapper.ToJson(role));
            insert.ExecuteNonQuery();
        }

        transaction.Commit();
    }
}

[MicroGroup("storage-save", "10,000 ten-field records: DBManager.Save() vs JSON+gzip+Base64 inserts in one SQLite transaction")]
[MemoryDiagnoser]
public class StorageSaveBenchmarks : StorageBenchmarkBase
{
    [Benchmark(Baseline = true)]
    public void PlainSqlite() => PlainSave();

    [Benchmark]
    public void DBManagerSave() => DBManager.Save();
}

[MicroGroup("storage-load", "10,000 ten-field records: DBManager.Load<T>(table) vs reused SQLite select, Base64, gunzip and JSON")]
[MemoryDiagnoser]
public class StorageLoadBenchmarks : StorageBenchmarkBase
{
    [Benchmark(Baseline = true)]
    public int PlainSqlite()
    {
        using var select = Plain.CreateCommand();
        select.CommandText = "SELECT value FROM records WHERE key = $key";
        var key = select.Parameters.Add("$key", SqliteType.Text);
        select.Prepare();
        var loaded = 0;
        foreach (var id in DBManager.GetSList(TableName.RoleTable)!.list)
        {
            key.Value = DBManager.GetKey(DBManager.tableMapKey, "RoleTable", id.ToString(CultureInfo.InvariantCulture));
            var json = ZipHelper.GZipDecompressString((string)select.ExecuteScalar()!)!;
            // Levels run from 0 to 89, so each decoded record adds 1.
            loaded += JsonMapper.ToObject<RoleTable>(json)!.level >= 0 ? 1 : 0;
        }

        return Check(loaded);
    }

    [Benchmark]
    public int DBManagerLoad()
    {
        // Emptied first, so the count checked below cannot come from records left by setup or an
        // earlier run.
        DBManager.tableMap["RoleTable"].Clear();
        DBManager.Load<RoleTable>(TableName.RoleTable);
        return Check(DBManager.tableMap["RoleTable"].Count);
    }

    private static int Check(int loaded) =>
        loaded == Records ? loaded : throw new InvalidOperationException("Loaded " + loaded + " records of " + Records + ".");
}
