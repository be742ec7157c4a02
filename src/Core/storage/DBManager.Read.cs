using System.Globalization;
using Lantern.Engine;

public static partial class DBManager
{
    /// <summary>The record from memory, or else read from the store; null when the table does not list the id.</summary>
    public static T? GetTable<T>(TableName tableName, int id)
        where T : BaseTable => GetTable<T>(tableName.ToString(), id);

    /// <summary>Every listed record of the table, in list order, from memory or the store.</summary>
    public static List<T> GetTableList<T>(TableName tableName)
        where T : BaseTable => GetTableList<T>(tableName.ToString());

    public static List<T> GetTableList<T>(string tableName)
        where T : BaseTable
    {
        var records = new List<T>();
        if (GetSList(tableName) is not { } relation)
        {
            return records;
        }

        foreach (var id in relation.list.ToArray())
        {
            if (GetTable<T>(tableName, id) is { } record)
            {
                records.Add(record);
            }
        }

        return records;
    }

    /// <summary>Reads a listed record from the store into a new object and keeps it in memory; null when the id is not listed.</summary>
    public static T? Load<T>(TableName tableName, int id)
        where T : BaseTable => Load<T>(tableName.ToString(), id);

    /// <summary>Reads every listed record of the table; false when the table lists none.</summary>
    public static bool Load<T>(TableName tableName)
        where T : BaseTable => Load<T>(tableName.ToString());

    /// <summary>Records are read when they are asked for; there is nothing to load ahead.</summary>
    public static void Load()
    {
    }

    /// <summary>The record's stored text as it is stored (compressed Base64), empty when nothing is stored; null when the id is not listed.</summary>
    public static string? GetString(TableName tableName, int id) => GetString(tableName.ToString(), id);

    public static string? GetString(string tableName, int id) =>
        GetSList(tableName) is { } relation && relation.list.Contains(id) ? Preferences.GetString(RecordKey(tableName, id)) : null;

    private static T? GetTable<T>(string tableName, int id)
        where T : BaseTable
    {
        if (tableMap.TryGetValue(tableName, out var records) && records.TryGetValue(id, out var record))
        {
            return record as T ?? throw new InvalidCastException(
                "The record " + id.ToString(CultureInfo.InvariantCulture) + " of table " + tableName + " is a " + record.GetType().FullName + ", not a " + typeof(T).FullName + ".");
        }

        return Load<T>(tableName, id);
    }

    private static T? Load<T>(string tableName, int id)
        where T : BaseTable
    {
        if (GetSList(tableName) is not { } relation || !relation.list.Contains(id))
        {
            return null;
        }

        var record = NewRecord<T>(tableName);
        var key = RecordKey(tableName, id);
        var json = StoredValue.Decode(key, Preferences.GetString(key), record);
        AddTable(record);
        if (isDebug)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "加载表 {0} : {1} 完成", tableName, record.id));
            Log.Info(json);
        }

        return record;
    }

    private static bool Load<T>(string tableName)
        where T : BaseTable
    {
        if (GetSList(tableName) is not { } relation || relation.list.Count == 0)
        {
            return false;
        }

        foreach (var id in relation.list.ToArray())
        {
            Load<T>(tableName, id);
        }

        return true;
    }

    /// <summary>
    /// A new record of the table's class: <typeparamref name="T"/> itself when it is that class, else the
    /// game's type of that name (the loaded game code included), which must be a <typeparamref name="T"/>.
    /// </summary>
    private static T NewRecord<T>(string tableName)
        where T : BaseTable
    {
        var type = typeof(T);
        if (type.FullName != tableName && JsonMapper.FindGameType(tableName) is { } named && type.IsAssignableFrom(named))
        {
            type = named;
        }

        // A bare BaseTable would hold the id alone, and saving it back would drop the stored fields.
        if (type == typeof(BaseTable) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new InvalidOperationException("No record class for table " + tableName + ": a public class named " + tableName
                + " that derives from " + typeof(T).FullName + " and has a parameterless constructor is needed.");
        }

        return (T)Activator.CreateInstance(type)!;
    }

    /// <summary>
    /// Reads the stored relation list of every table into the lists in memory, making empty ones for tables
    /// that have none. A list that cannot be read stops the load, naming its key, and leaves the list in
    /// memory as it was.
    /// </summary>
    private static void LoadAllSList()
    {
        foreach (var name in TableNames)
        {
            if (!tableIdMap.TryGetValue(name, out var relation))
            {
                relation = new SList { funcName = name };
                tableIdMap[name] = relation;
            }

            var key = GetKey(tableIdMapKey, name);
            var stored = Preferences.GetString(key);
            if (stored.Length == 0)
            {
                continue;
            }

            var read = new SList { funcName = relation.funcName, countId = relation.countId, list = relation.list };
            var json = StoredValue.Decode(key, stored, read);
            relation.funcName = read.funcName;
            relation.countId = read.countId;
            relation.list = read.list ?? [];
            if (isDebug)
            {
                Log.Info("加载数据关联列表 " + name + " 完成");
                Log.Info(json);
            }
        }
    }
}
