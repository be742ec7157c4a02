using System.Globalization;
using Lantern.Engine;

// save DIR COUNT: stores COUNT new records one by one, then rewrites all of them with DBManager.Save()
// round after round, printing "saving N" before round N and "saved N" after it, until it is killed.
// check DIR: prints "listed L loaded R rounds X,Y" (the distinct rounds of the records read back) and
// "missing ID" for every listed id whose record did not come back whole.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: save DIR COUNT | check DIR");
    return 2;
}

GameEngine.Start(new EngineOptions { DataDirectory = args[1], Headless = true, LogToConsole = false, LogFileName = null });
DBManager.Init();
if (args[0] == "save")
{
    var count = int.Parse(args[2], CultureInfo.InvariantCulture);
    var records = new List<RoleTable>();
    for (var i = 0; i < count; i++)
    {
        var record = new RoleTable { name = "role " + i.ToString(CultureInfo.InvariantCulture) };
        DBManager.Sava(record);
        records.Add(record);
    }

    for (var round = 1; ; round++)
    {
        foreach (var record in records)
        {
            record.round = round;
            record.check = record.id * 31 + round;
        }

        Say("saving " + round.ToString(CultureInfo.InvariantCulture));
        DBManager.Save();
        Say("saved " + round.ToString(CultureInfo.InvariantCulture));
    }
}

var listed = DBManager.GetSList(TableName.RoleTable)!.list.ToArray();
var rounds = new SortedSet<int>();
var loaded = 0;
foreach (var id in listed)
{
    var record = DBManager.GetTable<RoleTable>(TableName.RoleTable, id);
    if (record is null || record.id != id || record.check != record.id * 31 + record.round || record.name.Length == 0)
    {
        Say("missing " + id.ToString(CultureInfo.InvariantCulture));
        continue;
    }

    loaded++;
    rounds.Add(record.round);
}

Say("listed " + listed.Length.ToString(CultureInfo.InvariantCulture) + " loaded " + loaded.ToString(CultureInfo.InvariantCulture)
    + " rounds " + string.Join(",", rounds));
GameEngine.Shutdown();
return 0;

static void Say(string line)
{
    Console.WriteLine(line);
    Console.Out.Flush();
}

#pragma warning disable CA1050 // The table database files a record under its class's full name: the table's name.

/// <summary>A record of the role table; the check field ties each record's fields together.</summary>
public sealed class RoleTable : BaseTable
{
    public string name = string.Empty;
    public int round;
    public int check;
}
