/// <summary>The relation list of one table: the ids of its records and the counter of automatic ids.</summary>
[Serializable]
public class SList
{
    /// <summary>The table's name.</summary>
    public string? funcName;

    /// <summary>The last automatically assigned id; the next one is at least this + 1.</summary>
    public int countId;

    /// <summary>Ids of the records that exist, in the order they were added.</summary>
    public List<int> list = [];
}
