/// <summary>The tables of the record database; a table is addressed by the text of the value's name.</summary>
public enum TableName
{
    RoleTable = 0,
    JobTable = 1,
    MapTable = 2,
    GameTable = 3,
}
