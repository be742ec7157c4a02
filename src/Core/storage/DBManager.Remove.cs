using System.Globalization;
using Lantern.Engine;

public static partial class DBManager
{
    /// <summary>
    /// Takes the record off its table's list and deletes its stored data; true only when it was both listed
    /// and in memory. A listed record that is not in memory leaves the list, its stored data stays, and the
    /// result is false.
    /// </summary>
    public static bool Remove<T>(T record)
        where T : BaseTable
    {
        ArgumentNullException.ThrowIfNull(record);
        using var batch = Preferences.BeginBatch();
        var removed = RemoveRelationId(record) && RemoveTable(record);
        batch.Commit();
        return removed;
    }

    /// <summary>
    /// Empties the table's list (its counter is kept) and deletes the stored data of its records in memory;
    /// false when the list is missing or empty. Stored data of records never loaded stays.
    /// </summary>
    public static bool Remove(TableName tableName) => Remove(tableName.ToString());

    private static bool Remove(string tableName)
    {
        if (GetSList(tableName) is not { } relation || relation.list.Count == 0)
        {
            return false;
        }

        using var batch = Preferences.BeginBatch();
        relation.list.Clear();
        SavaSList(relation);
        if (tableMap.TryGetValue(tableName, out var records))
        {
            foreach (var id in records.Keys)
            {
                DeleteTableData(tableName, id);
            }

            records.Clear();
        }

        batch.Commit();
        return true;
    }

    private static bool RemoveRelationId<T>(T record)
        where T : BaseTable
    {
        if (GetSList(TableOf(record)) is not { } relation || !relation.list.Remove(record.id))
        {
            return false;
        }

        SavaSList(relation);
        return true;
    }

    private static bool RemoveTable<T>(T record)
        where T : BaseTable
    {
        var tableName = TableOf(record);
        if (!tableMap.TryGetValue(tableName, out var records) || !records.Remove(record.id))
        {
            return false;
        }

        DeleteTableData(tableName, record.id);
        return true;
    }

    private static void DeleteTableData(string table, int id)
    {
        Preferences.DeleteKey(RecordKey(table, id));
        if (isDebug)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "表 {0} : {1} 删除完成", table, id));
        }
    }
}
