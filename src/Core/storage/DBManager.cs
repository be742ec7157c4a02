using System.Globalization;
using Lantern.Engine;

/// <summary>
/// A small record database in the preferences. Each record is stored under its own key; each table has a
/// stored relation list (<see cref="SList"/>) naming the ids of its records and carrying the counter of
/// automatic ids. Records that were added or loaded stay in memory, shared with the callers that got them.
/// Every operation writes what it changes as one transaction, so a killed process never leaves a relation
/// list naming a record that was not written.
/// </summary>
public static partial class DBManager
{
    public const string mainKey = "DEBUG";
    public const string tableMapKey = "TABLEMAPKEY";
    public const string tableIdMapKey = "TABLEIDMAPKEY";
    private const string GameTimeKey = "gametime";

    /// <summary>Turns on the diagnostic log lines.</summary>
    public static bool isDebug;

    /// <summary>Relation lists in memory, by table name.</summary>
    public static readonly Dictionary<string, SList> tableIdMap = new(StringComparer.Ordinal);

    /// <summary>Records in memory, by table name and id.</summary>
    public static readonly Dictionary<string, Dictionary<int, BaseTable>> tableMap = new(StringComparer.Ordinal);

    private static readonly string[] TableNames = Enum.GetNames<TableName>();

    static DBManager() => ProcessState.RegisterReset(typeof(DBManager), Reset);

    /// <summary>Upper-cased channel part of the key prefix.</summary>
    public static string channelId { get; private set; } = string.Empty;

    /// <summary>Upper-cased account part of the key prefix.</summary>
    public static string accountId { get; private set; } = string.Empty;

    /// <summary>The current key prefix; empty until <see cref="SetChannelAndAccount"/> runs.</summary>
    public static string tempKey { get; private set; } = string.Empty;

    /// <summary>Sets the default key prefix and loads the relation lists of every table.</summary>
    public static void Init()
    {
        SetChannelAndAccount("tarnik", "tarnik");
        LoadAllSList();
    }

    /// <summary>
    /// Files later records under "DEBUG_" + channel + "_" + account, upper-cased. Relation lists already in
    /// memory are kept as they are.
    /// </summary>
    public static void SetChannelAndAccount(string channel, string account)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(account);
        channelId = channel.ToUpperInvariant();
        accountId = account.ToUpperInvariant();
        tempKey = mainKey + "_" + channelId + "_" + accountId;
        if (isDebug)
        {
            Log.Info("当前游戏使用的数据键:" + tempKey);
        }
    }

    /// <summary>The key prefix followed by "_" + each text that is not null, in order.</summary>
    public static string GetKey(string? key1 = null, string? key2 = null, string? key3 = null, string? key4 = null)
    {
        var key = tempKey;
        foreach (var part in (ReadOnlySpan<string?>)[key1, key2, key3, key4])
        {
            if (part is not null)
            {
                key += "_" + part;
            }
        }

        return key;
    }

    public static SList? GetSList(TableName tableName) => GetSList(tableName.ToString());

    /// <summary>Registers the record in memory (assigning an automatic id when it has none); nothing of the record is written.</summary>
    public static bool Add<T>(T record)
        where T : BaseTable
    {
        ArgumentNullException.ThrowIfNull(record);
        using var batch = Preferences.BeginBatch();
        var added = AddRelationId(record, out _) && AddTable(record);
        batch.Commit();
        return added;
    }

    /// <summary>
    /// Registers the record when it is new (assigning an automatic id when it has none) and writes it. A
    /// record given the id of a known one replaces that one's stored data.
    /// </summary>
    public static void Sava<T>(T record)
        where T : BaseTable
    {
        if (record is null)
        {
            return;
        }

        using var batch = Preferences.BeginBatch();
        AddRelationId(record, out var refusedId);
        if (refusedId is { } id)
        {
            // The record stored under that id belongs to another record; writing this one would replace it.
            Log.Error("[DBManager.Sava]: table " + TableOf(record) + " has no free automatic id: " + id.ToString(CultureInfo.InvariantCulture)
                + " is the last and is taken by another record; the record was not saved.");
            batch.Commit();
            return;
        }

        AddTable(record);
        SaveTable(record);
        batch.Commit();
    }

    public static void Save(TableName tableName) => Save(tableName.ToString());

    /// <summary>Writes every record in memory, table by table, as one transaction.</summary>
    public static void Save()
    {
        using var batch = Preferences.BeginBatch();
        foreach (var name in tableMap.Keys.ToArray())
        {
            Save(name);
        }

        batch.Commit();
    }

    /// <summary>Erases every key of the preferences (other services' settings included) and forgets every table.</summary>
    public static void Clear()
    {
        Preferences.DeleteAll();
        tableIdMap.Clear();
        tableMap.Clear();
    }

    public static int GetGameTime() => Preferences.GetInt(GameTimeKey);

    public static void SetGameTime(int time) => Preferences.SetInt(GameTimeKey, time);

    internal static void Reset()
    {
        isDebug = false;
        channelId = string.Empty;
        accountId = string.Empty;
        tempKey = string.Empty;
        tableIdMap.Clear();
        tableMap.Clear();
    }

    private static SList? GetSList(string tableName) => tableIdMap.GetValueOrDefault(tableName);

    /// <summary>Writes every record of the table that is in memory, as one transaction.</summary>
    private static void Save(string tableName)
    {
        if (!tableMap.TryGetValue(tableName, out var records) || records.Count == 0)
        {
            return;
        }

        using var batch = Preferences.BeginBatch();
        foreach (var record in records.Values.ToArray())
        {
            Sava(record);
        }

        batch.Commit();
    }

    private static string TableOf(BaseTable record) => record.GetType().FullName ?? record.GetType().Name;

    private static string RecordKey(string tableName, int id) => GetKey(tableMapKey, tableName, id.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Lists the record's id in its table, taking the next free automatic id when it has none. An id the
    /// caller gave is listed in memory only; an automatic one advances the counter and stores the list.
    /// <paramref name="refusedId"/> is set when no automatic id is left.
    /// </summary>
    private static bool AddRelationId<T>(T record, out int? refusedId)
        where T : BaseTable
    {
        refusedId = null;
        if (GetSList(TableOf(record)) is not { } relation)
        {
            return false;
        }

        var assigned = false;
        if (record.id == 0)
        {
            // Ids given by hand share the range: skip those already listed rather than refusing every
            // automatic id from the first clash on.
            var next = (long)relation.countId + 1;
            while (next <= int.MaxValue && (next == 0 || relation.list.Contains((int)next)))
            {
                next++;
            }

            if (next > int.MaxValue)
            {
                refusedId = int.MaxValue;
                return false;
            }

            record.id = (int)next;
            assigned = true;
        }

        if (relation.list.Contains(record.id))
        {
            return false;
        }

        relation.list.Add(record.id);
        if (assigned)
        {
            relation.countId = record.id;
            SavaSList(relation);
        }

        return true;
    }

    private static bool AddTable<T>(T record)
        where T : BaseTable
    {
        var tableName = TableOf(record);
        if (!tableMap.TryGetValue(tableName, out var records))
        {
            records = [];
            tableMap[tableName] = records;
        }

        return records.TryAdd(record.id, record);
    }

    private static void SaveTable<T>(T record)
        where T : BaseTable
    {
        if (record is null)
        {
            return;
        }

        var tableName = TableOf(record);
        var stored = StoredValue.Encode(record, out var json);
        if (isDebug)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "表 {0} : {1} 数据存储完成", tableName, record.id));
            Log.Info(json);
        }

        Preferences.SetString(RecordKey(tableName, record.id), stored);
    }

    private static void SavaSList(SList? relation)
    {
        if (relation is null)
        {
            return;
        }

        var stored = StoredValue.Encode(relation, out var json);
        if (isDebug)
        {
            Log.Info("数据关联列表 " + relation.funcName + " 更新完成");
            Log.Info(json);
        }

        Preferences.SetString(GetKey(tableIdMapKey, relation.funcName), stored);
    }
}
