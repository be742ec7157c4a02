// Record classes of the tests. The table database files a record under its class's full name, so these
// live in the global namespace and are named like the tables.
#pragma warning disable CA1050 // The table's name is the full class name.

public sealed class RoleTable : BaseTable
{
    public string name = string.Empty;
    public int level = 1;
}

public sealed class JobTable : BaseTable
{
    public string title = "none";
    public List<int> skills = [];
}

/// <summary>A record class whose name is not a table.</summary>
public sealed class InventoryTable : BaseTable
{
    public int slots;
}
