#pragma warning disable CA1050, CA1051 // A record: public fields, filed under its class's full name, the table's name.

/// <summary>A record of typical size for the storage benchmarks: ten fields with the id.</summary>
public sealed class RoleTable : BaseTable
{
    public string name = string.Empty;
    public string title = string.Empty;
    public int level;
    public long experience;
    public int gold;
    public float health;
    public bool alive;
    public string created = string.Empty;
    public List<int> skills = [];
}
