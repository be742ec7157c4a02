/// <summary>
/// A record of the table database. A record class derives from this, adds public fields, has a
/// parameterless constructor, and is named exactly like its table (<see cref="TableName"/>).
/// </summary>
[Serializable]
public class BaseTable
{
    /// <summary>The record's id within its table; 0 until one is assigned.</summary>
    public int id;

    /// <summary>Stores this record (<see cref="DBManager.Sava{T}"/>).</summary>
    public void Save() => DBManager.Sava(this);
}
