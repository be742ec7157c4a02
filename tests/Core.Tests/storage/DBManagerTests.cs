/*
 * Checks how DBManager hands out ids, keeps records in memory and writes them to Preferences. A
 * table has one stored list, holding its id counter and its ids, plus one stored value per record;
 * both are JSON, compressed and kept as text. Tests act through DBManager and then read
 * Preferences directly, which separates what is in memory from what was written. Init must have
 * run before a table can be used, so the constructor calls it, and Restart repeats it on the same
 * data directory to show what survives a new process.
 */
using Lantern.Engine;
using Lantern.Testing;

namespace Core.Tests.Storage;

public sealed class DBManagerTests : IDisposable
{
    /// <summary>
    /// The two middle parts are the channel and the account used until SetChannelAndAccount is
    /// called; the last part is the table's name.
    /// </summary>
    private const string ListKey = "DEBUG_TARNIK_TARNIK_TABLEIDMAPKEY_RoleTable";
    private readonly EngineTestHost _host = new();

    public DBManagerTests() => DBManager.Init();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Undoes the compression so that tests can compare the JSON as exact text, including the order
    /// of its members.
    /// </summary>
    private static string Json(string stored) => ZipHelper.GZipDecompressString(stored)!;

    [Fact]
    public void Sava_NewRecordAfterInit_GetsId1_AndStoresListAndRecordUnderTheirKeys()
    {
        var role = new RoleTable { name = "灯", level = 3 };

        DBManager.Sava(role);

        // The id is written into the caller's own object, which is how the caller learns it.
        Assert.Equal(1, role.id);
        var list = Preferences.GetString(ListKey);
        Assert.Equal("""{"funcName":"RoleTable","countId":1,"list":[1]}""", Json(list));
        // The compressed text is compared as well, so a change in compression shows up here even
        // when the JSON stays the same.
        Assert.Equal(ZipHelper.GZipCompressString("""{"funcName":"RoleTable","countId":1,"list":[1]}"""), list);
        var record = Preferences.GetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_1");
        Assert.Equal("""{"name":"灯","level":3,"id":1}""", Json(record));
        Assert.Equal(ZipHelper.GZipCompressString("""{"name":"灯","level":3,"id":1}"""), record);
        // GetString returns the value as stored, still compressed.
        Assert.Equal(record, DBManager.GetString(TableName.RoleTable, 1));
        Assert.False(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEIDMAPKEY_JobTable"));
    }

    [Fact]
    public void Add_HandGivenId_ListedInMemoryOnly_AutomaticIdsCountOnFromTheCounter()
    {
        // An id set by the caller is listed but neither moves the counter nor writes the list.
        Assert.True(DBManager.Add(new RoleTable { id = 5 }));

        var relation = DBManager.GetSList(TableName.RoleTable)!;
        Assert.Equal([5], relation.list);
        Assert.Equal(0, relation.countId);
        Assert.False(Preferences.HasKey(ListKey));

        var first = new RoleTable();
        var second = new RoleTable();
        Assert.True(DBManager.Add(first));
        Assert.True(DBManager.Add(second));
        Assert.Equal((1, 2), (first.id, second.id));
        // The first automatic id writes the whole list, which takes the 5 along with it.
        Assert.Equal("""{"funcName":"RoleTable","countId":2,"list":[5,1,2]}""", Json(Preferences.GetString(ListKey)));
        Assert.False(DBManager.Add(new RoleTable { id = 5 }));
    }

    [Fact]
    public void AutomaticId_TakenByHandGivenId_SkipsIt_AndTheHandGivenRecordKeepsItsData()
    {
        var byHand = new RoleTable { id = 1, name = "by hand" };
        DBManager.Sava(byHand);

        // The counter is still at 0, so the first candidate is 1. That id is in use, so the record
        // gets 2, and the next one counts on to 3.
        var automatic = new RoleTable { name = "automatic" };
        Assert.True(DBManager.Add(automatic));
        var next = new RoleTable { name = "next" };
        DBManager.Sava(next);

        Assert.Equal((2, 3), (automatic.id, next.id));
        Assert.Equal(3, DBManager.GetSList(TableName.RoleTable)!.countId);
        Assert.Equal("""{"name":"by hand","level":1,"id":1}""", Json(DBManager.GetString(TableName.RoleTable, 1)!));
        Assert.Equal("""{"name":"next","level":1,"id":3}""", Json(DBManager.GetString(TableName.RoleTable, 3)!));
    }

    [Fact]
    public void Sava_NoAutomaticIdLeft_WritesNothing_AndLogsTableAndId()
    {
        var last = new RoleTable { id = int.MaxValue, name = "last" };
        DBManager.Sava(last);
        // The next candidate is now int.MaxValue, which the last record holds, and no larger int
        // exists to skip to.
        DBManager.GetSList(TableName.RoleTable)!.countId = int.MaxValue - 1;
        DBManager.Save(TableName.RoleTable);
        var before = Preferences.GetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_2147483647");
        var listBefore = Preferences.GetString(ListKey);

        var refused = new RoleTable { name = "refused" };
        DBManager.Sava(refused);
        // Saving everything would expose a refused record that had slipped into memory, since it
        // would then overwrite the last one.
        DBManager.Save();

        Assert.Equal(before, Preferences.GetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_2147483647"));
        Assert.Equal(listBefore, Preferences.GetString(ListKey));
        Assert.Same(last, DBManager.GetTable<RoleTable>(TableName.RoleTable, int.MaxValue));
        var error = Assert.Single(_host.Errors);
        Assert.Contains("RoleTable", error, StringComparison.Ordinal);
        Assert.Contains("2147483647", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Records_SurviveRestart_LoadedInListOrder_AndSharedWithCallers()
    {
        DBManager.Sava(new RoleTable { name = "a", level = 7 });
        var job = new JobTable { title = "smith", skills = [3, 1] };
        DBManager.Sava(job);
        // The database keeps the object it was given, so this later change is picked up by Save
        // without another Sava.
        job.title = "master smith";
        DBManager.Save();

        Restart();

        var roles = DBManager.GetTableList<RoleTable>(TableName.RoleTable);
        var loadedJob = DBManager.GetTable<JobTable>(TableName.JobTable, 1)!;
        Assert.Equal(("a", 7, 1), (roles.Single().name, roles.Single().level, roles.Single().id));
        Assert.Equal("master smith", loadedJob.title);
        Assert.Equal([3, 1], loadedJob.skills);
        Assert.Same(loadedJob, DBManager.GetTable<JobTable>(TableName.JobTable, 1));
        // The result tells whether the table had records to load: RoleTable has one, MapTable has
        // none.
        Assert.True(DBManager.Load<RoleTable>(TableName.RoleTable));
        Assert.False(DBManager.Load<RoleTable>(TableName.MapTable));
    }

    [Fact]
    public void Load_FillsOnlyTheStoredMembers_IgnoringUnknownOnes()
    {
        // Hand-given ids reach the stored list with the next automatic one.
        DBManager.Add(new RoleTable { id = 4 });
        DBManager.Add(new RoleTable { id = 6 });
        // Gets id 1 and thereby writes the list with 4 and 6 in it; without this the restart would
        // lose both.
        DBManager.Sava(new RoleTable());
        // The number is stored as the text "9" and must be converted, and the member the class no
        // longer has must be skipped.
        Preferences.SetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_4", ZipHelper.GZipCompressString("""{"id":4,"name":"old save","removedField":[1,2],"level":"9"}""")!);
        Preferences.SetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_6", ZipHelper.GZipCompressString("""{"id":6}""")!);
        Restart();

        var old = DBManager.Load<RoleTable>(TableName.RoleTable, 4)!;
        var sparse = DBManager.Load<RoleTable>(TableName.RoleTable, 6)!;

        Assert.Equal(("old save", 9), (old.name, old.level));
        // A member missing from the stored text keeps the value the class gives it: an empty name
        // and level 1.
        Assert.Equal((6, string.Empty, 1), (sparse.id, sparse.name, sparse.level));
    }

    [Fact]
    public void ListedIdWithoutStoredRecord_LoadsAsDefaults_UnlistedIdIsNullWithoutReadingTheStore()
    {
        DBManager.Add(new RoleTable { id = 9 });
        DBManager.Remove(TableName.JobTable);
        Restart();
        // Add kept the 9 in memory only and the restart dropped it, so it is put into the list
        // directly.
        DBManager.GetSList(TableName.RoleTable)!.list.Add(9);
        // This text cannot be decoded. Getting null for id 3 below, and no exception, shows that
        // the list is consulted before the store.
        Preferences.SetString("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_3", "not base64 at all");

        var record = DBManager.GetTable<RoleTable>(TableName.RoleTable, 9)!;

        // The id is 0 because the new object gets its defaults and the requested id is not copied
        // into it.
        Assert.Equal((0, string.Empty, 1), (record.id, record.name, record.level));
        Assert.Null(DBManager.GetTable<RoleTable>(TableName.RoleTable, 3));
        Assert.Null(DBManager.GetString(TableName.RoleTable, 3));
        Assert.Equal(string.Empty, DBManager.GetString(TableName.RoleTable, 9));
    }

    [Fact]
    public void Remove_Record_DeletesItsData_UnloadedRecordLeavesListButKeepsData()
    {
        var kept = new RoleTable { name = "kept" };
        var removed = new RoleTable { name = "removed" };
        DBManager.Sava(kept);
        DBManager.Sava(removed);

        Assert.True(DBManager.Remove(removed));
        Assert.False(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_2"));
        Assert.False(DBManager.Remove(removed));

        Restart();
        // After the restart the record is listed but not loaded. Remove then takes the id off the
        // list, returns false and leaves the stored data in place.
        Assert.False(DBManager.Remove(new RoleTable { id = 1 }));
        Assert.Empty(DBManager.GetSList(TableName.RoleTable)!.list);
        Assert.True(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_1"));
    }

    [Fact]
    public void Remove_Table_EmptiesListKeepingCounter_DeletesLoadedRecords_EmptyTableIsFalse()
    {
        Assert.False(DBManager.Remove(TableName.RoleTable));
        Assert.False(Preferences.HasKey(ListKey));

        DBManager.Sava(new RoleTable());
        DBManager.Sava(new RoleTable());
        Restart();
        // Loads record 2 and leaves record 1 unloaded, which decides whose data the removal below
        // deletes.
        DBManager.GetTable<RoleTable>(TableName.RoleTable, 2);

        Assert.True(DBManager.Remove(TableName.RoleTable));

        // The counter stays at 2, so the next automatic id does not repeat that of a removed
        // record.
        Assert.Equal("""{"funcName":"RoleTable","countId":2,"list":[]}""", Json(Preferences.GetString(ListKey)));
        Assert.True(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_1"));
        Assert.False(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_RoleTable_2"));
        Assert.False(DBManager.Remove(TableName.RoleTable));
    }

    [Fact]
    public void Sava_ClassThatIsNoTable_WrittenAndKeptInMemory_ButUnreachableAfterRestart()
    {
        var bag = new InventoryTable { id = 2, slots = 12 };

        DBManager.Sava(bag);

        Assert.True(Preferences.HasKey("DEBUG_TARNIK_TARNIK_TABLEMAPKEY_InventoryTable_2"));
        Assert.Same(bag, DBManager.tableMap["InventoryTable"][2]);
        // The class has no relation list, so Add has nowhere to enter an id and refuses. For the
        // same reason the saved record cannot be found after a restart, although its data is still
        // stored.
        Assert.False(DBManager.Add(new InventoryTable()));
        Restart();
        Assert.Empty(DBManager.GetTableList<InventoryTable>("InventoryTable"));
    }

    [Fact]
    public void Clear_ErasesEveryKeyOfTheStore_AndForgetsTheTables()
    {
        DBManager.Sava(new RoleTable());
        Preferences.SetFloat("SetVolume", 0.5f);
        Preferences.SetInt("SetMusicMute", 1);
        Preferences.SetString("广告防脚本_ADAntiManager", "[]");

        DBManager.Clear();

        // Clear goes beyond the tables: settings and other values kept in the same store are
        // erased too.
        Assert.False(RedisManager.HasKey("SetVolume") || RedisManager.HasKey("SetMusicMute") || RedisManager.HasKey("广告防脚本_ADAntiManager") || RedisManager.HasKey(ListKey));
        Assert.Null(DBManager.GetSList(TableName.RoleTable));
        // The relation lists are gone after Clear, so Add refuses even a class that is a table.
        Assert.False(DBManager.Add(new RoleTable()));
        Assert.Equal(0, DBManager.GetGameTime());
        DBManager.SetGameTime(3600);
        Assert.Equal(3600, RedisManager.GetInt("gametime"));
    }

    /// <summary>
    /// A null part disappears together with its separator, so null followed by "x" gives one
    /// underscore and not two.
    /// </summary>
    [Theory]
    [InlineData(null, "x", null, null, "DEBUG_CH_ACC_x")]
    [InlineData("a", null, "c", "d", "DEBUG_CH_ACC_a_c_d")]
    [InlineData(null, null, null, null, "DEBUG_CH_ACC")]
    public void GetKey_LeavesOutNullParts(string? a, string? b, string? c, string? d, string expected)
    {
        DBManager.SetChannelAndAccount("ch", "Acc");

        Assert.Equal(expected, DBManager.GetKey(a, b, c, d));
        // Both names are stored in upper case, whatever case they were given in.
        Assert.Equal(("CH", "ACC"), (DBManager.channelId, DBManager.accountId));
    }

    [Fact]
    public void SetChannelAndAccount_FilesLaterRecordsUnderTheNewPrefix()
    {
        DBManager.SetChannelAndAccount("taptap", "player7");

        DBManager.Sava(new RoleTable());

        Assert.True(Preferences.HasKey("DEBUG_TAPTAP_PLAYER7_TABLEMAPKEY_RoleTable_1"));
        Assert.True(Preferences.HasKey("DEBUG_TAPTAP_PLAYER7_TABLEIDMAPKEY_RoleTable"));
    }

    /// <summary>A new process: the engine restarted on the same data, the database's memory gone, then Init.</summary>
    private void Restart()
    {
        GameEngine.Shutdown();
        // The database's memory is static and outlives the engine. Without this call the reads
        // after a restart would be answered from memory and prove nothing about the store. Init
        // comes last, once the engine is running again.
        DBManager.Reset();
        GameEngine.Start(new EngineOptions { DataDirectory = _host.DataDirectory, Headless = true, LogToConsole = false, Clock = _host.Clock });
        DBManager.Init();
    }
}
